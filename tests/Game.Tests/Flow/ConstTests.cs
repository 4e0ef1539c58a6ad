namespace Game.Tests.Flow;

public class ConstTests
{
    [Theory]
    [InlineData(0, "Accept")]
    [InlineData(5, "Car_Crash")]
    [InlineData(9, "Car_Transform")]
    [InlineData(10, "Explode_01")]
    [InlineData(13, "GetSkin")]
    [InlineData(19, "Item_Pickup")]
    [InlineData(20, "")]
    [InlineData(-1, "")]
    public void SfxFileName_ByNumber(int sfx, string expected) => Assert.Equal(expected, Const.SfxFileName(sfx));

    [Fact]
    public void EverySoundEffect_HasAClip_AndTheTableMatchesItsSize()
    {
        var all = Enum.GetValues<SFX>();
        Assert.Equal(Const.TOTAL_SFX, all.Length);
        Assert.All(all, sfx => Assert.NotEqual(string.Empty, Const.SfxFileName(sfx)));
        Assert.Equal("Audio/SFX/Accept", Const.SFX_PATH + Const.SfxFileName(SFX.ACCEPT));
        Assert.Equal("Audio/SFX/Item_Pickup", Const.SFX_PATH + Const.SfxFileName(SFX.GAIN_ITEM));
    }

    [Theory]
    [InlineData("12", "Prefabs/Stages/LevelController 1-12")]
    [InlineData("Endless", "Prefabs/Stages/LevelController 1-Endless")]
    public void StagePaths(string suffix, string expected) => Assert.Equal(expected, Const.STAGES_PATH + suffix);

    [Fact]
    public void EnumerationValues_FollowTheirListedOrder()
    {
        // The two power-up enumerations order the same three differently.
        Assert.Equal(0, (int)ITEMS.HELICAR);
        Assert.Equal(0, (int)ABILITY.MONSTER);
        Assert.Equal(1, (int)ABILITY.HELI);
        Assert.Equal(2, (int)ITEMS.MISSILES);

        Assert.Equal(11, (int)MENU.REVIVE);
        Assert.Equal(8, (int)MENU.GAMEPLAY);
        Assert.Equal("SupperEasy", ((NoteTab)0).ToString());
        Assert.Equal(4, (int)NoteTab.Expert);
        Assert.Equal(2, (int)TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH);
        Assert.Equal(4, (int)CameraMovement.CAMERA_POSITION.FINISH);
        Assert.Equal(2, (int)Obstacle.TYPE.HIGH_GROUND);
        Assert.Equal(20, Const.TOTAL_LEVEL);
        Assert.Equal("Prefabs/UI/", Const.UI_PATH);
        Assert.Equal("Prefabs/VFX/", Const.PARTICLE_PATH);
    }
}
