using System.Numerics;

namespace RouteSiege.Game;

/// <summary>A route the bot means to draw: ground points from the squad on, and when to let go.</summary>
public sealed class BotPlan
{
    public BotPlan(IReadOnlyList<Vector3> route, IReadOnlyList<GateForecast> gates, int factor, double releaseAt, float length)
    {
        Route = route;
        Gates = gates;
        Factor = factor;
        ReleaseAt = releaseAt;
        Length = length;
    }

    /// <summary>Ground points (y 0), the squad's position first.</summary>
    public IReadOnlyList<Vector3> Route { get; }

    /// <summary>The gates the route means to pass, in order, timed ones only where the timing works.</summary>
    public IReadOnlyList<GateForecast> Gates { get; }

    /// <summary>How many times bigger the squad should come out of the gates.</summary>
    public int Factor { get; }

    /// <summary>The game time at which to let go, so the timed gates are there when the squad arrives.</summary>
    public double ReleaseAt { get; }

    public float Length { get; }

    public override string ToString() => $"{Route.Count} points, {Length:0} units, gates x{Factor} ({Gates.Count}), release at {ReleaseAt:0.00}";
}
