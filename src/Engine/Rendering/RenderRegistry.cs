namespace RouteSiege.Engine;

/// <summary>
/// Everything the host draws this frame: the enabled renderers, cameras and lights of the world (world bars are the UI system's). Components
/// put themselves in when enabled and take themselves out when disabled or destroyed, so the host reads
/// plain lists instead of searching the scene.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    public RenderList<MeshRenderer> Meshes { get; } = new();
    public RenderList<LineStripRenderer> Lines { get; } = new();
    public RenderList<Camera> Cameras { get; } = new();
    public RenderList<DirectionalLight> Lights { get; } = new();

    /// <summary>The camera the screen shows: the enabled one with the highest <see cref="Camera.Depth"/>.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The light of the scene: the first enabled one, or null for the host's default light.</summary>
    public DirectionalLight? ActiveLight => Lights.Count > 0 ? Lights[0] : null;
}
