namespace RouteSiege.Engine;

/// <summary>Reports the raw input once per frame: the window when playing, a script in tests and tools.</summary>
public interface IInputSource
{
    void Read(InputSnapshot into);
}
