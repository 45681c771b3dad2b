namespace RouteSiege.Game;

/// <summary>One problem in a stage file: which file, which element ("enemyBases[1].patrol[0]", empty for the whole file) and what is wrong.</summary>
public sealed record StageError(string File, string Element, string Problem)
{
    public override string ToString() => Element.Length == 0 ? $"{File}: {Problem}" : $"{File}: {Element}: {Problem}";
}
