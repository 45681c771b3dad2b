/*
 * Holds the materials for the handles, routes and tile cursor that EditorScene draws over the
 * stage. For picks one by element kind, and RouteColor reads its colour from the same choice, so a
 * route matches the handles of its points. Problem and Selected stand outside that mapping: the
 * scene tries them first and falls back to For.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>The editor's own materials: handles and routes drawn over the stage, unlit so they read on any ground.</summary>
public static class EditorLook
{
    public static readonly Material PlayerHandle = Unlit("Editor player", new Color(0.25f, 0.55f, 1f));
    public static readonly Material EnemyHandle = Unlit("Editor enemy", new Color(1f, 0.35f, 0.3f));
    public static readonly Material PatrolHandle = Unlit("Editor patrol", new Color(1f, 0.62f, 0.25f));
    public static readonly Material WallHandle = Unlit("Editor wall", new Color(0.95f, 0.85f, 0.6f));
    public static readonly Material GateHandle = Unlit("Editor gate", new Color(0.3f, 0.9f, 1f));
    public static readonly Material SawHandle = Unlit("Editor saw", new Color(0.85f, 0.85f, 0.9f));
    public static readonly Material SceneryHandle = Unlit("Editor scenery", new Color(0.45f, 0.9f, 0.45f));
    public static readonly Material CameraHandle = Unlit("Editor camera", new Color(1f, 1f, 1f));
    /// <summary>
    /// Built without the Unlit helper, which has no parameter for glow, so Lit has to be switched
    /// off here as well.
    /// </summary>
    public static readonly Material Selected = new("Editor selected", new Color(1f, 0.92f, 0.2f), glow: 0.9f) { Lit = false };
    public static readonly Material Problem = new("Editor problem", new Color(1f, 0.1f, 0.1f), glow: 0.9f) { Lit = false };
    public static readonly Material TileCursor = new("Editor tile cursor", new Color(1f, 1f, 1f, 0.35f)) { Lit = false };
    public static readonly Material HoleCursor = new("Editor hole cursor", new Color(0.1f, 0.1f, 0.1f, 0.45f)) { Lit = false };

    /// <summary>
    /// Points share their owner's material, except patrol points, which differ from their enemy
    /// base. The last arm serves decorations, and a kind added to the enum would also land there
    /// without an error.
    /// </summary>
    public static Material For(EditorElementKind kind) => kind switch
    {
        EditorElementKind.PlayerBase or EditorElementKind.PlayerSpawn => PlayerHandle,
        EditorElementKind.CameraPoint => CameraHandle,
        EditorElementKind.EnemyBase => EnemyHandle,
        EditorElementKind.PatrolPoint => PatrolHandle,
        EditorElementKind.Wall or EditorElementKind.WallEnd => WallHandle,
        EditorElementKind.Gate or EditorElementKind.GatePoint => GateHandle,
        EditorElementKind.Saw or EditorElementKind.SawPoint => SawHandle,
        _ => SceneryHandle,
    };

    public static Color RouteColor(EditorElementKind kind) => For(kind).Color;

    private static Material Unlit(string name, Color color) => new(name, color) { Lit = false };
}
