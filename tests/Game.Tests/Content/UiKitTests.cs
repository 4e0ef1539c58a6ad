/*
 * Checks the Ui widgets by running them on a headless host and reading back their scale, opacity,
 * position and text. KitFixture owns the host and a canvas; Add registers a builder as a template,
 * instantiates it under the canvas and runs one step before handing the widget over. Tests then
 * move time on with RunFor and drive the pointer through Host.Keys, in screen coordinates obtained
 * from ScreenCenter. Because Add has already used a step, the first assertions see a widget whose
 * entrance has begun. The art test uses a plain host, as it only loads resources and reads licence
 * texts.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Anim;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Game.Tests.Content;

/// <summary>A headless host with one canvas, widgets built as a template is, and the pointer at hand.</summary>
internal sealed class KitFixture : IDisposable
{
    /// <summary>
    /// The host has to exist first, since the canvas object is created in it.
    /// </summary>
    public KitFixture()
    {
        Host = HeadlessHost.ForTests();
        Canvas = new SceneObject(Host, "Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    /// <summary>Builds a widget under the canvas with its callbacks held back until it is complete.</summary>
    public SceneObject Add(Func<SceneObject> build)
    {
        // A new Guid in the path gives each call its own template, so one test can add several
        // widgets, or the same kind twice, without two builders meeting under one path.
        var template = Host.Templates.Register($"Kit/{Guid.NewGuid()}", build);
        var widget = Host.Instantiate(template, Canvas.Transform)!;
        Host.Step();
        return widget;
    }

    /// <summary>
    /// The widget's rectangle is in canvas coordinates while the pointer works in screen ones, so
    /// the centre has to be converted before it is used for a press.
    /// </summary>
    public Vector2 ScreenCenter(SceneObject widget) => Canvas.CanvasToScreen(RectTransform.Of(widget).CanvasRect.Center);

    /// <summary>
    /// Moves, presses and releases with a step after the press and another after the release, so
    /// that the two are handled in separate frames. Callbacks have run by the time it returns.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Host.Keys.MovePointer(screen);
        Host.Keys.PointerDown(screen);
        Host.Step();
        Host.Keys.PointerUp();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class UiKitTests
{
    [Fact]
    public void Art_EverySpriteAndTheDisplayFontLoad_WithTheirLicences()
    {
        using var host = HeadlessHost.ForTests();
        foreach (var path in UiIcons.All.Concat(UiFrames.All))
        {
            var sprite = host.Resources.Load<Sprite>(path);
            Assert.True(sprite is not null, $"{path} does not load");
            // Bounds the texture width to 64 through 512 pixels, both ends included, so an icon or
            // frame outside that size fails here.
            Assert.InRange(sprite.Texture.Width, 64, 512);
        }
        Assert.NotNull(UiArt.DisplayFont(host));
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(host.Folders.Resources, "UI", "Icons", "LICENSE-Phosphor.txt")));
        Assert.Contains("OFL-1.1", File.ReadAllText(Path.Combine(host.Folders.Resources, "Fonts", "LICENSE-LeagueSpartan.txt")));
    }

    [Theory]
    [InlineData(Entrance.Pop)]
    [InlineData(Entrance.SlideUp)]
    [InlineData(Entrance.SlideLeft)]
    public void Motion_ShowsWhenSwitchedOn_AndCloses_OnRealTimeWhilePaused(Entrance enter)
    {
        using var kit = new KitFixture();
        // Game time stands still for the whole test, so movement seen below can only come from the
        // animator running on real time.
        kit.Host.Clock.TimeScale = 0f;
        var rest = new Vector2(30, 400);
        var panel = kit.Add(() => Ui.Panel("Panel", new Vector2(600, 400)).Placed(Anchors.Center, rest).Moving(enter));
        var group = panel.GetComponent<CanvasGroup>()!;
        var rect = RectTransform.Of(panel);
        var animator = panel.GetComponent<Animator>()!;

        Assert.True(animator.RealTime);
        Assert.Equal(UiMotion.Show, animator.CurrentState);
        Assert.True(group.Alpha < 0.5f, "a widget starts its entrance unseen");
        // Pop begins at a reduced scale, while the two slides begin away from the rest position,
        // so each kind is checked by the property it animates.
        Assert.True(enter == Entrance.Pop ? panel.Transform.LocalScale.X < 1f : rect.AnchoredPosition != rest);

        // The extra 0.1 second carries the run past the last key, so the values read next are the
        // final ones.
        kit.Host.RunFor(UiMotion.ShowSeconds + 0.1);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        Assert.Equal(rest, rect.AnchoredPosition);

        animator.Play(UiMotion.Close);
        kit.Host.RunFor(UiMotion.CloseSeconds + 0.05);
        Assert.Equal(0f, group.Alpha, 3);

        // Shown again, it enters from the same place to the same rest.
        panel.SetActive(false);
        // Switching the object on again is enough to replay the entrance, with no call to Play.
        // Opacity was 0 after the close, so reaching 1 shows that the entrance really ran.
        panel.SetActive(true);
        kit.Host.RunFor(UiMotion.ShowSeconds + 0.1);
        Assert.Equal((1f, rest), (group.Alpha, rect.AnchoredPosition));
    }

    [Fact]
    public void Motion_ADelayedEntrance_WaitsUnseenThenArrives()
    {
        using var kit = new KitFixture();
        var star = kit.Add(() => Ui.Icon("Star", UiIcons.StarFull, 100).Moving(Entrance.Pop, delay: 0.5f));
        var group = star.GetComponent<CanvasGroup>()!;
        // After 0.4 second the 0.5 second delay is still running, so opacity must be exactly 0.
        // The next 0.5 second brings the total to about 0.9, which leaves roughly 0.4 for the
        // entrance itself.
        kit.Host.RunFor(0.4);
        Assert.Equal(0f, group.Alpha);
        kit.Host.RunFor(0.5);
        Assert.Equal(1f, group.Alpha, 3);
    }

    [Fact]
    public void Button_PressesDownUnderThePointer_ClicksOnce_AndComesBack()
    {
        using var kit = new KitFixture();
        int clicks = 0;
        var button = kit.Add(() => Ui.Button("Play", "PLAY", UiIcons.Play, onClick: () => clicks++));
        kit.Host.RunFor(0.5);
        var at = kit.ScreenCenter(button);

        kit.Host.Keys.MovePointer(at);
        kit.Host.Keys.PointerDown(at);
        // The pointer stays down for 0.2 second so that the press animation has time to shrink the
        // button below 0.95 before the scale is read.
        kit.Host.RunFor(0.2);
        Assert.True(button.Transform.LocalScale.X < 0.95f, $"pressed scale {button.Transform.LocalScale.X}");
        kit.Host.Keys.PointerUp();
        kit.Host.Step();
        // Moving the pointer away before the last wait means that neither a press nor a hover can
        // hold the scale off 1 when it is checked.
        kit.Host.Keys.MovePointer(Vector2.Zero);
        kit.Host.RunFor(0.4);
        Assert.Equal(1, clicks);
        Assert.Equal(1f, button.Transform.LocalScale.X, 2);
        Assert.Equal("PLAY", button.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(UiArt.DisplayFont(kit.Host), button.GetComponentInChildren<Label>()!.Font);
    }

    [Fact]
    public void CoinCounter_CountsUpToTheNewValue_AndProgressBarFills()
    {
        using var kit = new KitFixture();
        var coins = kit.Add(() => Ui.CoinCounter("Coins", 900)).GetComponent<CoinCounter>()!;
        var label = coins.Number!;
        Assert.Equal("900", label.Text);
        coins.CountTo(1250, 0.5f);
        kit.Host.RunFor(0.2);
        // The label groups its digits, as in 1,250, so the parse has to allow thousands separators
        // and use the invariant culture whatever the machine's settings.
        int midway = int.Parse(label.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        // At 0.2 of 0.5 second an even count would show about 1,040. The range accepts any value
        // strictly between 900 and 1,250, so the test does not depend on the easing.
        Assert.InRange(midway, 901, 1249);
        kit.Host.RunFor(0.5);
        Assert.Equal(("1,250", 1250), (label.Text, coins.Value));

        // The starting value of 1.7 lies above a full bar and must be held to 1.
        var bar = kit.Add(() => Ui.ProgressBar("Bar", new Vector2(600, 40), 1.7f)).GetComponent<ProgressBar>()!;
        Assert.Equal(1f, bar.Value);
        bar.FillTo(0.25f, 0.2f);
        kit.Host.RunFor(0.3);
        Assert.Equal(0.25f, bar.Value, 3);
    }

    [Fact]
    public void Dialog_TakesThePointerFromWhatLiesUnderIt()
    {
        using var kit = new KitFixture();
        int under = 0, ok = 0;
        var below = kit.Add(() => Ui.Button("Below", "BELOW", onClick: () => under++).Placed(Anchors.Bottom, new Vector2(0, 100)));
        var dialog = kit.Add(() => Ui.Dialog("Quit", "QUIT?", "Your progress is saved.", Ui.Button("Ok", "OK", onClick: () => ok++)));
        kit.Host.RunFor(0.5);

        // The click lands on the centre of the lower button, but the dialog was added later and
        // covers it, so the lower button's counter must stay at 0.
        kit.Click(kit.ScreenCenter(below));
        Assert.Equal(0, under);
        // The button handed to Ui.Dialog is found under its Window child by its own name. Its
        // click shows that the dialog blocks what is below without blocking its own contents.
        kit.Click(kit.ScreenCenter(dialog.Transform.Find("Window/Ok")!.SceneObject));
        Assert.Equal(1, ok);
    }
}
