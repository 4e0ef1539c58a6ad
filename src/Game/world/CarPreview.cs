/// <summary>The slowly turning car model of the menus; the menus choose which skin it shows.</summary>
public sealed class CarPreview : Component
{
    /// <summary>Degrees per second about the up axis.</summary>
    public const float ROTATION_SPEED = 50f;

    /// <summary>One car model per skin, indexed by skin id.</summary>
    public SceneObject[] objCars = [];

    public int prevSkinIndex = -1;
    public int activeSkinIndex;

    /// <summary>Shows the model of skin <paramref name="skinIndex"/> and hides the others.</summary>
    public void SetCarSkin(int skinIndex)
    {
        if (skinIndex < 0 || skinIndex >= objCars.Length)
        {
            MDL.LogError("CarPreview has no model for skin " + skinIndex);
            return;
        }
        if (prevSkinIndex == -1)
            foreach (var car in objCars) car?.SetActive(false);
        activeSkinIndex = skinIndex;
        objCars[skinIndex]?.SetActive(true);
    }

    protected override void OnUpdate() =>
        Transform.Rotate(new Vector3(0f, ROTATION_SPEED * Clock.DeltaTime, 0f));
}
