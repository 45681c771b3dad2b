namespace RouteSiege.Game;

/// <summary>What an editor selection points at. The point kinds belong to an owner: its index, then the point's.</summary>
public enum EditorElementKind
{
    PlayerBase,
    PlayerSpawn,
    CameraPoint,
    EnemyBase,
    PatrolPoint,
    Wall,
    WallEnd,
    Gate,
    GatePoint,
    Saw,
    SawPoint,
    Decoration,
}
