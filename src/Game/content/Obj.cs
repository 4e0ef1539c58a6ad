using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

/// <summary>
/// One piece of a world object as <see cref="Obj"/> writes it: a child object, a component or a
/// setting. Children attach before anything else, so a part that looks a child up (an animator
/// track, a <c>With</c> setting) finds it wherever it stands in the list.
/// </summary>
public readonly struct Part
{
    private readonly Action<SceneObject>? apply;

    private Part(Action<SceneObject> apply, bool isChild)
    {
        this.apply = apply;
        IsChild = isChild;
    }

    internal bool IsChild { get; }

    public static Part Of(Action<SceneObject> apply) => new(apply, isChild: false);

    internal void ApplyTo(SceneObject obj) => apply?.Invoke(obj);

    /// <summary>A child object keeps its local pose under its new parent.</summary>
    public static implicit operator Part(SceneObject child) =>
        new(parent => child.Transform.SetParent(parent.Transform, worldPositionStays: false), isChild: true);
}

/// <summary>A collider's shape and centre, independent of the object that carries it.</summary>
public readonly record struct ColliderShape(PrimitiveKind Kind, Vector3 Size, Vector3 Center)
{
    /// <summary>Sphere radius, or capsule radius.</summary>
    public float Radius => Size.X;

    /// <summary>Capsule height, end to end.</summary>
    public float Height => Size.Y;

    public ColliderShape At(Vector3 center) => this with { Center = center };
}

/// <summary>Collider shapes: a box by full size, a sphere by radius, a capsule by radius and full height along y.</summary>
public static class Shapes
{
    public static ColliderShape Box(Vector3 size, Vector3 center = default) => new(PrimitiveKind.Box, size, center);
    public static ColliderShape Box(float x, float y, float z) => Box(new Vector3(x, y, z));
    public static ColliderShape Sphere(float radius, Vector3 center = default) => new(PrimitiveKind.Sphere, new Vector3(radius, 0, 0), center);
    public static ColliderShape Capsule(float radius, float height, Vector3 center = default) => new(PrimitiveKind.Cylinder, new Vector3(radius, height, 0), center);
}

/// <summary>Defines one animator state for the object that carries the animator.</summary>
public delegate void StateDefinition(AnimatorState state, SceneObject obj);

/// <summary>
/// Writes world objects as one nested expression whose indentation is the object tree:
/// <code>
/// Obj.Create("Cone", Obj.Tag("Obstacle"),
///     Obj.Mesh(coneMesh, Palette.Amber),
///     Obj.Collider(Shapes.Box(1, 1.2f, 1)),
///     Obj.Child("Hit", new Vector3(0, 0.6f, 0), Obj.Trigger(Shapes.Sphere(0.8f))));
/// </code>
/// Build inside a template or scene builder, where the host holds every callback back until the
/// tree is complete, so an object marked <see cref="ObjExtensions.Inactive"/> never starts.
/// </summary>
public static class Obj
{
    /// <summary>An object at the top of the scene (or the root of a template).</summary>
    public static SceneObject Create(string name, params ReadOnlySpan<Part> parts)
    {
        var obj = new SceneObject(Host.Current, name);
        foreach (var part in parts)
            if (part.IsChild) part.ApplyTo(obj);
        foreach (var part in parts)
            if (!part.IsChild) part.ApplyTo(obj);
        return obj;
    }

    /// <summary>A child that groups others at its parent's origin (a model, a state of the car).</summary>
    public static SceneObject Group(string name, params ReadOnlySpan<Part> parts) => Create(name, parts);

    /// <summary>A child at a local position.</summary>
    public static SceneObject Child(string name, Vector3 position, params ReadOnlySpan<Part> parts) =>
        Create(name, parts).At(position);

    /// <summary>A child at a local position and rotation (Euler degrees).</summary>
    public static SceneObject Child(string name, Vector3 position, Vector3 euler, params ReadOnlySpan<Part> parts) =>
        Create(name, parts).At(position, euler);

    public static Part Tag(string tag) => Part.Of(o => o.Tag = tag);

    /// <summary>Local scale of the object itself (its children and colliders scale with it).</summary>
    public static Part Scale(Vector3 scale) => Part.Of(o => o.Transform.LocalScale = scale);

    public static Part Scale(float scale) => Scale(new Vector3(scale));

    /// <summary>Draws a mesh in a colour; white keeps a merged model's own vertex colours.</summary>
    public static Part Mesh(Mesh mesh, Color? color = null) => Part.Of(o =>
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(color ?? Color.White) { Name = mesh.Name };
    });

    /// <summary>Draws a mesh that ignores the light (glows, lamps, screens).</summary>
    public static Part Glow(Mesh mesh, Color color) => Part.Of(o =>
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(color) { Name = mesh.Name, Unlit = true };
    });

    /// <summary>A child showing a shared unit primitive, sized by its scale.</summary>
    public static SceneObject Prim(string name, PrimitiveKind kind, Color color, Vector3 position, Vector3 size, Vector3 euler = default) =>
        Create(name, Mesh(Primitives.Get(kind), color), Scale(size)).At(position, euler);

    /// <summary>
    /// A soft shadow on the ground under the object, <paramref name="width"/> across and
    /// <paramref name="length"/> along it (a little more than its footprint reads as contact);
    /// it fades out as the object rises to <paramref name="fadeHeight"/>.
    /// </summary>
    public static Part Shadow(float width, float length, float fadeHeight = 5f) => Part.Of(o =>
    {
        var shadow = o.AddComponent<ContactShadow>();
        shadow.Size = new Vector2(width, length);
        shadow.FadeHeight = fadeHeight;
    });

    /// <summary>A solid collider on the object itself.</summary>
    public static Part Collider(ColliderShape shape) => Part.Of(o => AddCollider(o, shape, trigger: false));

    /// <summary>A trigger collider on the object itself: it reports overlaps and stops nothing.</summary>
    public static Part Trigger(ColliderShape shape) => Part.Of(o => AddCollider(o, shape, trigger: true));

    /// <summary>A child trigger with a tag of its own, the way hit zones and pick-ups are written.</summary>
    public static SceneObject Trigger(string name, string tag, ColliderShape shape, Vector3 position = default) =>
        Create(name, Tag(tag), Trigger(shape)).At(position);

    /// <summary>
    /// A rigid body. Left at null, a setting keeps the engine's default; <paramref name="freeze"/>
    /// locks world axes, <paramref name="continuous"/> predicts contacts along fast motion and
    /// <paramref name="interpolate"/> draws the body between physics steps.
    /// </summary>
    public static Part Body(float mass = 1f, float? drag = null, float? angularDrag = null, bool gravity = true,
        bool kinematic = false, bool continuous = false, RigidbodyConstraints freeze = RigidbodyConstraints.None,
        bool interpolate = false) => Part.Of(o =>
    {
        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        if (drag is { } d) body.Drag = d;
        if (angularDrag is { } a) body.AngularDrag = a;
        body.UseGravity = gravity;
        body.IsKinematic = kinematic;
        body.Constraints = freeze;
        if (continuous) body.CollisionDetection = CollisionDetectionMode.Continuous;
        if (interpolate) body.Interpolation = RigidbodyInterpolation.Interpolate;
    });

    /// <summary>
    /// An animator with a table of named states, each defined against the object that carries it:
    /// <code>Obj.Animator(("Spin", (s, o) => s.Rotation(o.Transform, Vector3.Zero, new(0, 360, 0), 1f).Looping()))</code>
    /// </summary>
    public static Part Animator(params (string Name, StateDefinition Define)[] states) => Animator(null, false, states);

    /// <summary>An animator that plays <paramref name="defaultState"/> when it becomes enabled, on game or real time.</summary>
    public static Part Animator(string? defaultState, bool realTime, params (string Name, StateDefinition Define)[] states) => Part.Of(o =>
    {
        var animator = o.AddComponent<Animator>();
        animator.RealTime = realTime;
        foreach (var (name, define) in states) define(animator.AddState(name), o);
        animator.DefaultState = defaultState;
    });

    /// <summary>Adds a component (or takes the one there) and sets it up.</summary>
    public static Part Add<T>(Action<T>? configure = null) where T : Component, new() => Part.Of(o => o.With(configure));

    private static void AddCollider(SceneObject obj, ColliderShape shape, bool trigger)
    {
        Collider collider = shape.Kind switch
        {
            PrimitiveKind.Box => obj.AddComponent<BoxCollider>().Sized(shape.Size),
            PrimitiveKind.Sphere => obj.AddComponent<SphereCollider>().Sized(shape.Radius),
            PrimitiveKind.Cylinder => obj.AddComponent<CapsuleCollider>().Sized(shape.Radius, shape.Height),
            _ => throw new ArgumentException($"No collider has the shape {shape.Kind}", nameof(shape)),
        };
        collider.Center = shape.Center;
        collider.IsTrigger = trigger;
    }

    private static BoxCollider Sized(this BoxCollider c, Vector3 size) { c.Size = size; return c; }
    private static SphereCollider Sized(this SphereCollider c, float radius) { c.Radius = radius; return c; }
    private static CapsuleCollider Sized(this CapsuleCollider c, float radius, float height) { c.Radius = radius; c.Height = height; return c; }
}

/// <summary>Settings written after an object's parts.</summary>
public static class ObjExtensions
{
    /// <summary>Adds a component (or takes the one there) and sets its fields.</summary>
    public static SceneObject With<T>(this SceneObject obj, Action<T>? configure = null) where T : Component, new()
    {
        var component = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        configure?.Invoke(component);
        return obj;
    }

    /// <summary>Starts switched off (a power-up model, a screen, a hit zone shown later).</summary>
    public static SceneObject Inactive(this SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Local position and rotation (Euler degrees).</summary>
    public static SceneObject At(this SceneObject obj, Vector3 position, Vector3 euler = default)
    {
        obj.Transform.LocalPosition = position;
        if (euler != Vector3.Zero) obj.Transform.LocalEulerAngles = euler;
        return obj;
    }

    public static SceneObject At(this SceneObject obj, float x, float y, float z) => obj.At(new Vector3(x, y, z));
}
