namespace RouteSiege.Game;

/// <summary>Content path prefixes and table sizes shared across the game.</summary>
public static class Const
{
    public const string UI_PATH = "Prefabs/UI/";
    public const string SFX_PATH = "Audio/SFX/";
    public const string BGM_PATH = "Audio/BGM/";
    public const string PARTICLE_PATH = "Prefabs/VFX/";

    /// <summary>The stage number follows in decimal, without leading zeros.</summary>
    public const string STAGE_PATH = "Prefabs/Stages/Stage";

    public const string ENVIRONMENT_PATH = "Prefabs/Environment/Idle_Game/Environment/";
    public const string ENVIRONMENT_PATH_OUTSIDE = "Prefabs/Environment/Outside/";
    public const string ITEM_PATH = "Prefabs/Items/";
    public const string BASE_PATH = "Prefabs/Bases/";
    public const string FOOD_VISUAL_PATH = "Visual/";

    /// <summary>Size of the sound-effect clip table; one entry per <see cref="SFX"/> value is used.</summary>
    public const int TOTAL_SFX = 30;

    public const int TOTAL_BGM = 1;

    /// <summary>Stage templates that exist; levels beyond load a random one.</summary>
    public const int TOTAL_LEVEL = 50;

    public const int SAMPLE_SIZE = 1024;
    public const int TOTAL_BGCOLOR = 6;
    public const int TOTAL_COLOR = 8;
    public const int MAX_ENVIRONMENT = 30;
}
