using System.Globalization;
using System.Numerics;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Measures the frame rate and, once armed by <see cref="CheckFPS"/>, lowers the rendering resolution one
/// time in proportion to how far the rate falls short of 30 frames per second. Also offers fixed steps to
/// 75 %, 50 % and 100 % of the native size. Developer keys: F arms the check, F1 / F2 / F3 take the fixed
/// steps; the first of them shows a small panel with the four readings.
/// </summary>
public sealed class ScreenOptimizer : Component
{
    public const float TargetFps = 30f;
    public const float CheckSeconds = 3f;
    public const int SmallestScalePercentOfTarget = 12; // 12 / 30 = 0.4

    public int scrWidth;
    public int scrHeight;
    public bool checkFPS;
    public bool firstCheck;
    public float deltaTime;
    public float t;
    public float fps;
    public bool scrn;
    public float aFps;
    public int fCount;
    public UiText? fpsText;
    public UiText? avgFpsText;
    public UiText? reso;
    public UiText? resoAfter;

    /// <summary>Whether F, F1, F2 and F3 reach the operations.</summary>
    public bool developerKeys = true;

    private int shownFps = int.MinValue;
    private SceneObject? panel;

    protected override void OnStarted()
    {
        scrWidth = World.Screen.Width;
        scrHeight = World.Screen.Height;
        if (reso is not null) reso.Text = ResolutionText("Resolution\n", scrWidth, scrHeight);
    }

    protected override void OnFrame()
    {
        if (developerKeys) ReadKeys();
        // Real frame time: scaled time stands still while the game is paused and would read as endless frames.
        var dt = Time.RealDeltaTime;
        Measure(dt);
        if (!checkFPS) return;
        Measure(dt);
        if (scrn) return;
        aFps += fps;
        fCount++;
        if (t >= CheckSeconds)
        {
            checkFPS = false;
            scrn = true;
            Downscale(fps);
        }
    }

    /// <summary>Arms the one-time downscale; only the first call counts.</summary>
    public void CheckFPS()
    {
        if (!firstCheck) checkFPS = true;
        firstCheck = true;
    }

    public void ChangeResolutionTo75() => ChangeResolution(3, 4, "\n75%");

    public void ChangeResolution50() => ChangeResolution(1, 2, "\n50%");

    public void ChangeResolutionNormal() => ChangeResolution(1, 1, "\n100%");

    public IEnumerator<Wait> Preload()
    {
        yield return Wait.NextPhysicsStep;
    }

    /// <summary>The resolution the downscale picks for a frame rate: ceil(fps) / 30 of each side, held to 40 %..100 %, rounded up.</summary>
    public static (int Width, int Height) DownscaledSize(int width, int height, float currentFps)
    {
        var whole = WholeFps(currentFps);
        var steps = Math.Clamp(whole, SmallestScalePercentOfTarget, (int)TargetFps);
        return (ScaleUp(width, steps, (int)TargetFps), ScaleUp(height, steps, (int)TargetFps));
    }

    private void Measure(float dt)
    {
        t += dt;
        deltaTime += (dt - deltaTime) * 0.1f;
        fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        if (fpsText is null) return;
        var whole = WholeFps(fps);
        if (whole == shownFps) return;
        shownFps = whole;
        fpsText.Text = "FPS: " + whole.ToString(CultureInfo.InvariantCulture);
    }

    private void Downscale(float currentFps)
    {
        var average = fCount > 0 ? aFps / fCount : 0f;
        var (width, height) = DownscaledSize(scrWidth, scrHeight, currentFps);
        World.Settings.SetResolution(width, height, true);
        if (avgFpsText is not null) avgFpsText.Text = "AVGFPS:\n" + average.ToString(CultureInfo.InvariantCulture);
        if (resoAfter is not null) resoAfter.Text = ResolutionText("ResoAfter\n", width, height);
    }

    private void ChangeResolution(int numerator, int denominator, string caption)
    {
        var width = ScaleUp(scrWidth, numerator, denominator);
        var height = ScaleUp(scrHeight, numerator, denominator);
        World.Settings.SetResolution(width, height, true);
        if (resoAfter is not null) resoAfter.Text = ResolutionText("ResoAfter\n", width, height) + caption;
    }

    private void ReadKeys()
    {
        var input = World.Input;
        var check = input.KeyWentDown(Key.F);
        var to75 = input.KeyWentDown(Key.F1);
        var to50 = input.KeyWentDown(Key.F2);
        var normal = input.KeyWentDown(Key.F3);
        if (!(check || to75 || to50 || normal)) return;
        ShowPanel();
        if (check) CheckFPS();
        if (to75) ChangeResolutionTo75();
        if (to50) ChangeResolution50();
        if (normal) ChangeResolutionNormal();
    }

    /// <summary>The four readings in a corner, for the developer keys; built once, where no label was given.</summary>
    private void ShowPanel()
    {
        if (panel is not null) return;
        panel = World.CreateObject("ScreenOptimizerPanel");
        panel.KeepAcrossScenes = true;
        panel.Add<UiCanvas>().SortOrder = 900;
        var column = UiBuild.Group(panel, "Readings", UiBuild.TopLeft, new Vector2(420, 520), new Vector2(230, -300));
        fpsText ??= Reading(column, "Fps", 0);
        avgFpsText ??= Reading(column, "AverageFps", 1);
        reso ??= Reading(column, "Resolution", 2);
        resoAfter ??= Reading(column, "ResolutionAfter", 3);
        shownFps = int.MinValue;
        reso.Text = ResolutionText("Resolution\n", scrWidth, scrHeight);
    }

    private static UiText Reading(SceneObject column, string name, int row)
    {
        var label = UiBuild.Label(column, name, "", UiBuild.Top, new Vector2(420, 130), new Vector2(0, -65 - row * 130), UiStyle.SmallSize * 0.7f);
        label.Align = UiTextAlign.Left;
        return label;
    }

    private static string ResolutionText(string prefix, int width, int height)
        => prefix + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    // Each side times numerator / denominator, rounded up, in whole numbers so 1080 x 0.8 is 864 and not 865.
    private static int ScaleUp(int size, int numerator, int denominator)
        => (int)Math.Max(1, ((long)size * numerator + denominator - 1) / denominator);

    // Whole frames, rounding up; the smoothing only ever approaches a steady rate from above, so the last
    // hundredths are dropped first, or a steady 24 would read as 25.
    private static int WholeFps(float value)
        => float.IsFinite(value) ? (int)Math.Clamp(Math.Ceiling(Math.Round(value, 2)), 0, 100_000) : 0;
}
