using Tovimo.Engine.Anim;
using Tovimo.Engine.Physics;

/// <summary>
/// The roof launcher of the missiles power-up: opens when shown, fires a missile straight ahead
/// every 0.8 s of game time while a run is on, and closes and hides itself when asked.
/// </summary>
public sealed class MissilesLauncher : Component
{
    /// <summary>Seconds of game time between two launches.</summary>
    public const double LAUNCH_INTERVAL = 0.8;

    /// <summary>Seconds the opening and closing animations take.</summary>
    public const float ANIMATION_SECONDS = 0.5f;

    public RigidBody? rb;
    public Template? missilesTemplate;
    public Animator? animator;
    public bool isOn;
    public Routine? IPlayAnimation;
    public float tempTime = 0.8f;
    public Routine? IDisable;

    private static readonly WaitSeconds AnimationWait = new(ANIMATION_SECONDS);

    // Routines run on the game flow controller, so they go on while the launcher is hidden.
    private Component Runner => (Component?)GameManager.Instance ?? this;

    protected override void OnEnable()
    {
        // Shown again while closing: the pending close must not hide it.
        CancelClose();
        isOn = false;
        Runner.StopRoutine(IPlayAnimation);
        IPlayAnimation = Runner.StartRoutine(_PlayAnimation());
    }

    /// <summary>Shows the launcher; one that is still closing opens again instead of hiding.</summary>
    public void Open()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
            return;
        }
        if (IDisable is null && (isOn || IPlayAnimation is { IsRunning: true })) return;
        OnEnable();
    }

    /// <summary>Closes and hides the launcher; a launcher that is not shown is left alone.</summary>
    public void DisableMissiles()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        Runner.StopRoutine(IDisable);
        IDisable = Runner.StartRoutine(_Disable());
    }

    protected override void OnUpdate()
    {
        if (isOn) Transform.LocalEulerAngles = Vector3.Zero;
        tempTime += Clock.DeltaTime;
        if (tempTime > LAUNCH_INTERVAL)
        {
            tempTime = 0f;
            Launch();
        }
    }

    private void Launch()
    {
        if (GameManager.Instance is not { IsGameplay: true }) return;
        Host.Instantiate<Missiles>(missilesTemplate, Transform.Position, Quaternion.Identity)?.SetData();
    }

    private void CancelClose()
    {
        if (IDisable is null) return;
        Runner.StopRoutine(IDisable);
        IDisable = null;
    }

    private IEnumerator _PlayAnimation()
    {
        animator?.Play("TransformMissilesOn");
        yield return AnimationWait;
        isOn = true;
        if (rb is not null) rb.Constraints = RigidbodyConstraints.FreezeAll;
        IPlayAnimation = null;
    }

    private IEnumerator _Disable()
    {
        isOn = false;
        Runner.StopRoutine(IPlayAnimation);
        IPlayAnimation = null;
        animator?.Play("TransformMissilesOff");
        yield return AnimationWait;
        IDisable = null;
        if (SceneObject.Exists()) SceneObject.SetActive(false);
    }
}
