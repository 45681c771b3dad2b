/*
 * Measures, in pixels of a 540 by 960 window, whether soldiers, their health numbers and gate
 * factors are large enough to read in the play view of each level up to Const.TOTAL_LEVEL. Heights
 * come from projecting through the scene's camera: the corners of a box for a figure, type size
 * and scale for a label. A separate check compares the team discs with the ground and with each
 * other by colour distance, and needs no running game.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>What a player sees of every shipped stage from the play view at the default window size.</summary>
public class ReadabilityTests
{
    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        for (var level = 1; level <= Const.TOTAL_LEVEL; level++) data.Add(level);
        return data;
    }

    public const float SoldierPixels = 18f;
    public const float FactorPixels = 22f;
    public const float HealthPixels = 12f;

    [Theory]
    [MemberData(nameof(Stages))]
    public void From_the_play_view_soldiers_stand_tall_enough_and_gate_factors_read(int level)
    {
        var play = PlayHarness.Start(level);
        // The size is set before anything is measured, because both the projection and the pixels
        // per unit depend on it.
        play.World.Screen.Resize(540, 960);
        play.EnterPlay();

        foreach (var soldier in play.Squad.allCharacter) AssertTallEnough(play, soldier, level);
        foreach (var squad in play.Level.enemy)
        {
            foreach (var unit in squad.allCharacter) AssertTallEnough(play, unit, level);
        }

        var labels = new List<UiWorldBar>();
        play.Level.Object.FindAllInChildren(labels, includeInactive: true);
        var factors = labels.Where(l => l.Object.Name == "Factor").ToList();
        // Without this count, a gate lacking its label would be left out of the loop below and
        // pass unnoticed.
        Assert.Equal(play.Level.Object.Node.Children.Count(c => c.Object.Get<Multiply>() is not null), factors.Count);
        foreach (var factor in factors)
        {
            var pixels = LabelPixels(play, factor);
            Assert.True(pixels >= FactorPixels, $"stage {level}: the gate's \"{factor.Label}\" is {pixels:0.0} px tall, under {FactorPixels} px");
        }
    }

    [Fact]
    public void Every_tier_of_either_side_stands_on_a_disc_of_its_sides_colour_far_from_the_ground_and_the_other_side()
    {
        Color[] ground = [Palette.TileLight.Color, Palette.TileDark.Color, Palette.Field.Color];
        Assert.True(Distance(UnitLooks.PlayerTeam, UnitLooks.EnemyTeam) > 0.6f);
        foreach (var team in new[] { UnitLooks.PlayerTeam, UnitLooks.EnemyTeam })
        {
            Assert.All(ground, g => Assert.True(Distance(team, g) > 0.4f, $"{team} is near the ground's {g}"));
        }
        for (var tier = 0; tier < UnitTemplates.SoldierTiers; tier++)
        {
            foreach (var (enemy, team) in new[] { (false, UnitLooks.PlayerTeam), (true, UnitLooks.EnemyTeam) })
            {
                var model = UnitLooks.Soldier(tier, enemy);
                // Single fails both when the disc is missing and when a second fixed-colour part
                // has the team's colour.
                var disc = model.Parts.Single(p => !p.TakesMaterialColor && p.Color == team);
                // Wider than the body, so it shows round the feet from above.
                Assert.True(disc.Size.X > 0.44f && disc.Offset.Y < 0.05f, $"{model}'s disc is {disc.Size} at {disc.Offset}");
            }
        }
    }

    /// <summary>
    /// Straight-line distance in RGB, with alpha left out: colours 0.3 apart in red and 0.4 in
    /// green are 0.5 apart, enough against the ground (0.4) but not between the teams (0.6).
    /// </summary>
    private static float Distance(Color a, Color b) => new Vector3(a.R - b.R, a.G - b.G, a.B - b.B).Length();

    private static void AssertTallEnough(PlayHarness play, Unit unit, int level)
    {
        var pixels = FigurePixels(play, unit.Node);
        Assert.True(pixels >= SoldierPixels, $"stage {level}: {unit.Object.Name} stands {pixels:0.0} px tall, under {SoldierPixels} px");
        var health = LabelPixels(play, unit.imageHealth!.fill!);
        Assert.True(health >= HealthPixels, $"stage {level}: {unit.Object.Name}'s health reads {health:0.0} px tall, under {HealthPixels} px");
    }

    /// <summary>The label's type height on the screen, as the window draws it.</summary>
    internal static float LabelPixels(PlayHarness play, UiWorldBar label)
    {
        var screen = play.World.Screen;
        Assert.True(play.Scene.Camera.WorldToScreenPoint(label.WorldPosition, screen.Width, screen.Height, out _, out var depth));
        // The pixels per unit are taken at the label's own depth, so a farther label measures
        // smaller: size 0.5 at scale 1 and 30 px per unit is 15 px, enough for health but not for
        // a gate factor.
        return label.LabelSize * label.DrawnScale * play.Scene.Camera.PixelsPerUnit(depth, screen.Width, screen.Height);
    }

    /// <summary>How tall the unit's figure (its body, not its weapon) stands on the screen: the screen height of its box.</summary>
    private static float FigurePixels(PlayHarness play, SceneNode unit)
    {
        var renderer = unit.Object.FindInChildren<MeshRenderer>()!;
        var toWorld = renderer.Node.LocalToWorld;
        // Both start at the opposite extreme so that the first corner replaces them; the top is
        // the smaller value because screen Y grows downwards.
        float top = float.MaxValue, bottom = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            // The three bits of corner pick a side on X, Y and Z: corner 5 is binary 101, giving X
            // 0.22, Y 0 and Z 0.18. The box is written here and not read from the model, so it
            // must follow any change to the figure's size.
            var local = new Vector3((corner & 1) == 0 ? -0.22f : 0.22f, (corner & 2) == 0 ? 0f : 1.18f, (corner & 4) == 0 ? -0.18f : 0.18f);
            var y = play.ScreenOf(Vector3.Transform(local, toWorld)).Y;
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        return bottom - top;
    }
}
