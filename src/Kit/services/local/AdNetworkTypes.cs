using System.Globalization;

namespace Tovimo.Zentrik.Local;

/// <summary>Kinds of ad the network is initialised for.</summary>
public enum AdKind { RewardedVideo, Interstitial, Offerwall, Banner }

/// <summary>Full-window ad formats.</summary>
public enum AdFormat { RewardedVideo, Interstitial }

/// <summary>Banner positions, with the codes the kit's banner positions share.</summary>
public enum AdBannerPosition { Top = 1, Bottom = 2 }

/// <summary>Banner size; width -1 spans the window.</summary>
public sealed record AdSize(int Width, int Height)
{
    public static readonly AdSize Smart = new(-1, 50);
}

/// <summary>An ad network error: a code and a description.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialised = 508;
    public const int NotReady = 509;
    public const int NoFill = 510;
    public const int AlreadyShowing = 520;
    public const int UnknownPlacement = 524;

    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>A placement's reward.</summary>
public sealed record AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount);

/// <summary>How often a load finds an ad: always, never, or a rate between 0 and 1.</summary>
public sealed record AdFill(double Rate)
{
    public static readonly AdFill Always = new(1.0);
    public static readonly AdFill Never = new(0.0);

    /// <summary>Reads "always", "never" or a rate such as "0.5".</summary>
    public static bool TryParse(string? text, out AdFill fill)
    {
        fill = Always;
        var value = text?.Trim();
        if (string.IsNullOrEmpty(value)) return false;
        if (value.Equals("always", StringComparison.OrdinalIgnoreCase)) return true;
        if (value.Equals("never", StringComparison.OrdinalIgnoreCase))
        {
            fill = Never;
            return true;
        }
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1)
        {
            fill = new AdFill(rate);
            return true;
        }
        return false;
    }

    public static AdFill Parse(string text) =>
        TryParse(text, out var fill) ? fill : throw new FormatException($"Ad fill \"{text}\" is not always, never or a rate from 0 to 1");

    internal bool Roll(Random random) => Rate >= 1.0 || (Rate > 0.0 && random.NextDouble() < Rate);

    public override string ToString() => Rate >= 1.0 ? "always" : Rate <= 0.0 ? "never" : Rate.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Draws the ad network's full-window overlay; the app supplies one.</summary>
public interface IAdOverlayPresenter
{
    void Present(AdOverlay overlay);
    void Dismiss(AdOverlay overlay);
}

/// <summary>
/// A full-window ad on screen, independent of any drawing backend: what shows, the seconds left
/// on its countdown, whether it may be closed. Counts real time, so it runs while the game is paused.
/// </summary>
public sealed class AdOverlay
{
    private readonly AdNetworkClient owner;

    internal AdOverlay(AdNetworkClient owner, AdFormat format, string placement, float duration, float closeAfter)
    {
        this.owner = owner;
        Format = format;
        Placement = placement;
        Duration = duration;
        SecondsLeft = duration;
        CloseAfter = closeAfter;
    }

    public AdFormat Format { get; }
    public string Placement { get; }
    public float Duration { get; }
    public float SecondsLeft { get; private set; }

    /// <summary>Seconds shown before the close button appears.</summary>
    public float CloseAfter { get; }

    public bool CanClose => !IsClosed && Duration - SecondsLeft >= CloseAfter;

    /// <summary>The countdown ran out; a rewarded video has paid out.</summary>
    public bool Finished { get; private set; }

    public bool IsClosed { get; private set; }

    public string Title => Format == AdFormat.RewardedVideo ? "Rewarded video" : "Advertisement";

    /// <summary>Closes the ad if the close button shows; a rewarded video closed early pays nothing.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsClosed = true;
        owner.OnOverlayClosed(this);
        return true;
    }

    /// <summary>The player taps the ad.</summary>
    public void Click()
    {
        if (!IsClosed) owner.OnOverlayClicked(this);
    }

    internal void Advance(float realSeconds)
    {
        if (IsClosed || Finished) return;
        SecondsLeft = Math.Max(0f, SecondsLeft - realSeconds);
        if (SecondsLeft > 0f) return;
        Finished = true;
        owner.OnOverlayFinished(this);
    }
}
