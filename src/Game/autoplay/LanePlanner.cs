/// <summary>
/// Chooses where across the road the car should be: it sweeps the car from where it is towards
/// each candidate place at the speed the steering allows, and scores what the car would meet on
/// the way. Obstacles are spans across the road that arrive at a time; pick-ups are points.
/// </summary>
public sealed class LanePlanner
{
    /// <summary>A span of the road across (x) that the car must not overlap between two times.</summary>
    public readonly record struct Hazard(float XMin, float XMax, float Arrive, float Leave);

    /// <summary>Something worth driving through at a time.</summary>
    public readonly record struct Prize(float X, float Arrive, float Worth);

    /// <summary>How far to each side of the road's centre the car can be placed.</summary>
    public float Reach { get; set; } = 6.5f;

    /// <summary>Sideways units per second the car can travel.</summary>
    public float SideSpeed { get; set; } = 10f;

    /// <summary>Half the car's width, and the clearance kept beyond it.</summary>
    public float HalfWidth { get; set; } = 1f;
    public float Margin { get; set; } = 0.45f;

    /// <summary>Candidate places, this far apart.</summary>
    public float Step { get; set; } = 0.25f;

    public readonly List<Hazard> Hazards = [];
    public readonly List<Prize> Prizes = [];

    public void Clear()
    {
        Hazards.Clear();
        Prizes.Clear();
    }

    /// <summary>The best place to steer to from <paramref name="x"/>, staying near <paramref name="current"/> when it is as good.</summary>
    public float Choose(float x, float current)
    {
        float best = current, bestCost = float.MaxValue;
        int n = (int)MathF.Round(2 * Reach / Step);
        for (int i = 0; i <= n + 1; i++)
        {
            // The last candidate is the current choice itself, so it is always weighed.
            float target = i <= n ? -Reach + i * Step : current;
            float cost = Cost(x, target) - (MathF.Abs(target - current) < Step * 0.5f ? 0.05f : 0f);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = target;
            }
        }
        return best;
    }

    /// <summary>Where the car is <paramref name="t"/> seconds from now when it steers from <paramref name="x"/> to <paramref name="target"/>.</summary>
    public float At(float x, float target, float t)
    {
        float travel = SideSpeed * Math.Max(0f, t);
        return MathF.Abs(target - x) <= travel ? target : x + MathF.CopySign(travel, target - x);
    }

    public float Cost(float x, float target)
    {
        float cost = 0.02f * MathF.Abs(target - x);
        foreach (var h in Hazards)
        {
            // The car's place over the time the hazard is level with it: the sweep is monotonic,
            // so the ends of the window bound it.
            float a = At(x, target, h.Arrive), b = At(x, target, h.Leave);
            float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
            // Nearer hazards matter far more: the choice is made again every frame, so a later
            // hazard can still be dodged once the near one is passed.
            float weight = MathF.Exp(-Math.Max(0f, h.Arrive) / 0.4f);
            if (hi + HalfWidth > h.XMin && lo - HalfWidth < h.XMax) cost += 100f * weight;
            else if (hi + HalfWidth + Margin > h.XMin && lo - HalfWidth - Margin < h.XMax) cost += 5f * weight;
        }
        foreach (var p in Prizes)
        {
            float at = At(x, target, p.Arrive);
            float off = MathF.Abs(at - p.X);
            // Through its middle is surest: a pick-up grazed at the car's edge may be missed.
            if (off < HalfWidth) cost -= p.Worth * (1f - off / HalfWidth) / (0.5f + Math.Max(0f, p.Arrive));
        }
        return cost;
    }
}
