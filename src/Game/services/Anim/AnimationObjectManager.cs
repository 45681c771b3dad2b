using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Pop-in and pop-out of a node with a small overshoot. A pop-out swells to 110 % over half the duration,
/// shrinks to nothing over the duration and hides; a pop-in grows from nothing to 110 % and settles, each
/// over the duration. In parent mode the node's direct children animate and the node is shown or hidden.
/// Scaled time and the default ease; a node's running animations are stopped before it starts.
/// </summary>
public static class AnimationObjectManager
{
    public const float Overshoot = 0.1f;

    public static void Shrinked(SceneNode node, float duration, bool onParent, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!onParent)
        {
            StartShrink(node, duration, false, onComplete);
            return;
        }
        for (var i = 0; i < node.ChildCount; i++) StartShrink(node.GetChild(i), duration, true, onComplete);
    }

    public static void Growth(SceneNode node, Vector3 targetSize, float duration, bool onParent, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.Object.SetActive(true);
        if (!onParent)
        {
            if (node.LocalScale == Vector3.Zero && targetSize == Vector3.Zero) return;
            StartGrowth(node, targetSize, duration, onComplete);
            return;
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var normal = child.LocalScale;
            child.Object.SetActive(true);
            StartGrowth(child, normal, duration, onComplete);
        }
    }

    private static void StartShrink(SceneNode node, float duration, bool onParent, Action? onComplete)
    {
        var normal = node.LocalScale;
        if (normal == Vector3.Zero) return;
        Tweens.Stop(node);
        node.ScaleTo(normal + Overshoot * normal, duration * 0.5f)
            .WhenDone(() => _Shrinked(node, normal, duration, onParent, onComplete));
    }

    private static void _Shrinked(SceneNode node, Vector3 normalSize, float duration, bool onParent, Action? onComplete)
    {
        _ = normalSize;
        node.ScaleTo(Vector3.Zero, duration).WhenDone(() =>
        {
            onComplete?.Invoke();
            node.Object.SetActive(false);
            if (onParent) node.Parent?.Object.SetActive(false);
        });
    }

    private static void StartGrowth(SceneNode node, Vector3 targetSize, float duration, Action? onComplete)
    {
        Tweens.Stop(node);
        node.LocalScale = Vector3.Zero;
        node.ScaleTo(targetSize + Overshoot * targetSize, duration)
            .WhenDone(() => _Growth(node, targetSize, duration, onComplete));
    }

    private static void _Growth(SceneNode node, Vector3 targetSize, float duration, Action? onComplete)
    {
        node.ScaleTo(targetSize, duration).WhenDone(() => onComplete?.Invoke());
    }
}
