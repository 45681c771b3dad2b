/*
 * Checks the gates that multiply a squad: how many soldiers join, that a gate works once, and how
 * it looks afterwards. A test usually places units on GateSpot, lays a gate over them and runs a
 * few frames, in which the contact is noticed. The number that joins is reckoned from every
 * soldier listed in the squad, the dead included: the count times the factor less one.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public class GateTests
{
    private static readonly Vector3 GateSpot = new(6, 0, -20);

    [Fact]
    public void Two_soldiers_walking_into_a_gate_in_one_step_multiply_their_squad_once()
    {
        var play = PlayHarness.Start(profile: g => g.UpgradeTotalTroop = 2);
        Assert.Equal(2, play.Squad.allCharacter.Count);
        play.Soldier(0).Place(GateSpot);
        // Half a unit apart, both soldiers stand in the gate when it is laid, so both contacts
        // fall in the same step.
        play.Soldier(1).Place(GateSpot + new Vector3(0.5f, 0, 0));

        var gate = play.Gate(GateSpot, MULTIPLY.X2);
        play.Run(PlayHarness.Frame * 3);

        // Two listed soldiers at X2 bring two more. If the second contact counted as well, there
        // would be more than four.
        Assert.Equal(4, play.Squad.allCharacter.Count);
        Assert.False(gate.Object.Get<Collider>()!.Enabled);
        Assert.Single(play.Squad.instanceID);

        // A unit of the other side arriving later finds the gate closed.
        var enemy = play.EnemySoldier();
        enemy.Place(GateSpot);
        play.Run(PlayHarness.Frame * 3);
        Assert.Single(play.Level.enemy[0].allCharacter);
    }

    [Fact]
    public void The_squads_badge_counts_the_living_and_shows_what_a_gate_added()
    {
        var play = PlayHarness.Start(profile: g => g.UpgradeTotalTroop = 3);
        var badge = play.Squad.Object.FindInChildren<SquadBadge>()!;
        play.Run(PlayHarness.Frame * 2);
        Assert.Equal(3, badge.Shown);

        // The dead soldier stays in allCharacter: the gate still counts him, the badge does not.
        play.Squad.allCharacter[2].Hit(1000);
        play.Soldier(0).Place(GateSpot);
        play.Gate(GateSpot, MULTIPLY.X3);
        play.Run(PlayHarness.Frame * 3);

        // Three listed, one of them dead: six more soldiers join the two standing.
        Assert.Equal(8, badge.Shown);
        Assert.Equal("8", badge.count!.Label);
        Assert.Equal("+6", badge.rise!.Label);
        Assert.True(badge.count.LabelSize > SquadBadge.LabelSize, "the number pops when the squad grows");
        play.Run(SquadBadge.RiseSeconds + 0.1f);
        // Once the rise time is over the number is back at its normal size and the "+6" is
        // cleared.
        Assert.Equal(SquadBadge.LabelSize, badge.count.LabelSize);
        Assert.Equal("", badge.rise.Label);
    }

    [Fact]
    public void An_X3_gate_on_a_squad_of_four_with_two_dead_adds_eight()
    {
        var play = PlayHarness.Start(profile: g => g.UpgradeTotalTroop = 4);
        var squad = play.Squad;
        squad.allCharacter[1].Hit(1000);
        squad.allCharacter[2].Hit(1000);
        squad.allCharacter[0].Place(GateSpot);

        play.Gate(GateSpot, MULTIPLY.X3);
        play.Run(PlayHarness.Frame * 3);

        // 4 listed * (3 - 1) = 8 newcomers, and 4 + 8 = 12, although only two were standing.
        Assert.Equal(12, squad.allCharacter.Count);
        // Newcomers are added behind the four already listed, and each must belong to this same
        // squad.
        Assert.All(squad.allCharacter.Skip(4), s => Assert.Same(squad, s.group));
    }

    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 1.3f)]
    public void A_used_gate_swells_then_shrinks_away_faster_for_the_player(bool enemySide, float goneAt)
    {
        var play = PlayHarness.Start();
        Unit unit = enemySide ? play.EnemySoldier() : play.Soldier();
        unit.Place(GateSpot);

        var gate = play.Gate(GateSpot, MULTIPLY.X1);
        play.Run(PlayHarness.Frame * 2);
        play.Run(0.3f);
        var swollen = gate.Node.LocalScale;
        // The gate grows sideways only, to about 1.1, and keeps its height.
        Assert.Equal(1.1f, swollen.X, 1);
        Assert.Equal(1f, swollen.Y, 1);
        // This stops 0.15 seconds short of goneAt and the next run goes 0.05 past it: for the
        // player 0.65 and 0.85 around 0.8, for the enemy 1.15 and 1.35 around 1.3.
        play.Run(goneAt - 0.3f - 0.15f);
        Assert.True(gate.Node.LocalScale.X > 0.01f, "still shrinking");
        play.Run(0.2f);
        Assert.Equal(Vector3.Zero, gate.Node.LocalScale);
    }

    [Fact]
    public void An_on_off_gate_is_seen_for_two_periods_then_blinks()
    {
        var play = PlayHarness.Start();
        var gate = play.Gate(GateSpot, MULTIPLY.X2);
        gate.isOnOff = true;
        // The speed is the length of a period in seconds: shown from 0 to 4, then hidden and shown
        // for two seconds each in turn.
        gate.speed = 2;
        var shown = new List<(float Time, bool Active)>();

        for (var t = 0.5f; t < 9f; t += 1f)
        {
            // The first run is half a second and the rest a whole one, so the samples fall at 0.5,
            // 1.5 and so on, away from the moments of change.
            play.Run(t == 0.5f ? 0.5f : 1f);
            shown.Add((t, gate.Object.ActiveSelf));
        }

        Assert.Equal(new[] { true, true, true, true, false, false, true, true, false }, shown.Select(s => s.Active));
    }
}
