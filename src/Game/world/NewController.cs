using Tovimo.Engine.Physics;

/// <summary>A small keyboard controller: the up and down arrows move a rigid body 2 units up or down.</summary>
public sealed class NewController : Component
{
    public const float STEP = 2f;

    public RigidBody? rb;
    public float verticalMoveSpeed = 4f;

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.Up)) StartRoutine(MoveVertical(STEP, verticalMoveSpeed));
        else if (input.GetKeyDown(Key.Down)) StartRoutine(MoveVertical(-STEP, verticalMoveSpeed));
    }

    /// <summary>Moves the body towards start + distance at the speed, one frame at a time, and ends there.</summary>
    public IEnumerator MoveVertical(float distance, float speed)
    {
        if (rb is null) yield break;
        float start = rb.Position.Y, target = start + distance;
        float low = MathF.Min(start, target), high = MathF.Max(start, target);
        float current = start;
        // A speed that is not positive would never arrive: such a move places the body at once.
        while (speed > 0f && current != target)
        {
            var p = rb.Position;
            rb.MovePosition(new Vector3(p.X, current, p.Z));
            yield return null;
            current = Math.Clamp(current + MathF.CopySign(speed * Clock.DeltaTime, distance), low, high);
        }
        var end = rb.Position;
        rb.MovePosition(new Vector3(end.X, target, end.Z));
    }
}
