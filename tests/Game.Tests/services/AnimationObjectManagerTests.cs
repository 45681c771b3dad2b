using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class AnimationObjectManagerTests
{
    private const float Frame = 0.01f;

    private static World NewWorld() => CoreWorld.Create(out _);

    private static SceneObject WithChildren(World world, params Vector3[] scales)
    {
        var parent = world.CreateObject("Panel");
        for (var i = 0; i < scales.Length; i++)
        {
            world.CreateObject("Child" + i, parent.Node).Node.LocalScale = scales[i];
        }
        return parent;
    }

    [Fact]
    public void A_pop_out_swells_in_half_the_duration_then_shrinks_and_hides_after_one_and_a_half()
    {
        var world = NewWorld();
        var node = world.CreateObject("Badge").Node;
        node.LocalScale = new Vector3(2f);
        var done = 0;

        AnimationObjectManager.Shrinked(node, 1f, false, () => done++);
        world.StepSeconds(0.5f, Frame);
        Assert.Equal(2.2f, node.LocalScale.X, 3);
        world.StepSeconds(0.9f, Frame);
        Assert.True(node.Object.ActiveSelf);
        world.StepSeconds(0.2f, Frame);

        Assert.Equal(Vector3.Zero, node.LocalScale);
        Assert.False(node.Object.ActiveSelf);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_pop_out_of_a_node_already_at_zero_does_nothing()
    {
        var world = NewWorld();
        var node = world.CreateObject("Gone").Node;
        node.LocalScale = Vector3.Zero;
        var done = 0;

        AnimationObjectManager.Shrinked(node, 0.2f, false, () => done++);
        world.StepSeconds(1f, Frame);

        Assert.True(node.Object.ActiveSelf);
        Assert.Equal(0, done);
        Assert.False(Tweens.IsAnimating(node));
    }

    [Fact]
    public void A_parent_pop_out_calls_back_once_per_child_and_hides_the_node()
    {
        var world = NewWorld();
        var parent = WithChildren(world, Vector3.One, new Vector3(0.5f), new Vector3(3f));
        var done = 0;

        AnimationObjectManager.Shrinked(parent.Node, 0.2f, true, () => done++);
        world.StepSeconds(0.35f, Frame);

        Assert.Equal(3, done);
        Assert.False(parent.ActiveSelf);
        Assert.All(parent.Node.Children, c => Assert.Equal(Vector3.Zero, c.LocalScale));
    }

    [Fact]
    public void A_pop_in_grows_from_nothing_past_the_target_and_settles_after_twice_the_duration()
    {
        var world = NewWorld();
        var node = world.CreateObject("Badge").Node;
        node.Object.SetActive(false);
        var done = 0;

        AnimationObjectManager.Growth(node, new Vector3(2f), 0.5f, false, () => done++);
        Assert.True(node.Object.ActiveSelf);
        Assert.Equal(Vector3.Zero, node.LocalScale);
        world.StepSeconds(0.5f, Frame);
        Assert.Equal(2.2f, node.LocalScale.X, 3);
        world.StepSeconds(0.55f, Frame);

        Assert.Equal(new Vector3(2f), node.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_parent_pop_in_restores_every_child_to_its_own_scale()
    {
        var world = NewWorld();
        var scales = new[] { Vector3.One, new Vector3(0.5f, 2f, 1f), new Vector3(3f) };
        var parent = WithChildren(world, scales);
        parent.Node.GetChild(1).Object.SetActive(false);
        parent.SetActive(false);
        var done = 0;

        AnimationObjectManager.Growth(parent.Node, new Vector3(9f), 0.2f, true, () => done++);
        world.StepSeconds(0.1f, Frame);
        Assert.True(parent.Node.GetChild(2).LocalScale.X < 3f);
        world.StepSeconds(0.35f, Frame);

        Assert.True(parent.ActiveSelf);
        Assert.Equal(3, done);
        for (var i = 0; i < scales.Length; i++)
        {
            Assert.True(parent.Node.GetChild(i).Object.ActiveSelf);
            Assert.Equal(scales[i], parent.Node.GetChild(i).LocalScale);
        }
    }

    [Fact]
    public void A_new_pop_stops_the_one_running_on_the_node()
    {
        var world = NewWorld();
        var node = world.CreateObject("Badge").Node;
        var hidden = 0;

        AnimationObjectManager.Shrinked(node, 1f, false, () => hidden++);
        world.StepSeconds(0.3f, Frame);
        AnimationObjectManager.Growth(node, Vector3.One, 0.2f, false);
        world.StepSeconds(2f, Frame);

        Assert.Equal(0, hidden);
        Assert.True(node.Object.ActiveSelf);
        Assert.Equal(Vector3.One, node.LocalScale);
    }
}
