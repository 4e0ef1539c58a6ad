/*
 * Checks that the ReducedFlashing setting slows the police light bar and leaves the glow out of a
 * hit burst. Both tests boot their own host and set the flag on its display settings before the
 * car or the particle exists, then run the clock and read the material colour or the renderer's
 * enabled state.
 */
using System.Numerics;
using Tovimo.Engine;
using Tovimo.Engine.Render;

namespace Game.Tests.World;

public class ReducedFlashingTests
{
    /// <summary>How often the light bar's lit half changes over some seconds of a run.</summary>
    private static int LightSwitches(bool reduced, double seconds)
    {
        using var host = TestGame.Boot();
        DisplaySettings.For(host).ReducedFlashing = reduced;
        var car = host.Instantiate(host.Templates.Register("Test/Cruiser", () => Police.Cruiser("Cruiser")))!;
        var lights = car.GetComponentInChildren<FlashingLights>()!;
        host.Step(1);
        int switches = 0;
        var lit = lights.lights[0].Material.Color;
        double end = host.Clock.Time + seconds;
        while (host.Clock.Time < end)
        {
            host.Step(1);
            var now = lights.lights[0].Material.Color;
            // Samples the first light once a step, so a change and a change back within one step
            // would go uncounted.
            if (now != lit) switches++;
            lit = now;
        }
        return switches;
    }

    [Fact]
    public void PoliceLights_FlashAtHalfTheRate_WithReducedFlashing()
    {
        int normal = LightSwitches(reduced: false, seconds: 4);
        int calm = LightSwitches(reduced: true, seconds: 4);
        // 0.35 s a half: under three switches a second, and half that when calmed.
        Assert.InRange(normal, 10, 12);
        // Whole-number division: 4 s at 0.35 s a half gives about 11 switches, 11 / 2 is 5, so 4
        // to 6 pass.
        Assert.InRange(calm, normal / 2 - 1, normal / 2 + 1);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void BurstGlow_IsLeftOut_WithReducedFlashing(bool reduced, bool glowDrawn)
    {
        using var host = TestGame.Boot();
        DisplaySettings.For(host).ReducedFlashing = reduced;
        ParticleManager.Instance!.StartParticle(Effects.HIT, Vector3.Zero, Quaternion.Identity, 1f, null, canvas: false);
        Assert.True(host.RunUntil(() => host.FindObject(Effects.HIT) is not null, 1));
        var flash = host.FindObject(Effects.HIT)!.Transform.Find("Flash")!.SceneObject;
        Assert.Equal(glowDrawn, flash.GetComponent<MeshRenderer>()!.Enabled);
        // The burst itself must still be there in both cases; only its glow depends on the
        // setting.
        Assert.NotNull(host.FindObject(Effects.HIT)!.GetComponent<ParticleEmitter>());
    }
}
