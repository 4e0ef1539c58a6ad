using System.Numerics;

namespace Tovimo.Engine;

public sealed partial class Transform
{
    private PoseHistory? history;

    /// <summary>
    /// Draws this transform (and what hangs below it) between its poses at the last two physics
    /// steps, so that something moved only in physics steps glides at any frame rate. The drawn
    /// pose lags the simulated one by up to a step; <see cref="Position"/> and the other getters
    /// keep the simulated pose, so game logic is unaffected. A move made outside the physics step
    /// (a teleport between frames) is drawn at once.
    /// </summary>
    public bool Interpolate
    {
        get => history is not null;
        set
        {
            if (value == (history is not null)) return;
            var list = SceneObject.Host.InterpolatedTransforms;
            if (value)
            {
                history = new PoseHistory();
                history.Restart(this);
                list.Add(this);
            }
            else
            {
                history = null;
                list.Remove(this);
            }
        }
    }

    /// <summary>The world matrix the renderer draws this frame: <see cref="LocalToWorld"/> moved by the nearest interpolated transform up the tree.</summary>
    public Matrix4x4 DrawnLocalToWorld =>
        NearestHistory() is { } h ? LocalToWorld * h.Correction(SceneObject.Host.Clock, out _) : LocalToWorld;

    /// <summary>The world position drawn this frame (see <see cref="Interpolate"/>).</summary>
    public Vector3 DrawnPosition => DrawnLocalToWorld.Translation;

    /// <summary>The world rotation drawn this frame (see <see cref="Interpolate"/>).</summary>
    public Quaternion DrawnRotation
    {
        get
        {
            if (NearestHistory() is not { } h) return Rotation;
            h.Correction(SceneObject.Host.Clock, out var turn);
            return Quaternion.Normalize(Quaternion.Concatenate(Rotation, turn));
        }
    }

    private PoseHistory? NearestHistory()
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t.history is { } h) return h.Version == t.Version ? h : null;
        return null;
    }

    /// <summary>Before a physics step: a transform moved since the last step starts its history from where it is.</summary>
    internal void BeforePhysicsStep()
    {
        if (history is { } h && h.Version != Version) h.Restart(this);
    }

    internal void AfterPhysicsStep() => history?.Record(this);

    /// <summary>The world poses after the last two steps, and the frame's correction between them.</summary>
    private sealed class PoseHistory
    {
        private Vector3 previousPosition, position;
        private Quaternion previousRotation, rotation;
        private int cachedFrame = -1;
        private float cachedFactor;
        private Matrix4x4 correction;
        private Quaternion turn;

        /// <summary>The transform's version when the latest pose was taken; a newer version means it moved since.</summary>
        public int Version;

        public void Restart(Transform t)
        {
            previousPosition = position = t.Position;
            previousRotation = rotation = t.Rotation;
            Version = t.Version;
            cachedFrame = -1;
        }

        public void Record(Transform t)
        {
            previousPosition = position;
            previousRotation = rotation;
            position = t.Position;
            rotation = t.Rotation;
            Version = t.Version;
            cachedFrame = -1;
        }

        /// <summary>The rigid move from the latest pose to the drawn one, as a matrix and as a turn.</summary>
        public Matrix4x4 Correction(GameClock clock, out Quaternion rotate)
        {
            float factor = clock.InterpolationFactor;
            if (cachedFrame != clock.FrameCount || cachedFactor != factor)
            {
                var drawnPosition = Vector3.Lerp(previousPosition, position, factor);
                var drawnRotation = Quaternion.Slerp(previousRotation, rotation, factor);
                // Undo the latest pose, then apply the drawn one.
                turn = Quaternion.Concatenate(Quaternion.Conjugate(rotation), drawnRotation);
                correction = Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(turn) *
                             Matrix4x4.CreateTranslation(drawnPosition);
                cachedFrame = clock.FrameCount;
                cachedFactor = factor;
            }
            rotate = turn;
            return correction;
        }
    }
}
