using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>How both sides' squads bring in a soldier: a copy of its template near the leader, with a puff.</summary>
internal static class SquadRecruits
{
    /// <summary>How far from the leader, along x and along z, a new soldier may stand.</summary>
    public const float Spread = 2f;

    /// <summary>Copies <paramref name="templatePath"/> under the level at a random spot round <paramref name="leader"/>; null when it cannot.</summary>
    public static T? Spawn<T>(SceneNode leader, string templatePath) where T : Unit
    {
        var world = leader.Object.World;
        var level = GameManager.InstanceIn(world)?.levelController;
        var template = world.Resources.LoadTemplate(templatePath);
        if (template is null || level is null) return null;
        var copy = world.Instantiate(template, level.Node);
        var at = leader.Position;
        var x = world.Random.Range(at.X - Spread, at.X + Spread);
        var z = world.Random.Range(at.Z - Spread, at.Z + Spread);
        ParticleManager.InstanceIn(world)?.StartParticle("Merge", new Vector3(x, 1, z), 1f);
        copy.Node.Position = new Vector3(x, 0, z);
        var unit = copy.Get<T>();
        if (unit is null)
        {
            world.Log.Error($"\"{template.Path}\" has no {typeof(T).Name} on it.");
            copy.Destroy();
        }
        return unit;
    }
}
