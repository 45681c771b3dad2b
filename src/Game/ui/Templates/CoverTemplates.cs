/*
 * Builds the node trees of three full-screen covers on a root the caller supplies, which each
 * method first stretches to its parent. The loading and transition builders add their screen
 * component early and fill in its fields once the nodes exist. Only the loading screen gets a
 * motion controller; the input blocker draws nothing and has no fields to fill.
 */
using System.Numerics;
using RouteSiege.Engine;
using static RouteSiege.Game.UiBuild;

namespace RouteSiege.Game;

/// <summary>The screens that cover the game: the loading screen, the fade and the input blocker.</summary>
internal static class CoverTemplates
{
    public static void BuildLoading(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var screen = root.Add<UILoading>();
        ScreenMotion.AddTo(root);
        // Hangs on the root rather than the visual layer, so it still covers the screen while the
        // pose moves that layer.
        var background = Backdrop(root, UiStyle.LoadingTop, "Background");

        var visual = Layer(root, MotionController.DefaultPoseNode);
        Image(visual, "Coin", Centre, new Vector2(260), new Vector2(0, 380), Color.White, sprite: UiSprites.Coin);
        Label(visual, "Title", "ROUTE SIEGE", Centre, new Vector2(1000, 200), new Vector2(0, 120), 130f, UiStyle.Gold);
        Label(visual, "Tagline", "Draw the route. Take every base.", Centre, new Vector2(1000, 100), new Vector2(0, -10), UiStyle.SmallSize);

        var bar = Group(visual, "LoadingBar", Bottom, new Vector2(760, 64), new Vector2(0, 420));
        var track = bar.Add<UiImage>();
        track.Color = UiStyle.CardEdge;
        track.Sprite = UiSprites.RoundedRect;
        track.CornerRadius = 32f;
        track.OutlineWidth = 6f;
        track.OutlineColor = UiStyle.TextOutline;
        var fill = Image(bar, "Fill", Centre, new Vector2(-16, -16), Vector2.Zero, UiStyle.Gold, radius: 24f);
        // The negative size insets the stretched fill by 8 on each side: the 760 by 64 bar leaves
        // 744 by 48, and the radius of 24 is half that height.
        UiRect.On(fill.Object).StretchToParent().Size = new Vector2(-16, -16);
        fill.FillMode = UiFillMode.Horizontal;
        var slider = bar.Add<UiSlider>();
        slider.Draggable = false;
        slider.SetRange(0f, 1f);
        slider.Fill = fill;

        // Left-aligned so the dots don't shake the word; placed so the bare word sits in the middle.
        var caption = Label(visual, "Caption", "Loading", Bottom, new Vector2(400, 90), new Vector2(105, 540), UiStyle.LabelSize);
        caption.Align = UiTextAlign.Left;

        screen.loading = caption;
        screen.loadingBar = slider;
        screen.background = background;
    }

    public static void BuildTransition(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        var screen = root.Add<UITransition>();
        var background = Backdrop(root, UiStyle.Fade, "Background");
        // Starts fully transparent, so a newly built transition hides nothing until its alpha is
        // raised.
        background.Alpha = 0f;
        screen.background = background;
    }

    public static void BuildRaycast(SceneObject root)
    {
        UiRect.On(root).StretchToParent();
        root.Add<UiBlocker>();
    }
}
