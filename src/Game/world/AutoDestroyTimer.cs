/// <summary>
/// Removes its object a fixed time after the object is created. The wait runs on the game flow
/// controller, so it completes even if the object is switched off meanwhile.
/// </summary>
public sealed class AutoDestroyTimer : Component
{
    /// <summary>Seconds of game time until the object is destroyed.</summary>
    public float time;

    public Routine? IAutoDestroy;

    private Component? runner;

    protected override void OnCreate()
    {
        runner = (Component?)GameManager.Instance ?? this;
        runner.StopRoutine(IAutoDestroy);
        IAutoDestroy = runner.StartRoutine(_AutoDestroy());
    }

    /// <summary>Stops the countdown: whoever calls it now owns the object's end.</summary>
    public void Cancel()
    {
        runner?.StopRoutine(IAutoDestroy);
        IAutoDestroy = null;
    }

    private IEnumerator _AutoDestroy()
    {
        yield return Wait.Seconds(time);
        IAutoDestroy = null;
        SceneObject.Destroy(SceneObject);
    }
}
