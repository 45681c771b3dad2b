/*
 * Creates one Material per look when the class is first used and hands out that same instance to
 * whatever reads the field. Because the instances are shared, editing one would recolour
 * everything drawn with it, and readonly guards only the field, not the array slots or the
 * material's own properties. Both arrays hold seven entries, numbered from 1 in their names but
 * from 0 by index, so index 6 is the last and 7 throws.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The game's shared materials. Renderers swap between them; nothing edits them at run time.</summary>
public static class Palette
{
    /// <summary>
    /// White at full alpha with a glow of 0.85; no other material here is given a glow.
    /// </summary>
    public static readonly Material HitFlash = new("Hit flash", new Color(1f, 1f, 1f), glow: 0.85f);

    /// <summary>Player troop tiers, light blue to deep navy.</summary>
    public static readonly Material[] PlayerTiers =
    {
        new("Player tier 1", new Color(0.35f, 0.62f, 0.98f)),
        new("Player tier 2", new Color(0.2f, 0.78f, 0.86f)),
        new("Player tier 3", new Color(0.24f, 0.45f, 0.95f)),
        new("Player tier 4", new Color(0.45f, 0.38f, 0.95f)),
        new("Player tier 5", new Color(0.12f, 0.62f, 0.66f)),
        new("Player tier 6", new Color(0.16f, 0.28f, 0.78f)),
        new("Player tier 7", new Color(0.95f, 0.78f, 0.25f)),
    };

    /// <summary>Enemy soldier items, orange to dark crimson.</summary>
    public static readonly Material[] EnemyItems =
    {
        new("Enemy item 1", new Color(0.95f, 0.42f, 0.3f)),
        new("Enemy item 2", new Color(0.96f, 0.6f, 0.2f)),
        new("Enemy item 3", new Color(0.88f, 0.26f, 0.26f)),
        new("Enemy item 4", new Color(0.8f, 0.2f, 0.45f)),
        new("Enemy item 5", new Color(0.92f, 0.5f, 0.12f)),
        new("Enemy item 6", new Color(0.66f, 0.12f, 0.16f)),
        new("Enemy item 7", new Color(0.45f, 0.1f, 0.12f)),
    };

    public static readonly Material PlayerBuilding = new("Player base", new Color(0.3f, 0.55f, 0.95f));
    public static readonly Material EnemyBuilding = new("Enemy base", new Color(0.92f, 0.3f, 0.26f));
    /// <summary>
    /// Each channel is a little above TileDark's (green 0.8 against 0.73), which keeps neighbouring
    /// tiles distinct.
    /// </summary>
    public static readonly Material TileLight = new("Tile light", new Color(0.58f, 0.8f, 0.42f));
    public static readonly Material TileDark = new("Tile dark", new Color(0.5f, 0.73f, 0.36f));
    public static readonly Material Wall = new("Wall", new Color(0.72f, 0.64f, 0.56f));
    public static readonly Material Saw = new("Saw", new Color(0.85f, 0.87f, 0.9f));
    /// <summary>
    /// Alpha 0.45 leaves the ground visible through the ring.
    /// </summary>
    public static readonly Material SquadRing = new("Squad ring", new Color(1f, 1f, 1f, 0.45f)) { Lit = false };
    public static readonly Material Route = new("Route", Color.White) { Lit = false };
    /// <summary>
    /// Darker than both tile greens in each channel, so the board stands out from it.
    /// </summary>
    public static readonly Material Field = new("Field", new Color(0.4f, 0.62f, 0.3f));
    public static readonly Material Tree = new("Tree", new Color(0.14f, 0.4f, 0.22f));

    /// <summary>Scenery whose parts carry their own colours.</summary>
    public static readonly Material Scenery = new("Scenery", Color.White);
}
