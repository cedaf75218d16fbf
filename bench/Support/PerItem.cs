using System.Reflection;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Glowboard.Bench.Support;

/// <summary>
/// How many items one operation handles: a fixed count, or the value of a [Params] property.
/// Operations stay whole frames, so the Allocated column is per frame and even a few bytes show.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class)]
public sealed class PerItemAttribute : Attribute
{
    public PerItemAttribute(int count) => Count = count;

    public PerItemAttribute(string parameter) => Parameter = parameter;

    public int Count { get; }

    public string? Parameter { get; }
}

/// <summary>Adds the mean per item (mean of the operation divided by its item count) beside the per-frame mean.</summary>
public sealed class PerItemConfig : ManualConfig
{
    public PerItemConfig() => AddColumn(new PerItemColumn());
}

internal sealed class PerItemColumn : IColumn
{
    public string Id => nameof(PerItemColumn);
    public string ColumnName => "Per item";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "Mean divided by the number of items the operation handles (routines, tweens)";

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var items = Items(benchmarkCase);
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (items is not > 0 || stats is null) return "-";
        // Always nanoseconds, whatever unit the Mean column picked, so rows compare at a glance.
        return $"{stats.Mean / items.Value:N2} ns";
    }

    private static int? Items(BenchmarkCase benchmarkCase)
    {
        var method = benchmarkCase.Descriptor.WorkloadMethod;
        var attribute = method.GetCustomAttribute<PerItemAttribute>() ?? method.DeclaringType?.GetCustomAttribute<PerItemAttribute>();
        if (attribute is null) return null;
        if (attribute.Parameter is null) return attribute.Count;
        var value = benchmarkCase.Parameters.Items.FirstOrDefault(p => p.Name == attribute.Parameter)?.Value;
        return value is int n ? n : null;
    }
}
