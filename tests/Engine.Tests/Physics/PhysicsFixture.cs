/*
 * Builds a fresh world with three named collision layers and puts sphere or box colliders on new
 * objects in it. Tests place shapes first, then either query Physics at once or call Step, which
 * runs frames just long enough for one physics step each.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>A test world with a few named layers and quick ways to drop shapes into it.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// Each number goes both to Layers.Define and to the objects' Layer, so a mask looked up by
    /// name selects the shapes made with the matching constant.
    /// </summary>
    public const int Units = 8;
    public const int Walls = 9;
    public const int Gates = 10;

    public PhysicsFixture()
    {
        World = TestWorld.Create(out var log);
        Log = log;
        Physics = World.Physics();
        Physics.Layers.Define("units", Units);
        Physics.Layers.Define("walls", Walls);
        Physics.Layers.Define("gates", Gates);
    }

    public World World { get; }
    public CapturingLogSink Log { get; }
    public CollisionWorld Physics { get; }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = Units, bool trigger = false)
    {
        var obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = position;
        var sphere = obj.Add<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Walls, bool trigger = false)
    {
        var obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Node.Position = position;
        var box = obj.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>One frame holding exactly one physics step.</summary>
    public void Step(int steps = 1) => World.Step(steps, GameClock.PhysicsStepLength);
}
