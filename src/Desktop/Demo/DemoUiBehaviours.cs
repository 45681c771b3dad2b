using RouteSiege.Engine;

namespace RouteSiege.Desktop;

/// <summary>
/// Keeps its button held down, as a finger resting on it would, so the demo always shows the pressed look.
/// The real mouse still works: while it is down it wins, and the resting finger comes back a frame after it lifts.
/// </summary>
internal sealed class DemoHeldPress : Component
{
    protected override void OnFrame()
    {
        if (World.Input.Source is not RestingFinger) World.Input.Source = new RestingFinger(World.Input.Source, this);
    }

    private sealed class RestingFinger : IInputSource
    {
        private readonly IInputSource real;
        private readonly DemoHeldPress owner;
        private bool realWasHeld;

        public RestingFinger(IInputSource real, DemoHeldPress owner)
        {
            this.real = real;
            this.owner = owner;
        }

        public void Read(InputSnapshot into)
        {
            real.Read(into);
            if (into.TouchHeld)
            {
                realWasHeld = true;
                return;
            }
            if (realWasHeld)
            {
                realWasHeld = false; // one frame up, so the real release is seen
                return;
            }
            if (!owner.IsActiveAndEnabled) return;
            var rect = owner.Object.Get<UiRect>();
            if (rect is null || !rect.IsShown) return;
            into.TouchHeld = true;
            into.TouchPosition = rect.TouchRect.Center;
        }
    }
}

/// <summary>Fills a loading bar over a few seconds, holds it full, and starts again.</summary>
internal sealed class DemoLoading : Component
{
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => $"{p}%").ToArray();

    public UiImage? Fill { get; set; }

    public UiText? Percent { get; set; }

    protected override void OnFrame()
    {
        var progress = Math.Clamp((float)(Time.Time % 5.0) / 3.8f, 0f, 1f);
        if (Fill is not null) Fill.FillAmount = progress;
        if (Percent is not null) Percent.Text = Percents[(int)(progress * 100f)];
    }
}

/// <summary>Runs a radial timer down every few seconds.</summary>
internal sealed class DemoTimer : Component
{
    public UiImage? Sweep { get; set; }

    protected override void OnFrame()
    {
        if (Sweep is not null) Sweep.FillAmount = 1f - (float)(Time.Time % 6.0) / 6f;
    }
}

/// <summary>Fades an image in and out.</summary>
internal sealed class DemoFade : Component
{
    public UiImage? Image { get; set; }

    protected override void OnFrame()
    {
        if (Image is not null) Image.Alpha = 0.5f + 0.5f * MathF.Cos((float)Time.Time * 1.7f);
    }
}
