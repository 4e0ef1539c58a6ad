/// <summary>The roof missile launcher of the car.</summary>
public sealed class MissilesLauncher : Component
{
    public void DisableMissiles() => SceneObject.SetActive(false);
}
