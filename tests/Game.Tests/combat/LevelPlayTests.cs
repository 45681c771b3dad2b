using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class LevelPlayTests
{
    [Fact]
    public void Level_one_played_by_a_drag_from_the_squad_over_the_base_is_won()
    {
        // A fresh profile: one soldier of the first tier.
        var play = PlayHarness.Start(level: 1);
        Assert.Single(play.Squad.allCharacter);
        play.EnterPlay();
        var building = play.EnemyBuilding();

        // Pressed high on the leader, so that no soldier standing nearer the camera takes the press.
        play.Drag(play.SquadPosition + new Vector3(0, 4, 0), play.EnemyBasePosition(0) + new Vector3(0, 0, 2));
        Assert.True(play.Game.IsGameplay);
        for (var second = 0; second < 40 && play.Results().Count == 0; second++) play.Run(1f);

        Assert.Equal(new[] { "Win Game" }, play.Results());
        Assert.True(building.isDead);
        Assert.False(building.Object.ActiveSelf);
        Assert.Equal(1, play.Game.TempKillBase);
        // The tutorial's enemy squad waits behind its base, out of the fight.
        Assert.True(play.Level.enemy[0].allCharacter.All(e => e.health > 0));
        Assert.Contains(play.Squad.allCharacter, s => s.health > 0);
    }
}
