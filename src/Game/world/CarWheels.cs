using Tovimo.Engine.Physics;

/// <summary>
/// Turns a car's wheels with its speed over the road and spins the flying car's rotors. Only
/// the shown model's parts move; hidden ones are skipped.
/// </summary>
public sealed class CarWheels : Component
{
    /// <summary>Rotor turns in degrees per second, fast enough to blur.</summary>
    public const float ROTOR_SPEED = 1440f;

    public RigidBody? body;
    public Transform[] wheels = [];

    /// <summary>Rolling radius of each wheel, by index.</summary>
    public float[] radius = [];

    public Transform[] rotors = [];

    protected override void OnUpdate()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        float speed = body.Exists() ? Vector3.Dot(body!.Velocity, Transform.Forward) : 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel is null || !wheel.SceneObject.ActiveInHierarchy) continue;
            float r = i < radius.Length && radius[i] > 0f ? radius[i] : 0.4f;
            // Rolling without slip: the wheel turns its own radius per radian.
            wheel.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, speed / r * dt);
        }
        foreach (var rotor in rotors)
        {
            if (rotor is null || !rotor.SceneObject.ActiveInHierarchy) continue;
            rotor.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, ROTOR_SPEED * MathF.PI / 180f * dt);
        }
    }
}
