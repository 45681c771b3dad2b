namespace RouteSiege.Engine;

/// <summary>The enabled particle emitters of a world, for the host to draw without searching the scene.</summary>
public sealed class ParticleRegistry : EngineSystem
{
    public RenderList<ParticleEmitter> Emitters { get; } = new();

    /// <summary>Live particles across every enabled emitter.</summary>
    public int ParticleCount
    {
        get
        {
            var total = 0;
            for (var i = 0; i < Emitters.Count; i++) total += Emitters[i].Count;
            return total;
        }
    }
}
