/*
 * Drives the ad overlay's view the way a player would, with ads from the local mediation units and
 * presses on the simulated pointer. Each test boots a kit and installs the view before showing an
 * ad, then compares what the view shows with the callbacks or the overlay state.
 */
using System.Numerics;
using Tovimo.Engine.UI;
using Tovimo.Zentrik.Local;
using Tovimo.Zentrik.Mediation;

namespace Kit.Tests;

public class AdOverlayViewTests
{
    private static Vector2 ScreenCentre(Graphic graphic)
    {
        // The pointer takes screen coordinates, so the canvas rectangle is converted before its
        // middle is taken.
        var rect = graphic.RectTransform.CanvasRect;
        var screen = graphic.RectTransform.Canvas!.CanvasToScreen(rect);
        return new Vector2(screen.X + screen.Width / 2, screen.Y + screen.Height / 2);
    }

    [Fact]
    public void RewardedVideo_ShowsACountdown_AndTheSkipButtonClosesItWithoutReward()
    {
        using var kit = new KitHost().Boot();
        var view = AdOverlayView.Install(kit.Host);
        var unit = kit.Service<MediationRewardedVideo>();
        bool rewarded = false, closed = false;
        unit.onVideoAdRewardedEvent += (_, _, _) => rewarded = true;
        unit.onVideoAdsClosedEvent += () => closed = true;
        Assert.True(kit.Host.RunUntil(() => unit.RewardedVideoAvailability, 5));

        unit.ShowRewardedVideo();
        // With game time stopped, the text can only count down if the countdown runs on real time.
        kit.Host.Clock.TimeScale = 0f;
        kit.Host.RunFor(2.1);
        Assert.True(view.IsShowing);
        Assert.Equal("Reward in 13 s", view.Countdown.Text);

        var skip = view.CloseButton.GetComponent<Image>()!;
        kit.Host.Keys.PointerDown(ScreenCentre(skip));
        kit.Host.Step();
        kit.Host.Keys.PointerUp();
        kit.Host.Step(3);

        Assert.False(view.IsShowing);
        Assert.True(closed);
        Assert.False(rewarded);
    }

    [Fact]
    public void Interstitial_CloseButtonAppearsOnlyOnceClosingIsAllowed()
    {
        using var kit = new KitHost().Boot();
        var view = AdOverlayView.Install(kit.Host);
        var unit = kit.Service<MediationInterstitial>();
        unit.LoadInterstitial();
        kit.Host.RunFor(2);
        unit.ShowInterstitial();
        kit.Host.Step(2);
        Assert.True(view.IsShowing);
        // Checked just after the ad opens, so the later appearance is a real change and not the
        // starting state.
        Assert.False(view.CloseButton.SceneObject.ActiveInHierarchy);
        Assert.True(kit.Host.RunUntil(() => view.CloseButton.SceneObject.ActiveInHierarchy, 5));
        Assert.True(kit.Clients.Ads.Overlay!.CanClose);
    }
}
