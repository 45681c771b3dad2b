using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace RouteSiege.Benchmarks;

/// <summary>
/// A summary column with a figure of the game's own (game seconds, speed against real time), worked out
/// once from a run of the measured work and the benchmark's statistics.
/// </summary>
internal abstract class GameFigureColumn(string id, string name, string legend) : IColumn
{
    public string Id => id;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var report = summary[benchmarkCase];
        return report?.ResultStatistics is { } statistics ? Figure(statistics.Mean) : "-";
    }

    /// <summary>The figure for a benchmark whose mean time is <paramref name="meanNanoseconds"/>.</summary>
    protected abstract string Figure(double meanNanoseconds);
}
