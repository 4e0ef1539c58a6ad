/// <summary>
/// Shows named effects from the effects folder: loads the template, places the copy and removes
/// it after the time asked for. The praise pop-ups, the pick-up flash and the hit sparks go through it.
/// </summary>
public sealed class ParticleManager : SingletonComponent<ParticleManager>
{
    /// <summary>
    /// Shows the effect named <paramref name="obj"/> for <paramref name="time"/> seconds of game time
    /// under <paramref name="parent"/>; placed at <paramref name="pos"/> and <paramref name="rot"/>
    /// unless <paramref name="canvas"/> keeps the template's own place under the parent.
    /// </summary>
    public Routine StartParticle(string obj, Vector3 pos, Quaternion rot, float time, Transform? parent, bool canvas) =>
        StartRoutine(_StartParticle(obj, pos, rot, time, parent, canvas));

    private IEnumerator _StartParticle(string obj, Vector3 pos, Quaternion rot, float time, Transform? parent, bool canvas)
    {
        yield return Wait.PhysicsStep;
        SceneObject? instance = null;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, o => instance = o, parent);
        if (instance is null)
        {
            MDL.LogWarning("Effect " + obj + " could not be shown: no template at " + Const.PARTICLE_PATH + obj);
            yield break;
        }
        // The request decides how long the effect lives; a timer of the template would remove it a second time.
        foreach (var timer in instance.GetComponentsInChildren<AutoDestroyTimer>(includeInactive: true)) timer.Cancel();
        yield return Wait.PhysicsStep;
        if (!canvas && instance.Exists()) instance.Transform.SetPositionAndRotation(pos, rot);
        yield return Wait.PhysicsStep;
        yield return Wait.Seconds(time);
        SceneObject.Destroy(instance);
    }

    /// <summary>
    /// Loads the template at <paramref name="path"/>, then one physics step later creates it under
    /// <paramref name="parent"/> and hands the copy (or none) to <paramref name="act"/>.
    /// </summary>
    public IEnumerator LoadParticle(string path, Action<SceneObject?> act, Transform? parent)
    {
        var request = Host.Resources.LoadAsync<Template>(path);
        while (!request.IsDone) yield return Wait.PhysicsStep;
        var template = request.Asset as Template;
        yield return Wait.PhysicsStep;
        act(template is null ? null : Host.Instantiate(template, parent));
    }
}
