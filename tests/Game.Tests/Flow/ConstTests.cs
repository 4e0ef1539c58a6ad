/*
 * Pins the numbers, names and resource paths that Const and the game's enumerations supply. Sound
 * effects are checked from three sides: by plain number, by the size of the enumeration against
 * Const.TOTAL_SFX, and by a table pairing each member with its clip. The other enumerations are
 * compared with full lists of member names in order, so inserting, moving or renaming a member
 * fails here. No host is needed, as the checks read only constants, enumerations and a lookup.
 */
namespace Game.Tests.Flow;

public class ConstTests
{
    /// <summary>
    /// Number 19 is the last effect with a clip; 20 and -1 lie just outside the range on either
    /// side and must give an empty name instead of throwing.
    /// </summary>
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
        // An empty name is what the lookup returns for a number it does not know, so a member
        // added without a clip name fails on this line.
        Assert.All(all, sfx => Assert.NotEqual(string.Empty, Const.SfxFileName(sfx)));
        Assert.Equal("Audio/SFX/Accept", Const.SFX_PATH + Const.SfxFileName(SFX.ACCEPT));
        Assert.Equal("Audio/SFX/Item_Pickup", Const.SFX_PATH + Const.SfxFileName(SFX.GAIN_ITEM));
    }

    /// <summary>
    /// The path constant ends right before the template's own part, so a level number or the word
    /// Endless can simply be appended.
    /// </summary>
    [Theory]
    [InlineData("12", "Prefabs/Stages/LevelController 1-12")]
    [InlineData("Endless", "Prefabs/Stages/LevelController 1-Endless")]
    public void StagePaths(string suffix, string expected) => Assert.Equal(expected, Const.STAGES_PATH + suffix);

    [Fact]
    public void EnumerationValues_FollowTheirListedOrder()
    {
        // The two power-up enumerations order the same three differently.
        Assert.Equal(0, (int)ITEMS.HELICAR);
        // HELICAR is 0 among the items while HELI is 1 among the abilities, so a number from one
        // enumeration must not be cast straight to the other. Only MISSILES has the same number,
        // 2, in both.
        Assert.Equal(0, (int)ABILITY.MONSTER);
        Assert.Equal(1, (int)ABILITY.HELI);
        Assert.Equal(2, (int)ITEMS.MISSILES);

        Assert.Equal(11, (int)MENU.REVIVE);
        Assert.Equal(8, (int)MENU.GAMEPLAY);
        // The member's spelling is checked along with its number, since ToString turns it into
        // text.
        Assert.Equal("SupperEasy", ((NoteTab)0).ToString());
        Assert.Equal(4, (int)NoteTab.Expert);
        Assert.Equal(2, (int)TovimoManager.FILE_POSITION.PERSISTENT_DATA_PATH);
        Assert.Equal(4, (int)CameraMovement.CAMERA_POSITION.FINISH);
        Assert.Equal(2, (int)Obstacle.TYPE.HIGH_GROUND);
        Assert.Equal(20, Const.TOTAL_LEVEL);
        Assert.Equal("Prefabs/UI/", Const.UI_PATH);
        Assert.Equal("Prefabs/VFX/", Const.PARTICLE_PATH);
    }

    [Fact]
    public void EverySoundEffect_ByMember_HasItsNumberAndClip()
    {
        (SFX Member, string Clip)[] table =
        [
            (SFX.ACCEPT, "Accept"), (SFX.DECLINE, "Decline"), (SFX.WIN, "Win"), (SFX.LOSE, "Lose"),
            (SFX.BUY, "BuyButton"), (SFX.CRASH, "Car_Crash"), (SFX.STAR_1, "Star_001"), (SFX.STAR_2, "Star_002"),
            (SFX.STAR_3, "Star_003"), (SFX.TRANSFORM, "Car_Transform"), (SFX.EXPLODE, "Explode_01"),
            (SFX.GLASS_BREAK, "Glass_Break"), (SFX.HELI_CAR, "Heli_Car"), (SFX.GET_SKIN, "GetSkin"),
            (SFX.RANDOM, "Random"), (SFX.MONSTER_CAR, "Monster_Truck"), (SFX.POLICE_SOUND, "Police_Sound"),
            (SFX.COIN, "Coin"), (SFX.CAR_ENGINE, "Car_Engine"), (SFX.GAIN_ITEM, "Item_Pickup"),
        ];
        // The row index is the expected number, so rows must stay in enumeration order: SFX.CRASH
        // sits in row 5 and must have the value 5 as well as the clip Car_Crash.
        for (int i = 0; i < table.Length; i++)
        {
            Assert.Equal(i, (int)table[i].Member);
            Assert.Equal(table[i].Clip, Const.SfxFileName(table[i].Member));
        }
    }

    public static TheoryData<Type, string[]> Enumerations => new()
    {
        { typeof(MENU), ["LOADING", "MAIN", "SETTINGS", "PAUSE", "WIN", "LOSE", "SHOP", "QUIT", "GAMEPLAY", "TUTORIAL", "SONGSELECT", "REVIVE", "CALIBRATION"] },
        { typeof(ITEMS), ["HELICAR", "MONSTERCAR", "MISSILES"] },
        { typeof(ABILITY), ["MONSTER", "HELI", "MISSILES"] },
        { typeof(TovimoManager.FILE_POSITION), ["NOT_FOUND", "STREAMING_ASSETS", "PERSISTENT_DATA_PATH"] },
        { typeof(CameraMovement.CAMERA_POSITION), ["MENU", "CUTSCENE", "GAME", "LOSE", "FINISH"] },
        { typeof(Obstacle.TYPE), ["CAR", "BLOCK", "HIGH_GROUND"] },
        { typeof(NoteTab), ["SupperEasy", "Easy", "Medium", "Hard", "Expert"] },
    };

    /// <summary>Screens and effects are kept in tables by number, so a member out of place picks the wrong one.</summary>
    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumeration_MembersCountFromZero_InTheirOrder(Type type, string[] members)
    {
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(type));
        // GetName returns null for a number without a member, so a gap fails here as surely as a
        // swapped pair does.
        for (int i = 0; i < members.Length; i++) Assert.Equal(members[i], Enum.GetName(type, i));
        // The loop looks only at the listed numbers; comparing the counts catches a member added
        // beyond the list.
        Assert.Equal(members.Length, Enum.GetValues(type).Length);
    }
}
