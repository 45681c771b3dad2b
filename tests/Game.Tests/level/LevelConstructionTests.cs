/*
 * Checks how a level is put together from the player's progress and a stage file, and how it then
 * starts, stalls or ends. The number rules (extra soldiers, soldier tiers, stage choice, capped
 * sums) are called directly, with a seeded random source where they draw. The other tests start a
 * whole game through PlayHarness, change state such as upgrades or flags, let simulated time run
 * and look at the resulting scene and log. Those on patrols, framing and defeat call EnterPlay
 * first; those on construction look at the level as loaded.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class LevelConstructionTests
{
    /// <summary>
    /// Extras are dealt one at a time from the first base. The cases put their total at 0 for level
    /// 14, 1 for 15 and 44, and 2 for 45 and 60, so three bases at level 45 get 1, 1, 0 while a
    /// lone base gets both.
    /// </summary>
    [Theory]
    [InlineData(14, 1, new[] { 0 })]
    [InlineData(15, 1, new[] { 1 })]
    [InlineData(15, 3, new[] { 1, 0, 0 })]
    [InlineData(44, 2, new[] { 1, 0 })]
    [InlineData(45, 3, new[] { 1, 1, 0 })]
    [InlineData(45, 1, new[] { 2 })]
    [InlineData(60, 2, new[] { 1, 1 })]
    public void Extra_enemy_soldiers_go_round_robin_from_the_first_base(int level, int bases, int[] expected)
    {
        Assert.Equal(expected, LevelController.ExtraSoldiers(level, bases));
    }

    [Fact]
    public void Level_fifteen_gives_the_first_enemy_squad_a_second_soldier()
    {
        var play = PlayHarness.Start(level: 15);
        var squads = play.Level.enemy;
        Assert.NotEmpty(squads);
        Assert.Equal(2, squads[0].allCharacter.Count);
        Assert.All(squads.Skip(1), s => Assert.Single(s.allCharacter));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(9, 1, 1)]
    [InlineData(10, 1, 2)]
    [InlineData(19, 1, 2)]
    [InlineData(25, 2, 5)]
    [InlineData(30, 1, 7)]
    [InlineData(60, 1, 7)]
    public void Enemy_soldier_numbers_follow_the_level(int level, int lowest, int highest)
    {
        var random = new RandomSource(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++) seen.Add(GroupEnemy.SoldierNumberFor(level, random));
        Assert.Equal(lowest, seen.Min());
        Assert.Equal(highest, seen.Max());
        // Lowest, highest and count together show that no number in between is missed: at level 25
        // the 400 draws must give 2, 3, 4 and 5, which is 5 - 2 + 1 = 4 different values.
        Assert.Equal(highest - lowest + 1, seen.Count);
    }

    /// <summary>
    /// The cases fit troopLevel / 3 + 1 in whole numbers: 5 / 3 + 1 = 2, 6 / 3 + 1 = 3 and 20 / 3 +
    /// 1 = 7. The step therefore comes on multiples of three, and levels 1 and 2 share the first
    /// soldier.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(20, 7)]
    public void Troop_levels_choose_a_new_soldier_every_three_levels(int troopLevel, int template)
    {
        Assert.Equal(template, Group.SoldierNumberFor(troopLevel));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(50, 50)]
    public void Levels_up_to_fifty_load_their_own_stage(int level, int stage)
    {
        Assert.Equal(stage, GameManager.StageNumberFor(level, new RandomSource(1)));
    }

    [Fact]
    public void Levels_above_fifty_draw_a_stage_from_the_first_forty_nine()
    {
        var random = new RandomSource(5);
        // The index cycles the level through 51 to 57, and 2000 draws leave ample room for both
        // ends of the range to turn up. A highest value of 49 also shows that stage 50 is left out
        // of the draw.
        var drawn = Enumerable.Range(0, 2000).Select(_ => GameManager.StageNumberFor(51 + _ % 7, random)).ToHashSet();
        Assert.Equal(1, drawn.Min());
        Assert.Equal(49, drawn.Max());
    }

    [Fact]
    public void A_level_load_resets_the_per_level_values_and_the_route()
    {
        var play = PlayHarness.Start(level: 1);
        var game = play.Game;
        // Each value is first moved off what a fresh level has, so the checks after the reload can
        // pass only if the load itself put it back.
        game.TempMoney = 630;
        game.TempKillEnemy = 3;
        game.TempKillBase = 2;
        game.IsGameplay = true;
        game.inZoom = true;
        game.enemyZoom = true;
        play.Scene.PathCreator.onMove = true;
        var oldStage = play.Level.Object;

        play.Reload();

        Assert.Equal(0, game.TempMoney);
        Assert.Equal(0, game.TempKillEnemy);
        Assert.Equal(0, game.TempKillBase);
        Assert.False(game.IsGameplay);
        Assert.False(game.inZoom);
        Assert.False(game.enemyZoom);
        Assert.False(play.Scene.PathCreator.onMove);
        Assert.True(oldStage.IsDestroyed);
        Assert.NotSame(oldStage, play.Level.Object);
        // A single child under Stage shows that the old level has left the scene tree as well as
        // being marked destroyed.
        Assert.Single(play.World.Scene.FindObject("Stage")!.Node.Children);
    }

    [Fact]
    public void The_level_replaces_the_stages_own_base_and_faces_its_units_as_the_rules_say()
    {
        var play = PlayHarness.Start(level: 2);
        var level = play.Level;
        Assert.Equal("Base_01", level.ourBase!.Object.Name);
        Assert.Null(level.Object.Node.FindDescendant("Player base"));
        Assert.Equal(30f, play.World.Settings.ShadowDistance);
        foreach (var unit in level.enemy.SelectMany(s => s.allCharacter))
        {
            Assert.Equal(180f, unit.Node.EulerAngles.Y, 1);
        }
        var cam = play.Scene.Camera.Node.Position;
        foreach (var soldier in play.Squad.allCharacter)
        {
            // Height is dropped so that only the heading is compared; a dot product over 0.99 lets
            // a soldier face up to about 8 degrees away from the camera.
            var toCamera = Vector3.Normalize(new Vector3(cam.X - soldier.Node.Position.X, 0, cam.Z - soldier.Node.Position.Z));
            Assert.True(Vector3.Dot(soldier.Node.Forward, toCamera) > 0.99f);
        }
    }

    [Fact]
    public void Buying_troops_rebuilds_the_squad_with_the_new_count_and_tier()
    {
        var play = PlayHarness.Start(level: 1);
        var oldSquad = play.Squad;
        Assert.Single(oldSquad.allCharacter);

        play.Game.UpgradeTotalTroop = 3;
        play.Game.UpgradeTroop = 6;
        // This call makes the changed upgrades take effect: with 0 the squad is replaced, while
        // the call with 2 further down leaves the same squad in place. Troop level 6 gives
        // Soldier_03, as 6 / 3 + 1 = 3.
        play.Level.GetLatestUpgrade(0);
        play.Run(0.1f);

        Assert.True(oldSquad.Object.IsDestroyed);
        var squad = Assert.Single(play.Level.group);
        Assert.Equal(3, squad.allCharacter.Count);
        Assert.All(squad.allCharacter, s => Assert.Equal("Soldier_03", s.Object.Name));
        var leader = squad.Node.Position;
        Assert.All(squad.allCharacter, s =>
        {
            Assert.InRange(s.Node.Position.X, leader.X - 2, leader.X + 2);
            Assert.InRange(s.Node.Position.Z, leader.Z - 2, leader.Z + 2);
        });
        Assert.All(squad.allCharacter, s => Assert.False(s.agent!.Enabled));

        play.Level.GetLatestUpgrade(2);
        Assert.Same(squad, Assert.Single(play.Level.group));
    }

    [Fact]
    public void A_malformed_stage_file_is_reported_and_the_nearest_good_stage_is_played()
    {
        var content = Path.Combine(Path.GetTempPath(), "route-siege-stages-" + Guid.NewGuid().ToString("N"));
        var stages = Directory.CreateDirectory(Path.Combine(content, "Stages")).FullName;
        // The stages are copied so that Stage1 can be broken without touching the ones other tests
        // load, and so that stage 2 is there to fall back on.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Stages"))) File.Copy(file, Path.Combine(stages, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(stages, "Stage1.json"), "{ \"version\": 1, \"board\": ");
        try
        {
            var play = PlayHarness.Start(level: 1, contentRoot: content);
            Assert.Contains(play.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Stage1.json"));
            Assert.Contains(play.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("stage 2 is played instead"));
            Assert.Equal("Stage2", play.Level.Object.Name);
            // Only the stage is substituted; the player's level number must stay at 1.
            Assert.Equal(1, play.Game.Level);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void Enemy_squads_stand_until_a_route_is_committed_then_walk_their_patrol_and_use_it_up()
    {
        var play = PlayHarness.Start(level: 2);
        play.EnterPlay();
        var squad = play.Level.enemy[0];
        // The same list is looked at again after the walk, so finding it empty shows that points
        // are taken off it as the squad uses them.
        var patrol = play.Level.patrols[0].patrol;
        Assert.Equal(2, patrol.Count);
        var before = squad.Node.Position;
        play.Run(2f);
        Assert.Equal(before, squad.Node.Position);

        // The flag is set directly, so no route has to be drawn for the enemy squads to set off.
        play.Scene.PathCreator.onMove = true;
        play.Run(8f);
        Assert.Empty(patrol);
        Assert.NotEqual(before, squad.Node.Position);
    }

    [Fact]
    public void In_the_play_view_of_level_one_the_squad_stands_low_in_the_middle_with_the_base_straight_ahead()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var screen = play.World.Screen;
        var squad = play.ScreenOf(play.SquadPosition);
        var enemy = play.ScreenOf(play.EnemyBasePosition(0));

        Assert.InRange(squad.X, screen.Width * 0.4f, screen.Width * 0.6f);
        Assert.InRange(squad.Y, screen.Height * 0.55f, screen.Height * 0.95f);
        Assert.InRange(enemy.X, screen.Width * 0.4f, screen.Width * 0.6f);
        // Screen Y grows downwards, so the base must lie above the squad by at least a fifth of
        // the screen: with the squad at 800 on a screen 960 high, between 48 and 608.
        Assert.InRange(enemy.Y, screen.Height * 0.05f, squad.Y - screen.Height * 0.2f);
        Assert.Single(play.Level.enemyBase);
        Assert.DoesNotContain(play.Level.Object.Node.Children, c => c.Object.Tag is "wall" or "multiply" or "chainsaw");
    }

    [Fact]
    public void A_level_with_no_player_soldier_left_and_no_way_to_end_is_lost_after_a_grace()
    {
        var play = PlayHarness.Start(level: 1);
        play.EnterPlay();
        var game = play.Game;
        game.IsGameplay = true;
        foreach (var soldier in play.Squad.allCharacter) soldier.health = 0;

        // The two runs straddle the limit: half a second before it the level must still be on, and
        // half a second after it the level must be over.
        play.Run(GameManager.StalemateSeconds - 0.5f);
        Assert.False(game.LevelEnded);
        play.Run(1f);
        Assert.True(game.LevelEnded);
        Assert.Contains(play.Log.Entries, e => e.Text == "Lose Game");
    }

    [Fact]
    public void A_base_number_with_no_template_plays_the_first_base_instead_of_none()
    {
        var play = PlayHarness.Start(level: 1, profile: game => game.UpgradeBase = 7);
        Assert.Equal("Base_01", play.Level.ourBase!.Object.Name);
        Assert.Single(play.Level.group);
    }

    /// <summary>
    /// Plain int addition would wrap here: int.MaxValue + 560 gives -2147483089, and int.MinValue -
    /// 1 gives int.MaxValue. The sum is held at whichever end it passes, and 100 + 560 = 660 goes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 560, int.MaxValue)]
    [InlineData(100, 560, 660)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    public void Coin_and_level_sums_stop_at_the_largest_integer_instead_of_turning_negative(int a, int b, int expected)
    {
        Assert.Equal(expected, GameManager.SaturatingAdd(a, b));
    }
}
