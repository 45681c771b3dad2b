namespace RouteSiege.Engine;

/// <summary>One playing instance of a clip, as the audio output numbers it; <see cref="None"/> when nothing started.</summary>
public readonly record struct AudioVoice(int Id)
{
    public static readonly AudioVoice None = new(0);

    public bool IsNone => Id == 0;
}
