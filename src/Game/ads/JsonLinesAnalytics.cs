using System.Text;
using System.Text.Json;
using RouteSiege.Engine;

namespace RouteSiege.Game;

/// <summary>
/// Analytics kept on the player's own disk: each event is appended as one JSON line to
/// <see cref="FileName"/> in the data folder. With no data folder the events are dropped. A folder that
/// cannot be written is reported once and the game goes on.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<string?> folder;
    private readonly Log log;
    private readonly Func<DateTimeOffset> now;
    private bool failureReported;

    /// <param name="folder">Asked at each event, so a data folder chosen after start-up is used.</param>
    public JsonLinesAnalytics(Func<string?> folder, Log log, Func<DateTimeOffset>? now = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.folder = folder;
        this.log = log;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Events written to the file so far.</summary>
    public int Written { get; private set; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var directory = folder();
        if (directory is null) return;
        var line = ToJsonLine(name, parameters, now());
        var path = Path.Combine(directory, FileName);
        try
        {
            File.AppendAllText(path, line + "\n", Encoding.UTF8);
            Written++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (failureReported) return;
            failureReported = true;
            log.Warning($"Analytics events cannot be written to {path} ({ex.Message}); they are dropped.");
        }
    }

    /// <summary>{"time":…,"event":…,"params":[{"name":…,"value":…},…]} on one line.</summary>
    public static string ToJsonLine(string name, IReadOnlyList<AnalyticsParameter> parameters, DateTimeOffset time)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.ToUniversalTime());
            writer.WriteString("event", name);
            writer.WriteStartArray("params");
            foreach (var parameter in parameters)
            {
                writer.WriteStartObject();
                writer.WriteString("name", parameter.Name ?? string.Empty);
                writer.WriteString("value", parameter.Value ?? string.Empty);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
