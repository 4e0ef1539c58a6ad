/// <summary>How both road layouts replace their car: by the template of a skin, at a place, followed by the camera rig.</summary>
internal static class CarSwap
{
    /// <summary>Destroys <paramref name="old"/> and builds the car of <paramref name="skinId"/> at <paramref name="at"/> under <paramref name="parent"/>.</summary>
    public static PlayerMovement? Replace(PlayerMovement? old, int skinId, Vector3 at, Transform parent)
    {
        if (old.Exists()) SceneObject.Destroy(old!.SceneObject);
        var skins = GameManager.Instance?.carSkin ?? [];
        var template = skinId >= 0 && skinId < skins.Length ? skins[skinId] : null;
        PlayerMovement? car = null;
        if (template is null) MDL.LogError("No car template for skin " + skinId);
        else car = parent.SceneObject.Host.Instantiate<PlayerMovement>(template, at, Quaternion.Identity, parent);
        FollowWithCamera(car);
        return car;
    }

    public static void FollowWithCamera(PlayerMovement? car)
    {
        var rig = GameManager.Instance?.camMove;
        if (rig.Exists()) rig!.player = car;
    }
}
