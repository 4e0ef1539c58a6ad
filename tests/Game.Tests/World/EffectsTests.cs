/*
 * Plays the game's effects, self-removing objects, vibration and car preview in a booted test game
 * and checks what ends up in the scene. Each test boots its own host and advances simulated time
 * through Step, RunFor and RunUntil. RunUntil returns false when its limit in seconds runs out,
 * which is why it sits inside Assert.True where a test depends on the wait. Objects are then read
 * back by name or reference, and DestroyProbe reports a removal to the test that attached it.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Game.Tests.World;

public class EffectsTests
{
    [Fact]
    public void StartParticle_PlacesTheEffect_AndRemovesItOnceAfterTheAskedTime_EvenWhenItsTemplateTimerIsShorter()
    {
        using var host = TestGame.Boot();
        var pos = new Vector3(1, 2, 3);
        var rot = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        // The hit sparks' template removes itself after 2 s; the request asks for 3.
        ParticleManager.Instance!.StartParticle(Effects.HIT, pos, rot, 3f, null, canvas: false);

        // The request runs over time, so the effect is awaited for up to a second. The clock
        // reading below starts at the first sighting, not at the request.
        Assert.True(host.RunUntil(() => host.FindObject(Effects.HIT) is not null, 1));
        var effect = host.FindObject(Effects.HIT)!;
        Assert.True(effect.GetComponent<ParticleEmitter>() is not null);
        double created = host.Clock.Time;
        int destroyedCalls = 0;
        // The probe has to be attached while the effect is alive; it counts removals instead of
        // noting just one.
        effect.AddComponent<DestroyProbe>().Destroyed = () => destroyedCalls++;

        Assert.True(host.RunUntil(() => effect.Transform.Position == pos, 0.2));
        Assert.Equal(rot, effect.Transform.Rotation);

        Assert.True(host.RunUntil(() => effect.IsDestroyed, 5));
        double lived = host.Clock.Time - created;
        // The lower bound rules out the template's own 2 s timer ending the effect; the upper one
        // allows four fixed steps of delay, so a 0.02 s step would give 3.08.
        Assert.InRange(lived, 3.0, 3.0 + 4 * host.Clock.FixedDeltaTime);
        host.RunFor(0.5);
        Assert.Equal(1, destroyedCalls);
    }

    [Fact]
    public void StartParticle_OnTheCanvas_KeepsTheTemplatesPlaceUnderTheParent_WhateverPositionIsPassed()
    {
        using var host = TestGame.Boot();
        var screen = Obj.Create("Gameplay", Obj.Add<RectTransform>());
        screen.Transform.SetParent(host.FindObject(GameScene.CanvasName)!.Transform, false);

        // A position far from zero is passed so that using it would show in the local position
        // checked below.
        ParticleManager.Instance!.StartParticle(Effects.AMAZING, new Vector3(40, 50, 60), Quaternion.Identity, Effects.POP_SECONDS, screen.Transform, canvas: true);
        Assert.True(host.RunUntil(() => host.FindObject(Effects.AMAZING) is not null || screen.Transform.ChildCount > 0, 1));
        var popUp = screen.Transform.GetChild(0).SceneObject;
        host.Step(3);

        Assert.Equal(Vector3.Zero, popUp.Transform.LocalPosition);
        Assert.Equal(new Vector2(0, Effects.PRAISE_Y), popUp.GetComponent<RectTransform>()!.AnchoredPosition);
        Assert.Equal("AMAZING!", popUp.GetComponent<Label>()!.Text);
        Assert.True(host.RunUntil(() => popUp.IsDestroyed, 1));
    }

    [Fact]
    public void StartParticle_WithAnUnknownName_ShowsNothingAndEnds()
    {
        using var host = TestGame.Boot();
        var particles = ParticleManager.Instance!;
        int roots = host.RootObjects.Count;
        var request = particles.StartParticle("NoSuchEffect", Vector3.Zero, Quaternion.Identity, 1f, null, false);
        Assert.True(host.RunUntil(() => !request.IsRunning, 1));
        Assert.Equal(roots, host.RootObjects.Count);
    }

    [Fact]
    public void AutoDestroyTimer_RemovesItsObjectAfterItsTime_AlsoWhenTheObjectWasSwitchedOff()
    {
        using var host = TestGame.Boot();
        var shown = host.Build(() => Obj.Create("Shown", Obj.Add<AutoDestroyTimer>(t => t.time = 1f)));
        var hidden = host.Build(() => Obj.Create("Hidden", Obj.Add<AutoDestroyTimer>(t => t.time = 1f)));
        double start = host.Clock.Time;
        // One step with both objects active lets the timers start before one object is switched
        // off; the objects are then checked either side of 1 s, at about 0.95 and 1.05.
        host.Step();
        hidden.SetActive(false);

        host.RunUntil(() => host.Clock.Time - start >= 0.95, 2);
        Assert.False(shown.IsDestroyed);
        host.RunFor(0.1);
        Assert.True(shown.IsDestroyed);
        Assert.True(hidden.IsDestroyed);
    }

    [Fact]
    public void TheExplosionTemplate_RemovesItself()
    {
        using var host = TestGame.Boot();
        var blast = host.Instantiate(host.Templates.Find(Effects.ExplosionPath), Vector3.One, Quaternion.Identity);
        Assert.NotNull(blast);
        Assert.True(host.RunUntil(() => blast.IsDestroyed, 3));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Vibrations_HonourTheVibrationSetting(bool vibrate, int expected)
    {
        using var host = TestGame.Boot();
        host.Game().Vibrate = vibrate;
        Obj.Create("Vibrator", Obj.Add<VibrateController>()).GetComponent<VibrateController>()!.Vib(25);
        Assert.Equal(expected, host.Device.Vibrations.Count);
    }

    [Fact]
    public void CarPreview_ShowsOnlyTheLastSkinAsked_AndTurnsAt50DegreesASecond()
    {
        using var host = TestGame.Boot();
        var cars = Enumerable.Range(0, 3).Select(i => Obj.Create("Skin " + i)).ToArray();
        var preview = Obj.Create("Preview", Obj.Add<CarPreview>(p => p.objCars = cars)).GetComponent<CarPreview>()!;
        foreach (var car in cars) car.Transform.SetParent(preview.Transform, false);

        preview.SetCarSkin(2);
        preview.SetCarSkin(1);
        preview.SetCarSkin(7); // no such skin: logged, nothing changes
        Assert.Equal(new[] { false, true, false }, cars.Select(c => c.ActiveSelf));
        Assert.Equal(1, preview.activeSkinIndex);

        // At 50 degrees a second this gives a yaw of 25, compared to one decimal.
        host.Step(30); // half a second at 60 frames per second
        Assert.Equal(25f, preview.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Hands the engine's removal callback to a delegate of the test; with no delegate set, the
    /// removal passes silently.
    /// </summary>
    private sealed class DestroyProbe : Component
    {
        public Action? Destroyed;
        protected override void OnDestroyed() => Destroyed?.Invoke();
    }
}
