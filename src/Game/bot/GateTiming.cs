using System.Numerics;
using System.Runtime.InteropServices;

namespace RouteSiege.Game;

/// <summary>
/// One gate's beat, place, facing and width as its forecast knows them at one moment. A plan asks where a
/// gate will be at thousands of times within one frame; this answers exactly as the forecast would, without
/// reading the gate's node or refitting its beat for each of them.
/// </summary>
public sealed class GateTiming
{
    private readonly bool blinks;
    private readonly bool modelled;
    private readonly float period;
    private readonly double hideStart;
    private readonly double start;
    private readonly Vector3 still;

    internal GateTiming(GateForecast forecast, bool blinks, bool moves, bool modelled, float period, double hideStart, double start,
        Vector3 still, Vector3 normal, float width)
    {
        Forecast = forecast;
        this.blinks = blinks;
        Moves = moves;
        this.modelled = modelled;
        this.period = period;
        this.hideStart = hideStart;
        this.start = start;
        this.still = still;
        Normal = normal;
        Across = Vector3.Cross(Vector3.UnitY, normal);
        Width = width;
        Factor = forecast.Factor;
    }

    public GateForecast Forecast { get; }

    /// <inheritdoc cref="GateForecast.Moves"/>
    public bool Moves { get; }

    /// <inheritdoc cref="GateForecast.Factor"/>
    public int Factor { get; }

    /// <inheritdoc cref="GateForecast.Normal"/>
    public Vector3 Normal { get; }

    /// <inheritdoc cref="GateForecast.Across"/>
    public Vector3 Across { get; }

    /// <inheritdoc cref="GateForecast.Width"/>
    public float Width { get; }

    /// <inheritdoc cref="GateForecast.ShowsAt(double)"/>
    public bool ShowsAt(double time) => !blinks || GateForecast.ShowsAt(hideStart, period, time);

    /// <inheritdoc cref="GateForecast.PositionAt(double)"/>
    public Vector3 PositionAt(double time)
        => modelled ? GateForecast.Model(CollectionsMarshal.AsSpan(Forecast.Gate.movementPointsTemp), period, start, time, still) : still;
}
