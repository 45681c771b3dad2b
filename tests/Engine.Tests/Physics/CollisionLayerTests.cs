/*
 * Pins down how layer names, indices and masks relate: Define binds one name to one index, Mask
 * turns names into a set of indices, and Contains asks for one index. The name tests use a bare
 * table, while one test builds two worlds to show that each keeps its own.
 */
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

public class CollisionLayerTests
{
    [Fact]
    public void Masks_are_built_from_defined_names()
    {
        var layers = new CollisionLayers();
        layers.Define("enemy", 8);
        layers.Define("building", 12);

        var mask = layers.Mask("enemy", "building");

        Assert.True(mask.Contains(8));
        Assert.True(mask.Contains(12));
        Assert.False(mask.Contains(CollisionLayers.Default));
        Assert.Equal(2, mask.LayerCount);
        Assert.Equal(12, layers["building"]);
    }

    [Fact]
    public void An_unknown_name_is_reported_with_the_known_ones()
    {
        var layers = new CollisionLayers();
        layers.Define("enemy", 8);

        // One unknown name fails the whole mask, even beside a known one.
        var error = Assert.Throws<ArgumentException>(() => layers.Mask("enemy", "enemies"));

        Assert.Contains("\"enemies\"", error.Message);
        Assert.Contains("\"enemy\"", error.Message);
        Assert.False(layers.TryMask(["enemies"], out _, out var unknown));
        Assert.Equal("enemies", unknown);
    }

    [Theory]
    [InlineData("enemy", 9)]   // the name already has another index
    [InlineData("player", 8)]  // the index already has another name
    [InlineData("far", 32)]
    [InlineData("", 20)]
    public void A_clashing_or_invalid_definition_is_refused(string name, int index)
    {
        var layers = new CollisionLayers();
        layers.Define("enemy", 8);

        // ThrowsAny also accepts subclasses of ArgumentException, so the cases need not throw the
        // same type.
        Assert.ThrowsAny<ArgumentException>(() => layers.Define(name, index));
        Assert.Equal(8, layers.IndexOf("enemy"));
    }

    [Fact]
    public void Defining_the_same_layer_twice_is_harmless()
    {
        var layers = new CollisionLayers();
        layers.Define("enemy", 8);
        layers.Define("enemy", 8);

        Assert.Equal("enemy", layers.NameOf(8));
    }

    [Fact]
    public void The_static_form_reads_the_given_world_table_only()
    {
        var world = TestWorld.Create();
        world.Physics().Layers.Define("wall", 10);
        var other = TestWorld.Create();
        // In a table shared by both worlds this would clash with index 10 and throw.
        other.Physics().Layers.Define("wall", 11);

        Assert.Equal(LayerMask.FromLayers(10), LayerMask.From(world, "wall"));
        Assert.Equal(LayerMask.FromLayers(11), LayerMask.From(other, "wall"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    [InlineData(1000)]
    public void A_layer_out_of_range_is_in_no_mask(int layer)
    {
        // A 32-bit shift in C# uses only the low five bits of its count, so 1 << 32 is 1 and 1 <<
        // 1000 is 1 << 8. Without a range check such layers would seem to be in the mask.
        Assert.False(LayerMask.Everything.Contains(layer));
    }
}
