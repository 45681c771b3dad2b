using RouteSiege.Engine;

namespace RouteSiege.Game.Tests;

public sealed class StageLibraryTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("rs-stages-").FullName;
    private readonly string folder;

    public StageLibraryTests()
    {
        folder = Directory.CreateDirectory(Path.Combine(root, StageLibrary.ContentFolder)).FullName;
        Write("Stage1.json", StageFixtures.Minimal);
        Write("Stage2.json", "{ broken");
        Write("Stage4.json", StageFixtures.Minimal);
        Write("Stage7.json", StageFixtures.MinimalWith("\"version\": 1", "\"version\": 3"));
        // Not stage files: wrong case, leading zero, other extension.
        Write("stage5.json", StageFixtures.Minimal);
        Write("Stage05.json", StageFixtures.Minimal);
        Write("Stage6.json.bak", StageFixtures.Minimal);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(folder, name), text);

    [Fact]
    public void Only_files_named_Stage_and_a_plain_number_count()
    {
        Assert.Equal([1, 2, 4, 7], new StageLibrary(folder).AvailableNumbers());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]   // broken: 1 and 3 are as near, 3 is missing
    [InlineData(3, 4)]   // missing: 2 and 4 are as near, 2 is broken
    [InlineData(6, 4)]   // 7 is nearer but of an unknown version
    [InlineData(50, 4)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MaxValue, 4)]
    public void The_nearest_valid_stage_stands_in_for_a_missing_or_broken_one(int requested, int expected)
    {
        var library = new StageLibrary(folder);

        Assert.True(library.TryFindNearestValid(requested, out var number, out var stage));
        Assert.Equal(expected, number);
        Assert.Equal(StageLibrary.FileName(expected), stage.SourceName);
    }

    [Fact]
    public void Ties_go_to_the_lower_number()
    {
        Write("Stage3.json", StageFixtures.Minimal);
        File.Delete(Path.Combine(folder, "Stage2.json"));

        Assert.True(new StageLibrary(folder).TryFindNearestValid(2, out var number, out _));
        Assert.Equal(1, number);
    }

    [Fact]
    public void With_no_valid_stage_the_lookup_says_so()
    {
        var library = new StageLibrary(Path.Combine(root, "nothing here"));

        Assert.Empty(library.AvailableNumbers());
        Assert.False(library.TryFindNearestValid(3, out _, out var stage));
        Assert.Null(stage);
    }

    [Fact]
    public void A_broken_or_missing_stage_reports_why()
    {
        var library = new StageLibrary(folder);

        Assert.False(library.TryLoad(2, out _, out var broken));
        Assert.False(library.TryLoad(3, out _, out var missing));
        Assert.False(library.TryLoad(7, out _, out var newer));

        Assert.StartsWith("Stage2.json: line 1, column 3:", Assert.Single(broken).ToString());
        Assert.StartsWith("Stage3.json: no such stage file", Assert.Single(missing).ToString());
        Assert.Equal("Stage7.json: version: version 3 is not supported; this game reads version 1", Assert.Single(newer).ToString());
        Assert.Throws<StageFormatException>(() => library.Load(2));
    }

    [Fact]
    public void The_resource_store_loads_stages_by_their_game_path()
    {
        var logged = new CapturingLogSink();
        var log = new Log { ConsoleEnabled = false };
        log.AddSink(logged);
        var world = new World(new WorldOptions { ContentRoot = root, Log = log });
        StageContent.Register(world.Resources);

        var stage = world.Resources.Load<StageDefinition>(StageLibrary.ResourcePath(4));
        var broken = world.Resources.Load<StageDefinition>("Prefabs/Stages/Stage2");
        var missing = world.Resources.Load<StageDefinition>("Prefabs/Stages/Stage3");
        var escaping = world.Resources.Load<StageDefinition>("Prefabs/Stages/../Stage1");

        Assert.NotNull(stage);
        Assert.Equal("Stage4.json", stage.SourceName);
        Assert.Same(stage, world.Resources.Load<StageDefinition>("Prefabs/Stages/Stage4"));
        Assert.Null(broken);
        Assert.Null(missing);
        Assert.Null(escaping);
        Assert.True(logged.Contains(LogLevel.Warning, "Stage2.json: line 1"));
        Assert.True(logged.Contains(LogLevel.Warning, "Stage3.json: no such stage file"));
        Assert.True(logged.Contains(LogLevel.Warning, "not a stage path"));
    }

    [Fact]
    public void A_cached_stage_cannot_be_used_up_by_whoever_loads_it()
    {
        var world = new World(new WorldOptions { ContentRoot = root, Log = new Log { ConsoleEnabled = false } });
        StageContent.Register(world.Resources);
        Write("Stage8.json", StageFixtures.MinimalWith("\"patrol\": []", "\"patrol\": [[0, 0], [4, 0]]"));
        var stage = world.Resources.Load<StageDefinition>("Prefabs/Stages/Stage8")!;

        // A squad walking its patrol removes points; it must work on a copy, never on the shared stage.
        Assert.Throws<NotSupportedException>(() => ((IList<System.Numerics.Vector3>)stage.EnemyBases[0].Patrol).RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => ((IList<EnemyBaseDefinition>)stage.EnemyBases).Clear());

        Assert.Equal(2, world.Resources.Load<StageDefinition>("Prefabs/Stages/Stage8")!.EnemyBases[0].Patrol.Count);
    }

    [Fact]
    public void The_library_of_a_store_follows_its_content_root()
    {
        var world = new World(new WorldOptions { ContentRoot = Path.Combine(root, "elsewhere"), Log = new Log { ConsoleEnabled = false } });
        var library = new StageLibrary(world.Resources);
        Assert.Empty(library.AvailableNumbers());

        world.Resources.ContentRoot = root;

        Assert.Equal([1, 2, 4, 7], library.AvailableNumbers());
    }
}
