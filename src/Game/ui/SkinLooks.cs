using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// The six looks of the player's soldiers: each skin is its own set of tier colours for the parts that take
/// the team colour. The look in use is kept per world; soldiers take it when they are made, and changing it
/// re-colours the soldiers already on the board.
/// </summary>
public static class SkinLooks
{
    public const int Count = 6;

    public static readonly string[] Names = ["CLASSIC", "JUNGLE", "ARCTIC", "DESERT", "ROYAL", "SHADOW"];

    /// <summary>Per skin, one material per troop tier; skin 0 is the game's own team colours.</summary>
    public static readonly Material[][] Tiers =
    [
        Palette.PlayerTiers,
        Skin("Jungle", "#5FA84A", "#4C9A5A", "#3F8A3A", "#6E8F2F", "#2F7A4F", "#2E5E2A", "#D9C24A"),
        Skin("Arctic", "#E8F1F8", "#CFE4F2", "#B8D7EE", "#DDE3EA", "#A9C8E0", "#8FB3D1", "#7FE3F0"),
        Skin("Desert", "#D8C08A", "#CDB277", "#C2A465", "#B99B5E", "#A88A50", "#8F7443", "#E8DCA8"),
        Skin("Royal", "#9A6BE0", "#8A55D6", "#7A45C8", "#B07FE8", "#6A36B4", "#55289A", "#F0C64A"),
        Skin("Shadow", "#4A4E5A", "#40444F", "#363A44", "#2E313A", "#50545F", "#24272E", "#C9A23A"),
    ];

    /// <summary>The skin soldiers of this world are made with.</summary>
    public static int Current(World world) => world.GetState<State>().Skin;

    /// <summary>The material of a player soldier of <paramref name="tier"/> (0-based) in the world's skin.</summary>
    public static Material TierMaterial(World world, int tier)
    {
        ArgumentNullException.ThrowIfNull(world);
        var tiers = Tiers[Current(world)];
        return tiers[Math.Clamp(tier, 0, tiers.Length - 1)];
    }

    /// <summary>The colour a shop tile shows for a skin.</summary>
    public static Color Swatch(int skin) => Tiers[Math.Clamp(skin, 0, Count - 1)][0].Color;

    /// <summary>Makes <paramref name="skin"/> the look of new soldiers and re-colours the player's soldiers on the board.</summary>
    public static void Use(World world, int skin)
    {
        ArgumentNullException.ThrowIfNull(world);
        skin = skin is >= 0 and < Count ? skin : 0;
        var state = world.GetState<State>();
        state.Skin = skin;
        var soldiers = state.Scratch;
        soldiers.Clear();
        world.Scene.FindAll(soldiers);
        foreach (var soldier in soldiers)
        {
            if (soldier.isBuilding || soldier.materials.Length < 2) continue;
            var tier = TierOf(soldier.materials[1]);
            if (tier < 0) continue;
            var old = soldier.materials[1];
            var look = Tiers[skin][tier];
            soldier.materials[1] = look;
            foreach (var renderer in soldier.SkinnedmeshRenderer)
            {
                // One in the middle of a hit flash takes the new look when the flash ends.
                if (renderer.Material == old) renderer.Material = look;
            }
        }
        soldiers.Clear();
    }

    private static int TierOf(Material material)
    {
        foreach (var tiers in Tiers)
        {
            var index = Array.IndexOf(tiers, material);
            if (index >= 0) return index;
        }
        return -1;
    }

    private static Material[] Skin(string name, params string[] colours)
    {
        var tiers = new Material[colours.Length];
        for (var i = 0; i < colours.Length; i++) tiers[i] = new Material($"{name} tier {i + 1}", Color.FromHex(colours[i]));
        return tiers;
    }

    private sealed class State
    {
        public int Skin;
        public readonly List<Character> Scratch = [];
    }
}
