namespace RouteSiege.Engine;

/// <summary>
/// How a value animation spreads its change over its duration. Every ease maps 0 to 0 and 1 to 1;
/// Back and Elastic overshoot in between. <see cref="Tweens.DefaultEase"/> is <see cref="OutQuad"/>.
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a value animation runs again after its first cycle.</summary>
public enum LoopStyle
{
    /// <summary>Each cycle starts over from the start value.</summary>
    Restart,

    /// <summary>Odd cycles run forwards, even ones back to the start value.</summary>
    BackAndForth,
}
