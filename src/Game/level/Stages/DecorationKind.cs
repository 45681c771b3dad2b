namespace RouteSiege.Game;

/// <summary>Scenery the stage files may place; the names are written in lower case in the files.</summary>
public enum DecorationKind
{
    Building,
    Tree,
    Rock,
}
