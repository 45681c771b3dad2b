using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// Value animations of scene nodes and of any value behind a getter and a setter. Node animations are
/// keyed on the node, so <see cref="Stop"/> with the node (or its object) ends them all. An animation
/// whose node or owning object is destroyed ends quietly, without its completion callback; one on an
/// inactive object goes on. Generic animations keyed on a component, object or node are owned by that object.
/// </summary>
public static class Tweens
{
    /// <summary>The ease used when none is set.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The world's animation system (made on first use).</summary>
    public static TweenSystem For(World world) => world.GetSystem<TweenSystem>();

    /// <summary>Moves the node's world position to <paramref name="position"/>.</summary>
    public static Tween MoveTo(this SceneNode node, Vector3 position, float duration)
        => NodeTween(node, TweenProperty.Position, TweenShape.Lerp, position, duration);

    public static Tween MoveLocalTo(this SceneNode node, Vector3 localPosition, float duration)
        => NodeTween(node, TweenProperty.LocalPosition, TweenShape.Lerp, localPosition, duration);

    /// <summary>Turns the node's world rotation to these Euler angles (degrees) the short way round; as relative, by these angles.</summary>
    public static Tween RotateTo(this SceneNode node, Vector3 eulerDegrees, float duration)
        => NodeTween(node, TweenProperty.Rotation, TweenShape.Lerp, eulerDegrees, duration);

    public static Tween RotateLocalTo(this SceneNode node, Vector3 localEulerDegrees, float duration)
        => NodeTween(node, TweenProperty.LocalRotation, TweenShape.Lerp, localEulerDegrees, duration);

    /// <summary>Scales the node's local scale to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this SceneNode node, Vector3 scale, float duration)
        => NodeTween(node, TweenProperty.Scale, TweenShape.Lerp, scale, duration);

    public static Tween ScaleTo(this SceneNode node, float uniformScale, float duration)
        => node.ScaleTo(new Vector3(uniformScale), duration);

    /// <summary>
    /// Kicks the local scale by <paramref name="amount"/> and lets it swing back with shrinking swings,
    /// <paramref name="vibrations"/> of them, ending exactly at the scale it started from.
    /// <paramref name="elasticity"/> (0..1) is how far the swings go past the start value.
    /// </summary>
    public static Tween PunchScale(this SceneNode node, Vector3 amount, float duration, int vibrations = 10, float elasticity = 1f)
        => Punch(node, TweenProperty.Scale, amount, duration, vibrations, elasticity);

    /// <summary>As <see cref="PunchScale"/>, for the local position.</summary>
    public static Tween PunchPosition(this SceneNode node, Vector3 amount, float duration, int vibrations = 10, float elasticity = 1f)
        => Punch(node, TweenProperty.LocalPosition, amount, duration, vibrations, elasticity);

    /// <summary>
    /// Moves the node to world <paramref name="position"/> along the straight line between, hopping
    /// <paramref name="jumps"/> times, each arc rising <paramref name="height"/> above the line.
    /// </summary>
    public static Tween JumpTo(this SceneNode node, Vector3 position, float height, int jumps, float duration)
    {
        if (jumps < 0) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "Jumps must be zero or more.");
        var handle = NodeTween(node, TweenProperty.Position, TweenShape.Jump, position, duration, out var state);
        state.JumpHeight = height;
        state.Jumps = jumps;
        return handle;
    }

    /// <summary>Animates a float; <paramref name="target"/> is the key for <see cref="Stop"/> (a node, object, component or any object).</summary>
    public static Tween Animate(object target, Func<float> get, Action<float> set, float end, float duration)
        => SystemOf(target).Animate(target, get, set, end, duration);

    public static Tween Animate(object target, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration)
        => SystemOf(target).Animate(target, get, set, end, duration);

    public static Tween Animate(object target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
        => SystemOf(target).Animate(target, get, set, end, duration);

    /// <summary>Ends every animation of <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end and runs its callback.</summary>
    public static int Stop(object target, bool complete = false) => SystemOf(target).Stop(target, complete);

    public static bool IsAnimating(object target) => SystemOf(target).IsAnimating(target);

    /// <summary>The world a target lives in; a target outside any scene animates through a world's own tween system.</summary>
    internal static TweenSystem SystemOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var world = target switch
        {
            SceneNode node => node.Object.World,
            SceneObject obj => obj.World,
            Component { IsAttached: true } component => component.World,
            _ => throw new ArgumentException($"{target} is no scene node, object or attached component: animate it through its world's tween system instead.", nameof(target)),
        };
        return world.GetSystem<TweenSystem>();
    }

    /// <summary>An object stands for its node, so stopping either stops the same animations.</summary>
    internal static object KeyOf(object target) => target is SceneObject obj ? obj.Node : target;

    internal static SceneObject? OwnerOf(object target) => target switch
    {
        SceneNode node => node.Object,
        SceneObject obj => obj,
        Component { IsAttached: true } component => component.Object,
        _ => null,
    };

    private static Tween Punch(SceneNode node, TweenProperty property, Vector3 amount, float duration, int vibrations, float elasticity)
    {
        if (vibrations < 1) throw new ArgumentOutOfRangeException(nameof(vibrations), vibrations, "A punch needs at least one vibration.");
        var handle = NodeTween(node, property, TweenShape.Punch, amount, duration, out var state);
        state.Vibrations = vibrations;
        state.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return handle;
    }

    private static Tween NodeTween(SceneNode node, TweenProperty property, TweenShape shape, Vector3 goal, float duration)
        => NodeTween(node, property, shape, goal, duration, out _);

    private static Tween NodeTween(SceneNode node, TweenProperty property, TweenShape shape, Vector3 goal, float duration, out TweenState state)
    {
        ArgumentNullException.ThrowIfNull(node);
        state = node.Object.World.GetSystem<TweenSystem>().Create(node, node.Object, node, property, shape, goal, duration);
        return TweenSystem.Handle(state);
    }
}
