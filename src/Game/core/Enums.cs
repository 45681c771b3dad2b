namespace RouteSiege.Game;

// The numbers are stored and compared, so they never change.

/// <summary>Screen states of the UI state machine.</summary>
public enum UISTATE
{
    MENU = 0,
    LEAVE = 1,
    INGAME = 2,
    SETTINGS = 3,
    WIN = 4,
    LOSE = 5,
    SHOP = 6,
}

/// <summary>Sound effects; a value indexes the audio manager's clip table.</summary>
public enum SFX
{
    ACCEPT = 0,
    BUY = 1,
    COIN = 2,
    DECLINE = 3,
    WIN = 4,
    LOSE = 5,
    GUNSHOT = 6,
    EXPLODE = 7,
    MERGE = 8,
    MINIGUNSHOT = 9,
    TANKSHOT = 10,
    GLASSBREAK = 11,
    BASEDESTROY = 12,
    FinishCheer = 13,
    DRAWCORRECT = 14,
    DRAWERROR = 15,
    DRAWLOOPING = 16,
    YESSIR = 17,
}

/// <summary>A multiplier gate's factor; the value is the factor itself.</summary>
public enum MULTIPLY
{
    X0 = 0,
    X1 = 1,
    X2 = 2,
    X3 = 3,
    X4 = 4,
    X5 = 5,
    X6 = 6,
}

public enum CHARACTER_TYPE
{
    /// <summary>Shoots.</summary>
    GUNNER = 0,

    /// <summary>Throws bombs.</summary>
    BOMBER = 1,
}

/// <summary>Index into the music table (<see cref="Const.TOTAL_BGM"/> entries).</summary>
public enum BGM
{
    MARCH = 0,
}

public enum HAPTICS
{
    LIGHT = 1,
    MEDIUM = 2,
    HEAVY = 3,
    SUCCESS = 4,
    WARNING = 5,
    FAILURE = 6,
}

public enum ANIMATION
{
    IDLE = 0,
    ACTION = 1,
}

public enum UPGRADE_TYPE
{
    ALL = 0,
    HARDWARE = 1,
    ARTIST = 2,
    FANS = 3,
    SALES = 4,
    SONGS = 5,
}
