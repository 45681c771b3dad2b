/*
 * Builds the small interface world that the UI tests share and drives it by scripted touches. The
 * constructor connects the input and sizes the screen before it adds the canvas, then runs one
 * frame. Elements hang under the canvas object unless a parent is given, and each touch helper
 * changes the scripted input and steps the world once.
 */
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Engine.Tests;

/// <summary>A world with a scripted touch and one 1080 x 1920 canvas, plus helpers to build elements and tap.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1080, int height = 1920)
    {
        World = TestWorld.Create(out var log);
        Log = log;
        // Touch is already set here, because property initializers run before the constructor
        // body.
        World.Input.Source = Touch;
        World.Screen.Resize(width, height);
        Canvas = World.CreateObject("canvas").Add<UiCanvas>();
        World.Step(1);
    }

    public World World { get; }

    public CapturingLogSink Log { get; }

    public ScriptedInput Touch { get; } = new();

    public UiCanvas Canvas { get; }

    public SceneObject Root => Canvas.Object;

    public SceneObject Element(string name, SceneObject? parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var obj = World.CreateObject(name, (parent ?? Root).Node);
        obj.Add<UiRect>().Place(anchor, size, position);
        return obj;
    }

    public UiButton Button(string name, SceneObject? parent, Vector2 anchor, Vector2 size, Vector2 position, List<string> clicks)
    {
        var obj = Element(name, parent, anchor, size, position);
        obj.Add<UiImage>();
        var button = obj.Add<UiButton>();
        // The name is recorded on every click, so a test can check both the count and the order.
        button.Clicked += () => clicks.Add(name);
        return button;
    }

    public void Press(Vector2 at)
    {
        Touch.Press(at);
        World.Step(1);
    }

    public void MoveTo(Vector2 at)
    {
        Touch.MoveTo(at);
        World.Step(1);
    }

    public void Release()
    {
        Touch.Release();
        World.Step(1);
    }

    public void Tap(Vector2 at)
    {
        // Press and release happen in separate frames, so a tap advances the world by two steps.
        Press(at);
        Release();
    }
}
