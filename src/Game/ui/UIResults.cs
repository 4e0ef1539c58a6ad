using Tovimo.Zentrik.Core;
using Tovimo.Zentrik.Core.AdUnits;

/// <summary>What the result screens share: the per-song star record and the watch on a video closed without its reward.</summary>
public static class UIResults
{
    /// <summary>Real seconds after a video closes within which its reward still counts.</summary>
    public const float REWARD_GRACE = 0.5f;

    /// <summary>Raises the song's best star count, never lowers it; written to disk at once.</summary>
    public static void RaiseStarRecord(GameManager game, int stars)
    {
        var prefs = game.Host.Prefs;
        string key = game.STAR_SAVED + game.selectedSong;
        if (prefs.GetInt(key, 0) >= stars) return;
        prefs.SetInt(key, stars);
        prefs.Save();
    }

    /// <summary>
    /// The ad manager calls neither action when a video is closed before its reward. Called right
    /// after a rewarded request: when the video closes and, a moment later, that request is still
    /// pending, the request is dropped (a late reward must not pay) and <paramref name="fallback"/> runs.
    /// </summary>
    public static void OnVideoClosedWithoutReward(Action fallback)
    {
        var ads = AdsManager.Instance;
        var video = Bootstrap.GetService<IVideoAds>();
        var pending = ads?.onSuccessRewarded;
        if (ads is null || video is null || pending is null) return;
        Action? onClosed = null;
        onClosed = () =>
        {
            video.onVideoAdsClosedEvent -= onClosed;
            Chronos.WaitOnRealtimeSecond(() =>
            {
                if (!ReferenceEquals(ads.onSuccessRewarded, pending)) return;
                ads.onSuccessRewarded = null;
                ads.onFailedRewarded = null;
                fallback();
            }, REWARD_GRACE);
        };
        video.onVideoAdsClosedEvent += onClosed;
    }
}
