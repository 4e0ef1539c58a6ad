/*
 * Defines how the game asks for ads and hears back about them, along with the data that goes with
 * an ad. The load and show methods return nothing, so outcomes come back through the delegate
 * properties. AdUnitSupport.TryLog reads the registered AdsContext when an ad event is logged, so
 * a value must be set before that moment to appear in the event.
 */
namespace Tovimo.Zentrik.Core.AdUnits;

/// <summary>What the ad events say about the request; the game leaves it at its creation values.</summary>
[InjectService]
public sealed class AdsContext
{
    public const string ADS_TYPE_CONTINUE = "continue";
    public const string ADS_TYPE_DIAMOND = "getdiamond";
    public const string ADS_TYPE_X2DIAMOND = "x2diamond";
    public const string ADS_TYPE_UNLOCKSONG = "unlocksong";

    /// <summary>
    /// TryLog uses these as parameter keys, in the order song_id, song_name, screen, level; type
    /// follows only when its withType argument is true.
    /// </summary>
    public const string SONG_ID = "song_id";
    public const string SONG_NAME = "song_name";
    public const string SCREEN = "screen";
    public const string LEVEL = "level";
    public const string TYPE = "type";

    public string? SongId { get; set; }
    public string? SongName { get; set; }
    public string? Screen { get; set; }
    /// <summary>
    /// Not nullable, so an unset level is logged as 0, while unset texts are logged as null.
    /// </summary>
    public int Level { get; set; }

    /// <summary>Purpose of a rewarded video, one of the ADS_TYPE_ values.</summary>
    public string? Type { get; set; }
}

/// <summary>A placement's reward.</summary>
public sealed class AdPlacement
{
    public string? PlacementName { get; set; }
    public string? RewardName { get; set; }
    public int RewardAmount { get; set; }
}

public enum BannerPosition
{
    /// <summary>
    /// Numbers match AdBannerPosition and start at 1, so a default value of 0 names no position.
    /// </summary>
    TOP = 1,
    BOTTOM = 2,
}

public interface IVideoAds
{
    void ShowRewardedVideo();
    void ShowRewardedVideo(string adPlacement);
    bool RewardedVideoAvailability { get; }
    void LogVideoAds(string eventName);
    AdsContext? Context { get; }
    /// <summary>
    /// A delegate property, not an event: += adds a subscriber, but plain assignment replaces those
    /// already there.
    /// </summary>
    Action? onVideoAdsOpenedEvent { get; set; }
    Action? onVideoAdsClosedEvent { get; set; }

    /// <summary>Placement name, reward name, reward amount.</summary>
    Action<string, string, int>? onVideoAdRewardedEvent { get; set; }

    /// <summary>Error description.</summary>
    Action<string>? onVideoAdShowFailedEvent { get; set; }

    AdPlacement? GetPlacement(string placementName);
}

public interface IInterstitialAds
{
    void LoadInterstitial();
    void ShowInterstitial();
    void ShowInterstitial(string placementName);
    void LogFullAds(string eventName);
    AdsContext? Context { get; }
    Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    Action? onInterstitialAdShowSucceededEvent { get; set; }
    Action? onInterstitialAdReadyEvent { get; set; }
    bool IsInterstitialReady { get; }
    Action? onInterstitialAdClosedEvent { get; set; }
}

public interface IBannerAds
{
    void LoadBanner(BannerPosition position);
    void HideBanner();
    void ShowBanner();
}
