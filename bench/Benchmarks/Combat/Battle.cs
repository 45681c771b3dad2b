using System.Numerics;
using RouteSiege.Engine;
using RouteSiege.Game;

namespace RouteSiege.Benchmarks;

/// <summary>
/// A stage with a crowd of soldiers added, half a side, mixed over a square field sized so that 1,000 of them fill
/// 200 × 200 and any count stands as densely. Nobody can die, so the fight never changes in kind.
/// </summary>
internal sealed record Battle(World World, GameManager Game, Unit[] Units)
{
    public const float Frame = 1f / 60f;

    public static Battle Start(int soldiers)
    {
        var log = new Log { ConsoleEnabled = false };
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 5, Log = log, ContentRoot = ContentFolder.Find() });
        var scene = GameScene.Build(world);
        world.Step(90, Frame);
        var game = scene.Game;
        var level = game.levelController ?? throw new InvalidOperationException("The stage did not load.");
        // The stage's own squads stay out of the way.
        foreach (var squad in level.group) squad.Node.Position = new Vector3(0, 0, -5000);

        var field = 200f * MathF.Sqrt(soldiers / 1000f);
        var random = new Random(11);
        var units = new Unit[soldiers];
        for (var i = 0; i < soldiers; i++)
        {
            var enemySide = i % 2 == 1;
            // Every third soldier of a side is a bomber.
            var bomber = i / 2 % 3 == 2;
            var path = (enemySide ? GroupEnemy.SoldierTemplatePrefix : Group.SoldierTemplatePrefix) + (bomber ? "2" : "1");
            var copy = world.Instantiate(world.Resources.LoadTemplate(path)!, level.Node);
            copy.Node.Position = new Vector3((random.NextSingle() - 0.5f) * field, 0, (random.NextSingle() - 0.5f) * field);
            copy.Node.EulerAngles = new Vector3(0, random.NextSingle() * 360f, 0);
            if (enemySide)
            {
                var e = copy.Get<Enemy>()!;
                e.Init(bomber ? 2 : 1);
                units[i] = e;
            }
            else
            {
                var c = copy.Get<Character>()!;
                c.Init();
                units[i] = c;
            }
        }
        // The stage's own bases stand inside a large field; one destroyed would end the level and the fight.
        var everyone = new List<Unit>();
        level.Object.FindAllInChildren(everyone);
        foreach (var unit in everyone) unit.health = unit.maxHealth = 1e9f;
        game.IsGameplay = true;
        // Two seconds of fighting fill the scene with its steady load of bullets, bombs and effects.
        world.Step(120, Frame);
        return new Battle(world, game, units);
    }

    /// <summary>Shuts the world down, and fails the run if the level ended: the frames measured were then not a fight.</summary>
    public void End()
    {
        var ended = Game.LevelEnded;
        World.Shutdown();
        if (ended) throw new InvalidOperationException("The level ended during the measurement: the frames measured were not a fight.");
    }
}
