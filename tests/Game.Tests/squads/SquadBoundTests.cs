/*
 * Sends a squad of one through six X6 gates in a started level, then checks Unit.RecruitsFor, the
 * sum behind each gate, on its own.
 */
namespace RouteSiege.Game.Tests;

/// <summary>Gate after gate multiplies a squad; the squad rule stops it at a bound the machine can simulate.</summary>
public sealed class SquadBoundTests
{
    [Fact]
    public void Gates_in_a_row_grow_the_squad_up_to_the_bound_and_no_further()
    {
        var play = PlayHarness.Start(level: 1);
        var squad = play.Squad;
        var leader = squad.allCharacter[0];
        Assert.Single(squad.allCharacter);

        var sizes = new List<int>();
        for (var gate = 0; gate < 6; gate++)
        {
            leader.Multiplier(MULTIPLY.X6);
            sizes.Add(squad.allCharacter.Count);
        }

        // Three gates give 6, 36 and 216; a fourth would make 1296, so the size stays at the bound
        // from there.
        Assert.Equal([6, 36, 216, Unit.MaxSquadSoldiers, Unit.MaxSquadSoldiers, Unit.MaxSquadSoldiers], sizes);
        play.Run(0.5f);
        Assert.Empty(play.Log.TextsAt(Engine.LogLevel.Error));
    }

    /// <summary>
    /// Three soldiers at X6 gain 3 * 5 = 15, while 999 have room for one more.
    /// </summary>
    [Theory]
    [InlineData(MULTIPLY.X2, 1, 1)]
    [InlineData(MULTIPLY.X6, 3, 15)]
    [InlineData(MULTIPLY.X6, 999, 1)]
    [InlineData(MULTIPLY.X2, 1000, 0)]
    [InlineData(MULTIPLY.X6, 2_000_000_000, 0)]
    public void A_gate_adds_its_factor_less_one_per_soldier_up_to_the_bound(MULTIPLY factor, int listed, int added) =>
        Assert.Equal(added, Unit.RecruitsFor(factor, listed));
}
