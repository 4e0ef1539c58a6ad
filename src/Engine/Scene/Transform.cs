/*
 * Holds a scene object's pose relative to its parent and derives the world pose by walking up the
 * parent chain. Local position, rotation and scale are the stored state; the world setters convert
 * into the parent's space and end in the local setters, which call MarkDirty. That bumps Version
 * and invalidates the cached matrix down the subtree, and LocalToWorld rebuilds it when next read.
 * SetParent keeps Parent, the children lists and the lifecycle's roots in step, and tells the host
 * when a move affects widget layout.
 */
using System.Numerics;

namespace Tovimo.Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a scene object. The world is left-handed: x right, y up, z forward. Euler angles
/// are in degrees and apply z, then x, then y.
/// </summary>
public sealed partial class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public string Name => SceneObject.Name;

    /// <summary>Bumped on every change of this transform or an ancestor; lets physics notice moves.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizing here keeps rounding errors from building up when Rotate multiplies onto the
        // stored value again and again.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale != value && SceneObject.ShapesLayout)
            {
                // A scaled rectangle moves only its own subtree; elsewhere the whole layout runs again.
                if (SceneObject.Rect is { } rect) rect.Moved();
                else SceneObject.Host.LayoutChanged();
            }
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation between levels, so it cannot express the
    /// skew a turned child gets under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Vectors multiply from the left, so the order reads as scale, rotate, translate,
                // then the parent's matrix; swapping factors would make scale or rotation act on
                // the offset too.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix flattened by a zero scale has no inverse; identity is returned then, so world
    /// setters of children store the world value unchanged as the local one.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// In Self space the delta is turned by the world rotation but not scaled: with a scale of 2,
    /// moving by (0, 0, 1) still covers one world unit.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? Vector3.Transform(delta, Rotation) : delta;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = EulerMath.FromEuler(eulerDegrees);
        // The right-hand factor of a quaternion product applies first, so this turns about the
        // transform's own axes, while the other branch turns about the world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Turns the forward axis towards a point.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        // Closer than about 1e-6 units there is no usable direction, and normalizing a zero vector
        // would give NaN; the rotation stays as it is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves this transform under another (or to the top of the scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        // Walks up from the new parent before anything changes, so a refused cycle leaves the tree
        // intact; a cycle would make each walk up the parents endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"{Name} cannot become its own descendant");

        // The world pose must be read while the old parent is still linked, since these getters go
        // through Parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var lifecycle = SceneObject.Host.Lifecycle;
        if (SceneObject.ShapesLayout || InWidgetTree(Parent) || InWidgetTree(parent)) SceneObject.Host.LayoutChanged();

        if (Parent is null) lifecycle.RemoveRoot(SceneObject);
        else Parent.children.Remove(this);

        Parent = parent;
        if (parent is null) lifecycle.AddRoot(SceneObject);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            // These setters convert through the new Parent, so they run after relinking. A world
            // scale of 2 under a parent scaled by 4 becomes a local scale of 0.5.
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        // Needed when the local values are kept: no setter has run, yet the world matrices of the
        // whole subtree have changed.
        MarkDirty();
        lifecycle.Refresh(SceneObject);
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? SceneObject.Host.Lifecycle.RootIndex(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        if (SceneObject.ShapesLayout || InWidgetTree(Parent)) SceneObject.Host.LayoutChanged();
        Parent.children.RemoveAt(Parent.children.LastIndexOf(this));
        // The count is taken after the removal, so with three siblings int.MaxValue clamps to 2
        // and appends.
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each name is looked up among direct children only and the first match is final: "a/b"
        // gives null if the first "a" lacks a "b", even when a later "a" has one.
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    // Children are mostly destroyed last first: looking from the end finds them at once.
    internal void DetachChild(Transform child)
    {
        // Only the list entry goes; the child's own Parent is left set, and a child not in the
        // list is ignored.
        int index = children.LastIndexOf(child);
        if (index >= 0) children.RemoveAt(index);
    }

    private void MarkDirty()
    {
        Version++;
        // The walk goes on below an already dirty transform because descendants need their Version
        // bumped as well; only a dirty leaf has nothing left to do.
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    private static bool InWidgetTree(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.ShapesLayout) return true;
        return false;
    }

    /// <summary>
    /// A divisor near zero returns the dividend instead of a huge or infinite scale: 3 under a
    /// parent scale of 0 stays 3.
    /// </summary>
    private static float SafeDivide(float a, float b) => Math.Abs(b) < 1e-9f ? a : a / b;
}
