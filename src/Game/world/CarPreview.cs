using Tovimo.Engine.Render;

/// <summary>
/// The slowly turning car model of the menus; the menus choose which skin it shows. While a menu
/// is in front it stands in for the car on the road, whose own models are hidden meanwhile, so
/// the shop can show a skin before it is equipped.
/// </summary>
public sealed class CarPreview : Component
{
    /// <summary>Degrees per second about the up axis.</summary>
    public const float ROTATION_SPEED = 50f;

    /// <summary>One car model per skin, indexed by skin id.</summary>
    public SceneObject[] objCars = [];

    public int prevSkinIndex = -1;
    public int activeSkinIndex;

    private PlayerMovement? standIn;
    private UIManager? menus;
    private readonly List<MeshRenderer> hiddenMeshes = [];
    private readonly List<ContactShadow> hiddenShadows = [];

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

    /// <summary>Whether the turning car is drawn: only while it stands in for the car on the road.</summary>
    public bool IsDrawn => drawn;

    private bool drawn = true;

    private void Draw(bool show)
    {
        if (show == drawn) return;
        drawn = show;
        foreach (var mesh in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) mesh.Enabled = show;
        foreach (var shadow in GetComponentsInChildren<ContactShadow>(includeInactive: true)) shadow.Enabled = show;
    }

    protected override void OnUpdate()
    {
        Transform.Rotate(new Vector3(0f, ROTATION_SPEED * Clock.DeltaTime, 0f));
        var car = MenuCar(out var ui, out var game);
        if (!ReferenceEquals(car, standIn) || (car is null) == drawn) StandIn(car);
        if (car is null) return;
        var p = car.Transform.Position;
        Transform.Position = p;
        // Outside the shop the menus show the car that is driven.
        if (ui!.activeMenu != MENU.SHOP && game!.SkinUsed != activeSkinIndex && game.SkinUsed >= 0 && game.SkinUsed < objCars.Length)
            SetCarSkin(game.SkinUsed);
    }

    /// <summary>The car to stand in for: the one on the road while a menu is in front, outside a run.</summary>
    private PlayerMovement? MenuCar(out UIManager? ui, out GameManager? game)
    {
        if (!menus.Exists()) menus = UIManager.Existing;
        ui = menus;
        game = ui is null ? null : GameManager.Instance;
        if (ui is not { IsLoaded: true } || game is null || game.IsGameplay) return null;
        if (ui.activeMenu is not (MENU.MAIN or MENU.SHOP or MENU.SONGSELECT or MENU.SETTINGS or MENU.CALIBRATION or MENU.QUIT)) return null;
        var car = game.camMove?.player;
        return car.Exists() ? car : null;
    }

    private void StandIn(PlayerMovement? car)
    {
        foreach (var mesh in hiddenMeshes)
            if (mesh.Exists()) mesh.Enabled = true;
        foreach (var shadow in hiddenShadows)
            if (shadow.Exists()) shadow.Enabled = true;
        hiddenMeshes.Clear();
        hiddenShadows.Clear();
        standIn = car;
        Draw(car is not null);
        if (car is null) return;
        foreach (var mesh in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (mesh.Enabled)
            {
                mesh.Enabled = false;
                hiddenMeshes.Add(mesh);
            }
        foreach (var shadow in car.GetComponentsInChildren<ContactShadow>(includeInactive: true))
            if (shadow.Enabled)
            {
                shadow.Enabled = false;
                hiddenShadows.Add(shadow);
            }
    }
}
