/*
 * Builds a temporary content root that a test can damage without touching the stages it was copied
 * from. The constructor copies the stage files and writes a silent clip for each effect name not
 * listed as missing; Dispose deletes the whole tree.
 */
using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

/// <summary>A throw-away content folder: the shipped stages and one (empty) clip per effect, minus or plus whatever a test breaks.</summary>
internal sealed class FaultContent : IDisposable
{
    public FaultContent(IEnumerable<string>? missingClips = null)
    {
        // Root must be set first, since StagesFolder is worked out from it on each call.
        Root = Directory.CreateTempSubdirectory("rs-content-").FullName;
        Directory.CreateDirectory(StagesFolder);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", StageLibrary.ContentFolder)))
        {
            File.Copy(file, Path.Combine(StagesFolder, Path.GetFileName(file)));
        }
        var sfx = Path.Combine(Root, "Audio", "SFX");
        Directory.CreateDirectory(sfx);
        // Names are compared with case, so "win" would not hold back Win.wav.
        var missing = (missingClips ?? []).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; AudioManager.SBSFX(i) != ""; i++)
        {
            var name = AudioManager.SBSFX(i);
            if (!missing.Contains(name)) File.WriteAllBytes(Path.Combine(sfx, name + ".wav"), RecordingAudioOutput.SilentWave());
        }
    }

    public string Root { get; }

    public string StagesFolder => Path.Combine(Root, StageLibrary.ContentFolder);

    public string StagePath(int number) => Path.Combine(StagesFolder, StageLibrary.FileName(number));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
