using Tovimo.Engine;
using Tovimo.Zentrik.Local;

namespace Game.Tests.UI;

public class ResultTests
{
    /// <summary>Runs until the payout has landed and the transitions to the song list have ended.</summary>
    private static void Settle(Screens s)
    {
        s.Wait(1.5);
        Assert.True(s.Until(() => !s.UI.InTransition, 15));
        s.Wait(0.5);
    }

    [Theory]
    // A continue pays once; the next three-star win then offers 3X.
    [InlineData(false, 250, 250, false)]
    // The 2X video pays double: five coins of 83 and the sixth sets the exact total.
    [InlineData(true, 250, 500, true)]
    [InlineData(false, 0, 0, false)]
    public void Win_PaysTheRewardShown_WithOrWithoutTheVideo(bool video, int reward, int paid, bool claimedAfter)
    {
        using var s = new Screens(AdFill.Always);
        s.WaitForVideo();
        var win = s.UI.menuWin;
        int before = s.Game.Money;
        s.Ended(1f, reward, MENU.WIN);
        Assert.Equal(MENU.WIN, s.UI.activeMenu);
        Assert.Equal("+" + reward, win.rewardText!.Text);
        Assert.True(win.ads2x!.ActiveSelf);
        s.Wait(2);
        if (video)
        {
            s.Click(win.watchAds[0]);
            s.Video(toTheEnd: true);
            Assert.Equal("+" + paid, win.rewardText.Text);
        }
        else s.Click(win.nextStage[0]);
        Settle(s);
        Assert.Equal(before + paid, s.Game.Money);
        Assert.Equal(claimedAfter, win.adsClaimed);
        Assert.Equal([MENU.SONGSELECT], s.Open());
    }

    [Fact]
    public void Win_TheFirstChoiceLocksTheOthers_SoAContinueAfterTheVideoStillPaysTheMultiple()
    {
        using var s = new Screens(AdFill.Always);
        s.WaitForVideo();
        var win = s.UI.menuWin;
        int before = s.Game.Money;
        s.Ended(1f, 300, MENU.WIN);
        s.Wait(2);
        s.Click(win.watchAds[0]);
        s.Video(toTheEnd: true);
        // Within the second before the transition, Continue is pressed too.
        Assert.All(win.nextStage, b => Assert.False(b.Interactable));
        s.Click(win.nextStage[1]);
        Settle(s);
        Assert.Equal(before + 600, s.Game.Money);
    }

    [Fact]
    public void Win_AVideoClosedBeforeItsEnd_CountsAsAContinue()
    {
        using var s = new Screens(AdFill.Always);
        s.WaitForVideo();
        var win = s.UI.menuWin;
        int before = s.Game.Money;
        s.Ended(1f, 200, MENU.WIN);
        s.Wait(2);
        s.Click(win.watchAds[0]);
        s.Video(toTheEnd: false);
        Settle(s);
        Assert.Equal(before + 200, s.Game.Money);
        Assert.False(win.adsClaimed);
        Assert.Equal([MENU.SONGSELECT], s.Open());
    }

    [Fact]
    public void Win_OffersTheVideoOnlyWhileOneIsReady_AndAContinueWithoutAnOfferKeepsTheNextAt2X()
    {
        using var s = new Screens(AdFill.Never);
        var win = s.UI.menuWin;
        int before = s.Game.Money;
        s.Ended(1f, 200, MENU.WIN);
        s.Wait(2);
        Assert.False(win.watchAds[0].SceneObject.ActiveInHierarchy, "a video offer with no video");
        Assert.False(win.watchAds[1].SceneObject.ActiveInHierarchy);
        Assert.False(win.ads2x!.ActiveSelf || win.ads3x!.ActiveSelf);

        // A video that loads while the screen is up brings the offer.
        s.Ads.FillOverride = AdFill.Always;
        s.WaitForVideo();
        s.Host.Step(2);
        Assert.True(win.watchAds[0].SceneObject.ActiveInHierarchy);
        Assert.True(win.ads2x.ActiveSelf);
        win.SetActive(false);

        // The next win has no video again; continuing pays once and the offer after it stays 2X.
        s.Ads.FillOverride = AdFill.Never;
        AdsManager.Instance!.ShowRewardedAd(null, null);
        s.Video(toTheEnd: false);
        Assert.False(AdsManager.Instance.IsRewardedReady());
        s.Ended(1f, 200, MENU.WIN);
        s.Wait(2);
        Assert.False(win.watchAds[0].SceneObject.ActiveInHierarchy);
        s.Click(win.nextStage[0]);
        Settle(s);
        Assert.Equal(before + 200, s.Game.Money);
        Assert.True(win.adsClaimed);
    }

    [Fact]
    public void Win_ShowsTheJumpOfThisRun_AndNothingForARunWithoutOne()
    {
        using var s = new Screens();
        var win = s.UI.menuWin;
        s.Game.currentDistance = 12.5f;
        s.Game.currentRecord = 12f;
        win.SetJumpDistance(isNewRecord: false);
        s.Ended(1f, 0, MENU.WIN);
        Assert.Equal("CURRENT DISTANCE: 12.5m\nBEST: 12m", win.distanceText!.Text);
        win.SetActive(false);
        win.SetJumpDistance(isNewRecord: true);
        s.Ended(1f, 0, MENU.WIN);
        Assert.Equal("NEW RECORD: 12.5m", win.distanceText.Text);
        win.SetActive(false);
        // The next run ends without a jump.
        s.Ended(1f, 0, MENU.WIN);
        Assert.Equal(string.Empty, win.distanceText.Text);
    }

    [Fact]
    public void AJumpOnARunThatLost_IsNotShownOnTheNextWin()
    {
        using var s = new Screens();
        var win = s.UI.menuWin;
        s.StartRun();
        // The landing measures the jump, and the run ends below three stars.
        s.Game.currentDistance = 30f;
        s.Game.currentRecord = 40f;
        win.SetJumpDistance(isNewRecord: false);
        s.Ended(0.5f, 0, MENU.LOSE);

        s.Click(s.UI.menuLose.retry!);
        Assert.True(s.Until(() => s.UI.activeMenu == MENU.TUTORIAL && !s.UI.InTransition, 15), "the retry did not reach tap-to-start");
        s.Click(s.UI.menuTutorial.btnClose!);
        Assert.True(s.UntilWall(() => s.Game.IsGameplay, 30), "the next run did not start");
        s.Ended(1f, 0, MENU.WIN);
        Assert.Equal(string.Empty, win.distanceText!.Text);
    }

    [Theory]
    [InlineData(false)]
    // Asked to open again for the same run (a second caller, a late video refusal): nothing more is paid.
    [InlineData(true)]
    public void Lose_PaysTheRewardItShows_Once(bool openedAgain)
    {
        using var s = new Screens();
        var lose = s.UI.menuLose;
        int before = s.Game.Money;
        s.Ended(0.5f, 180, MENU.LOSE);
        Assert.Equal("+180", lose.rewardText!.Text);
        Assert.Equal(MENU.LOSE, s.UI.activeMenu);
        s.Wait(2);
        Assert.Equal(before + 180, s.Game.Money);
        if (openedAgain)
        {
            s.UI.SetActive(MENU.LOSE, true);
            s.Wait(2);
            Assert.Equal(before + 180, s.Game.Money);
        }
        s.Click(lose.retry!);
        Settle(s);
        Assert.Equal(before + 180, s.Game.Money);
        Assert.Equal([MENU.GAMEPLAY, MENU.TUTORIAL], s.Open());
    }

    [Fact]
    public void Revive_TheCountdownRunningOut_OpensTheLoseScreen()
    {
        using var s = new Screens(AdFill.Always);
        var revive = s.UI.menuRevive;
        s.Ended(0.5f, 0, MENU.REVIVE);
        s.Wait(1.7);
        Assert.Equal("3", revive.cooldownText!.Text);
        Assert.True(s.IsOpen(s.UI.objRevive));
        s.Wait(3.2);
        Assert.Equal([MENU.LOSE], s.Open());
    }

    [Theory]
    // No video can show, or the video is closed before it pays: the lose screen, never no screen.
    [InlineData(false)]
    [InlineData(true)]
    public void Revive_AVideoThatDoesNotPay_LeadsToTheLoseScreen(bool closeEarly)
    {
        using var s = new Screens(closeEarly ? AdFill.Always : AdFill.Never);
        if (closeEarly) s.WaitForVideo();
        s.Ended(0.5f, 0, MENU.REVIVE);
        s.Click(s.UI.menuRevive.revive!);
        if (closeEarly)
        {
            Assert.Empty(s.Open());
            s.Video(toTheEnd: false);
        }
        s.Wait(1);
        Assert.Equal([MENU.LOSE], s.Open());
        Assert.Equal(MENU.LOSE, s.UI.activeMenu);
        // Pressing revive stopped the countdown: nothing else opens later.
        s.Wait(5);
        Assert.Equal([MENU.LOSE], s.Open());
    }

    [Fact]
    public void Pause_AfterTheRunHasEnded_IsRefused()
    {
        using var s = new Screens();
        s.StartRun();
        s.Click(s.UI.menuGameplay.btnPause!);
        // The run ends during the hand-over.
        s.Game.IsFinish = true;
        s.Wait(0.5);
        Assert.False(s.IsOpen(s.UI.objPause));
        Assert.False(s.Game.IsPause);
        s.Ended(0.5f, 0, MENU.LOSE);
        s.Press(Key.Escape);
        s.Wait(0.5);
        Assert.False(s.IsOpen(s.UI.objPause));
        Assert.False(s.Game.IsPause);
        Assert.Equal(1f, s.Host.Clock.TimeScale);
    }
}
