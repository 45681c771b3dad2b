namespace RouteSiege.Desktop.Tests;

/// <summary>Tests that open the one sound device run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}
