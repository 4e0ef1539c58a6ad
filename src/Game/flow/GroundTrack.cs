/// <summary>
/// Remembers where a car last stood on the road: a position counts once the car has gone on
/// touching the ground for <see cref="SETTLE_STEPS"/> physics steps after it, so a car that has
/// just gone over an edge (or been moved off the road) is not remembered below it.
/// </summary>
public sealed class GroundTrack
{
    public const int SETTLE_STEPS = 2;

    private readonly Vector3[] recent = new Vector3[SETTLE_STEPS + 1];
    private int next, streak;

    public Vector3 LastGrounded { get; private set; }

    public void Reset(Vector3 position)
    {
        LastGrounded = position;
        streak = 0;
    }

    /// <summary>Called every physics step with the car's position and whether it touches the ground.</summary>
    public void Step(Vector3 position, bool onGround)
    {
        if (!onGround)
        {
            streak = 0;
            return;
        }
        recent[next] = position;
        next = (next + 1) % recent.Length;
        // The oldest entry now sits where the next one will go.
        if (++streak > SETTLE_STEPS) LastGrounded = recent[next];
    }
}
