namespace Game.Tests.Autoplay;

public class LanePlannerTests
{
    private static LanePlanner Planner(params LanePlanner.Hazard[] hazards)
    {
        var planner = new LanePlanner { Reach = 6.5f, SideSpeed = 10f, HalfWidth = 1f, Margin = 0.45f };
        planner.Hazards.AddRange(hazards);
        return planner;
    }

    private static bool Clear(LanePlanner planner, float x, float target) =>
        planner.Hazards.TrueForAll(h =>
        {
            float a = planner.At(x, target, h.Arrive), b = planner.At(x, target, h.Leave);
            return MathF.Max(a, b) + planner.HalfWidth <= h.XMin || MathF.Min(a, b) - planner.HalfWidth >= h.XMax;
        });

    public static TheoryData<string, float, LanePlanner.Hazard[]> Roads => new()
    {
        // A car in the lane ahead: leave it to either side.
        { "block ahead", 0f, [new(-1.1f, 1.1f, 1f, 1.1f)] },
        // A wall with a gap on the far right only.
        { "gap on the right", -4f, [new(-7f, 3.5f, 1.2f, 1.25f)] },
        // Two waves: the second closes the side the first leaves open nearest.
        { "two waves", 0f, [new(-2f, 2f, 0.8f, 0.85f), new(1f, 7f, 1.8f, 1.85f)] },
        // A block too near to pass on the far side: the near side, reached in time.
        { "late block", 0.5f, [new(-0.6f, 3f, 0.35f, 0.4f)] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void TheChosenPlace_IsReachedWithoutTouchingAnything(string road, float x, LanePlanner.Hazard[] hazards)
    {
        var planner = Planner(hazards);
        float target = planner.Choose(x, x);
        Assert.True(Clear(planner, x, target), $"{road}: steering from {x} to {target} touches a hazard");
        Assert.InRange(target, -planner.Reach, planner.Reach);
    }

    [Fact]
    public void AFreeRoad_KeepsThePlace_AndAPickUpDrawsTheCar_UnlessAHazardGuardsIt()
    {
        var planner = Planner();
        Assert.Equal(2f, planner.Choose(2f, 2f));

        planner.Prizes.Add(new LanePlanner.Prize(-3f, 1.5f, 5f));
        Assert.Equal(-3f, planner.Choose(2f, 2f), 0.5f);

        planner.Hazards.Add(new LanePlanner.Hazard(-4.5f, -1.5f, 1.4f, 1.5f));
        float target = planner.Choose(2f, 2f);
        Assert.True(Clear(planner, 2f, target));
    }
}
