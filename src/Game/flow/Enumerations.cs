// The enumerations of the game. Those nested in a class live here too, in a partial part of that
// class, so that they stay in one place; the rest of each class is declared elsewhere (partial).

/// <summary>The screens the menu manager switches.</summary>
public enum MENU
{
    LOADING,
    MAIN,
    SETTINGS,
    PAUSE,
    WIN,
    LOSE,
    SHOP,
    QUIT,
    GAMEPLAY,
    TUTORIAL,
    SONGSELECT,
    REVIVE,
    CALIBRATION,
}

/// <summary>The sound effects, by clip (see <see cref="Const.SfxFileName(int)"/>).</summary>
public enum SFX
{
    ACCEPT,
    DECLINE,
    WIN,
    LOSE,
    BUY,
    CRASH,
    STAR_1,
    STAR_2,
    STAR_3,
    TRANSFORM,
    EXPLODE,
    GLASS_BREAK,
    HELI_CAR,
    GET_SKIN,
    RANDOM,
    MONSTER_CAR,
    POLICE_SOUND,
    COIN,
    CAR_ENGINE,
    GAIN_ITEM,
}

/// <summary>The power-up a pick-up gives. Not interchangeable with <see cref="ABILITY"/>: the order differs.</summary>
public enum ITEMS
{
    HELICAR,
    MONSTERCAR,
    MISSILES,
}

/// <summary>The power-up whose remaining time the gameplay screen shows.</summary>
public enum ABILITY
{
    MONSTER,
    HELI,
    MISSILES,
}

/// <summary>The difficulty tab of a note chart.</summary>
public enum NoteTab
{
    SupperEasy,
    Easy,
    Medium,
    Hard,
    Expert,
}

public partial class TovimoManager
{
    /// <summary>Where a song's music and chart are found.</summary>
    public enum FILE_POSITION
    {
        NOT_FOUND,
        STREAMING_ASSETS,
        PERSISTENT_DATA_PATH,
    }
}

public partial class CameraMovement
{
    /// <summary>The poses of the camera rig.</summary>
    public enum CAMERA_POSITION
    {
        MENU,
        CUTSCENE,
        GAME,
        LOSE,
        FINISH,
    }
}

public partial class Obstacle
{
    /// <summary>The kind of a road obstacle; the spawner treats HIGH_GROUND specially.</summary>
    public enum TYPE
    {
        CAR,
        BLOCK,
        HIGH_GROUND,
    }
}
