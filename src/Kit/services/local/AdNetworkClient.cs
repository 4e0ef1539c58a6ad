/*
 * Keeps the state of rewarded, interstitial and banner ads and reports changes through events.
 * Init has to succeed first; until then load and show requests only post a failure. A load sets a
 * countdown, Tick runs it down, and a Finish method rolls the fill to decide whether an ad is
 * there. Showing a full-window ad uses it up and opens an AdOverlay, which calls back into the
 * OnOverlay methods when it finishes, closes or is clicked. Nothing here locks, so calls and ticks
 * belong on one thread.
 */
namespace Tovimo.Zentrik.Local;

/// <summary>
/// The project's own ad network: loads take a short real-time delay and succeed as the fill
/// says; full-window ads show as an <see cref="AdOverlay"/>. Every event is delivered on the main
/// thread, on the tick after the call or timer that caused it. Ticked once per frame with the
/// frame's real time.
/// </summary>
public sealed class AdNetworkClient
{
    public const string DefaultRewardedPlacement = "DefaultRewardedVideo";
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";

    private readonly Random random;
    private readonly Action<string> reportError;
    private readonly Queue<Action> pending = new();
    /// <summary>
    /// Names are case-sensitive. Rewarded shows require an entry here, since the reward is looked
    /// up by name; interstitial shows do not check.
    /// </summary>
    private readonly Dictionary<string, AdPlacementInfo> placements = new(StringComparer.Ordinal);

    /// <summary>
    /// For all three countdowns a negative value means idle, and zero or more means a load is
    /// running.
    /// </summary>
    private float rewardedLoadLeft = -1f;
    private float interstitialLoadLeft = -1f;
    private float bannerLoadLeft = -1f;
    private bool interstitialReady;
    private bool rewardedAvailable;
    /// <summary>
    /// Null means no failure has been requested; ShowError clears it once used.
    /// </summary>
    private int? failNextShowCode;

    public AdNetworkClient(Random random, Action<string>? reportError = null)
    {
        this.random = random;
        this.reportError = reportError ?? (_ => { });
        // Registered here so that ShowRewardedVideo without a name finds its placement.
        AddPlacement(new AdPlacementInfo(DefaultRewardedPlacement, "Reward", 1));
    }

    // Rewarded video events.
    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacementInfo>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<AdPlacementInfo>? RewardedVideoAdClicked;

    // Interstitial events.
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;

    // Banner events.
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;

    /// <summary>Fill chosen on the command line; wins over the configured one.</summary>
    public AdFill? FillOverride { get; set; }

    /// <summary>Fill from the mediation configuration.</summary>
    public AdFill? ConfiguredFill { get; set; }

    /// <summary>
    /// Read at each roll, so a change also applies to a load already counting down.
    /// </summary>
    public AdFill Fill => FillOverride ?? ConfiguredFill ?? AdFill.Always;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 1.5f;

    /// <summary>Real seconds before a rewarded video that found no fill is tried again.</summary>
    public float RetrySeconds { get; set; } = 5f;

    public float RewardedSeconds { get; set; } = 15f;
    public float InterstitialSeconds { get; set; } = 5f;
    /// <summary>
    /// With the defaults of 5 and 3 seconds, an interstitial can be closed once 2 seconds or less
    /// are left. The value is copied into the overlay at opening, so a change affects the next ad.
    /// </summary>
    public float InterstitialCloseAfter { get; set; } = 3f;

    public bool Consent { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IntegrationValidated { get; private set; }
    public bool TracksNetworkState { get; private set; }
    public bool IsPaused { get; private set; }
    public IReadOnlyList<AdKind> InitializedKinds { get; private set; } = [];

    public bool IsBannerLoaded { get; private set; }
    public bool IsBannerVisible { get; private set; }
    public AdBannerPosition BannerPosition { get; private set; } = AdBannerPosition.Bottom;
    public AdSize? BannerSize { get; private set; }

    /// <summary>The full-window ad on screen, if any.</summary>
    public AdOverlay? Overlay { get; private set; }

    /// <summary>Draws the overlay; without one the overlay is a model only (headless).</summary>
    public IAdOverlayPresenter? Presenter { get; set; }

    public int RewardedShows { get; private set; }
    public int InterstitialShows { get; private set; }

    public void AddPlacement(AdPlacementInfo placement) => placements[placement.PlacementName] = placement;

    /// <summary>Makes the next show request fail with this code; for trying out failure paths.</summary>
    public void FailNextShow(int code) => failNextShowCode = code;

    public void SetConsent(bool consent) => Consent = consent;
    public void SetAdaptersDebug(bool enabled) => AdaptersDebug = enabled;
    /// <summary>
    /// Records whether the network was up at this call; a later Init does not update it.
    /// </summary>
    public void ValidateIntegration() => IntegrationValidated = IsInitialized;
    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;
    public void OnApplicationPause(bool paused) => IsPaused = paused;

    /// <summary>Starts the network for the given kinds; a rewarded video starts loading at once.</summary>
    public bool Init(string? appKey, params AdKind[] kinds)
    {
        // A repeated call reports success but ignores its key and kinds, so running loads are not
        // restarted.
        if (IsInitialized) return true;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            reportError("Ad network: no app key configured, the network stays off");
            return false;
        }
        IsInitialized = true;
        InitializedKinds = [.. kinds];
        // The other kinds are only recorded: interstitials and banners start loading through their
        // own Load methods.
        if (kinds.Contains(AdKind.RewardedVideo)) rewardedLoadLeft = LoadSeconds;
        return true;
    }

    public bool IsRewardedVideoAvailable() => IsInitialized && rewardedAvailable;

    /// <summary>
    /// A null name is tested first because the dictionary lookup would throw on it.
    /// </summary>
    public AdPlacementInfo? GetPlacementInfo(string placementName) =>
        placementName is not null && placements.TryGetValue(placementName, out var info) ? info : null;

    public void ShowRewardedVideo() => ShowRewardedVideo(DefaultRewardedPlacement);

    public void ShowRewardedVideo(string placementName)
    {
        var error = ShowError(rewardedAvailable, "No rewarded video to show");
        // Checked before the video is used up, so a wrong name leaves it available. It also
        // guarantees the entry that OnOverlayFinished and OnOverlayClicked look up without a test.
        if (error is null && !placements.ContainsKey(placementName))
            error = new AdError(AdError.UnknownPlacement, $"Placement {placementName} not found");
        if (error is not null)
        {
            Post(() => RewardedVideoAdShowFailed?.Invoke(error));
            return;
        }
        rewardedAvailable = false;
        RewardedShows++;
        // With closeAfter at 0 the video can be closed from the start, but only running out the
        // countdown earns the reward.
        Open(new AdOverlay(this, AdFormat.RewardedVideo, placementName, RewardedSeconds, closeAfter: 0f));
        Post(() => RewardedVideoAdOpened?.Invoke());
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(false));
        Post(() => RewardedVideoAdStarted?.Invoke());
    }

    public void LoadInterstitial()
    {
        if (!IsInitialized)
        {
            Post(() => InterstitialAdLoadFailed?.Invoke(new AdError(AdError.NotInitialised, "The ad network is not initialised")));
            return;
        }
        // An ad already loaded is announced again instead of loaded again, so a caller waiting for
        // the ready event still gets one.
        if (interstitialReady)
        {
            Post(() => InterstitialAdReady?.Invoke());
            return;
        }
        // Starts only from idle: a second call with 0.4 seconds left keeps 0.4 rather than going
        // back to 1.5.
        if (interstitialLoadLeft < 0f) interstitialLoadLeft = LoadSeconds;
    }

    public bool IsInterstitialReady() => IsInitialized && interstitialReady;

    public void ShowInterstitial() => ShowInterstitial(DefaultInterstitialPlacement);

    public void ShowInterstitial(string placementName)
    {
        var error = ShowError(interstitialReady, "Interstitial is not ready");
        if (error is not null)
        {
            Post(() => InterstitialAdShowFailed?.Invoke(error));
            return;
        }
        interstitialReady = false;
        InterstitialShows++;
        Open(new AdOverlay(this, AdFormat.Interstitial, placementName, InterstitialSeconds, InterstitialCloseAfter));
        Post(() => InterstitialAdOpened?.Invoke());
        Post(() => InterstitialAdShowSucceeded?.Invoke());
    }

    public void LoadBanner(AdSize size, AdBannerPosition position)
    {
        BannerSize = size;
        BannerPosition = position;
        if (!IsInitialized)
        {
            Post(() => BannerAdLoadFailed?.Invoke(new AdError(AdError.NotInitialised, "The ad network is not initialised")));
            return;
        }
        // Unlike LoadInterstitial, this restarts a countdown already running. A banner loaded
        // earlier stays as it is meanwhile.
        bannerLoadLeft = LoadSeconds;
    }

    /// <summary>
    /// Does nothing visible before a banner has loaded, and the request is not remembered.
    /// </summary>
    public void DisplayBanner() => IsBannerVisible = IsBannerLoaded;
    public void HideBanner() => IsBannerVisible = false;

    /// <summary>The player taps the banner: it opens its full-window view, or leaves the app for a link.</summary>
    public void ClickBanner(bool leavesApplication = false)
    {
        if (!IsBannerVisible) return;
        Post(() => BannerAdClicked?.Invoke());
        if (leavesApplication) Post(() => BannerAdLeftApplication?.Invoke());
        else Post(() => BannerAdScreenPresented?.Invoke());
    }

    /// <summary>The banner's full-window view is closed.</summary>
    public void DismissBannerScreen() => Post(() => BannerAdScreenDismissed?.Invoke());

    /// <summary>Advances loads and the overlay by real time, then delivers due events.</summary>
    public void Tick(float realSeconds)
    {
        // A pause stops the overlay's countdown only; loads go on and events are still delivered.
        // Deliver comes last, so what the overlay and the loads post here goes out in this same
        // tick.
        if (!IsPaused) Overlay?.Advance(realSeconds);
        if (Count(ref rewardedLoadLeft, realSeconds)) FinishRewardedLoad();
        if (Count(ref interstitialLoadLeft, realSeconds)) FinishInterstitialLoad();
        if (Count(ref bannerLoadLeft, realSeconds)) FinishBannerLoad();
        Deliver();
    }

    /// <summary>
    /// Returns true on the one tick that brings the countdown to zero or below, then marks it idle.
    /// From 1.5 with ticks of 0.5 it goes 1.0, 0.5, 0 and answers true on the third. The reset
    /// happens before the caller's Finish method runs, so that method can start a new countdown.
    /// </summary>
    private static bool Count(ref float left, float seconds)
    {
        if (left < 0f) return false;
        left -= seconds;
        if (left > 0f) return false;
        left = -1f;
        return true;
    }

    /// <summary>
    /// A miss raises no event and tries again by itself: with the defaults it rolls about 1.5, 6.5
    /// and 11.5 seconds after Init until one succeeds.
    /// </summary>
    private void FinishRewardedLoad()
    {
        if (Fill.Roll(random))
        {
            rewardedAvailable = true;
            Post(() => RewardedVideoAvailabilityChanged?.Invoke(true));
        }
        else rewardedLoadLeft = RetrySeconds;
    }

    /// <summary>
    /// A miss is reported and not retried; the caller has to call LoadInterstitial again.
    /// </summary>
    private void FinishInterstitialLoad()
    {
        if (Fill.Roll(random))
        {
            interstitialReady = true;
            Post(() => InterstitialAdReady?.Invoke());
        }
        else Post(() => InterstitialAdLoadFailed?.Invoke(new AdError(AdError.NoFill, "No interstitial to fill")));
    }

    private void FinishBannerLoad()
    {
        if (Fill.Roll(random))
        {
            // A loaded banner becomes visible at once, without a call to DisplayBanner.
            IsBannerLoaded = true;
            IsBannerVisible = true;
            Post(() => BannerAdLoaded?.Invoke());
        }
        else Post(() => BannerAdLoadFailed?.Invoke(new AdError(AdError.NoFill, "No banner to fill")));
    }

    /// <summary>
    /// Returns the first reason to refuse a show, or null to go ahead. The requested failure is
    /// consumed only after the first two checks pass: after FailNextShow(7), a show during another
    /// ad gets 520 and the 7 stays for the next one. A refusal leaves a loaded ad available.
    /// </summary>
    private AdError? ShowError(bool available, string notReady)
    {
        if (!IsInitialized) return new AdError(AdError.NotInitialised, "The ad network is not initialised");
        if (Overlay is not null) return new AdError(AdError.AlreadyShowing, "Another ad is showing");
        if (failNextShowCode is { } code)
        {
            failNextShowCode = null;
            return new AdError(code, "Show failed");
        }
        return available ? null : new AdError(AdError.NotReady, notReady);
    }

    private void Open(AdOverlay overlay)
    {
        // Set before Present, so that the overlay is already the current one if the presenter
        // closes it straight away.
        Overlay = overlay;
        Presenter?.Present(overlay);
    }

    internal void OnOverlayFinished(AdOverlay overlay)
    {
        // Only a rewarded video has events for its end. The overlay calls this once, when its
        // countdown reaches zero, so the reward is posted once; the ad stays open until it is
        // closed.
        if (overlay.Format != AdFormat.RewardedVideo) return;
        var placement = placements[overlay.Placement];
        Post(() => RewardedVideoAdEnded?.Invoke());
        Post(() => RewardedVideoAdRewarded?.Invoke(placement));
    }

    internal void OnOverlayClosed(AdOverlay overlay)
    {
        // Ignores an overlay that is no longer the current one, so it cannot take down its
        // successor.
        if (!ReferenceEquals(Overlay, overlay)) return;
        Overlay = null;
        Presenter?.Dismiss(overlay);
        if (overlay.Format == AdFormat.RewardedVideo)
        {
            Post(() => RewardedVideoAdClosed?.Invoke());
            // The next video starts loading at closing, not at showing, so with the default it is
            // available 1.5 seconds later at the earliest.
            rewardedLoadLeft = LoadSeconds;
        }
        else Post(() => InterstitialAdClosed?.Invoke());
    }

    internal void OnOverlayClicked(AdOverlay overlay)
    {
        if (overlay.Format == AdFormat.RewardedVideo)
        {
            var placement = placements[overlay.Placement];
            Post(() => RewardedVideoAdClicked?.Invoke(placement));
        }
        else Post(() => InterstitialAdClicked?.Invoke());
    }

    /// <summary>
    /// The queued action reads the event's subscribers when it runs, so a handler added between
    /// posting and delivery is still called.
    /// </summary>
    private void Post(Action raise) => pending.Enqueue(raise);

    private void Deliver()
    {
        // Events posted while delivering wait for the next tick.
        for (int count = pending.Count; count > 0; count--)
        {
            var raise = pending.Dequeue();
            // Each event is guarded by itself, so a throwing handler does not hold back the events
            // queued behind it; later subscribers of the same event are skipped.
            try
            {
                raise();
            }
            catch (Exception e)
            {
                reportError($"Ad network: an event handler failed: {e}");
            }
        }
    }
}
