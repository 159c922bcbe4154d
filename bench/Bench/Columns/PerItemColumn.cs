/*
 * Divides each benchmark's mean by an item count the caller supplies, and prints it as a
 * BenchmarkDotNet column. Pair builds two instances over the same inputs, and the _ratio flag
 * picks the value, unit, legend and order of each. GetValue takes the case's own figure from
 * PerItem; in ratio mode it then searches the summary for the matching case of the smallest size
 * and divides by that case's figure. An instance keeps nothing between cells, so they can be
 * computed in any order.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Columns;

/// <summary>
/// The mean time of one operation divided by the number of items it handles (graphics, quads, bytes), and that
/// figure against the same method's at the smallest size of the run: a cost that does not grow with size stays
/// near 1.00 in the second column.
/// </summary>
public sealed class PerItemColumn : IColumn
{
    private readonly Func<BenchmarkCase, int> _items;
    private readonly string _sizeParameter;
    private readonly bool _ratio;

    private PerItemColumn(Func<BenchmarkCase, int> items, string sizeParameter, string name, bool ratio)
    {
        _items = items;
        _sizeParameter = sizeParameter;
        _ratio = ratio;
        ColumnName = name;
    }

    /// <summary>The per-item mean, and its ratio to the smallest value of <paramref name="sizeParameter"/>.</summary>
    public static IColumn[] Pair(Func<BenchmarkCase, int> items, string sizeParameter, string itemName) =>
    [
        new PerItemColumn(items, sizeParameter, $"Per {itemName}", ratio: false),
        new PerItemColumn(items, sizeParameter, $"Per {itemName} vs smallest {sizeParameter}", ratio: true),
    ];

    /// <summary>
    /// The column name is part of the id because both columns of a pair share the type name and
    /// would otherwise get the same id.
    /// </summary>
    public string Id => nameof(PerItemColumn) + ColumnName;

    public string ColumnName { get; }

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => _ratio ? 1 : 0;

    public bool IsNumeric => true;

    public UnitType UnitType => _ratio ? UnitType.Dimensionless : UnitType.Time;

    public string Legend => _ratio ? "per-item mean against the same method's at the smallest size" : "mean time per item";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? own = PerItem(summary, benchmarkCase);
        if (own is null)
        {
            return "-";
        }
        if (!_ratio)
        {
            // BenchmarkDotNet keeps means in nanoseconds, so the unit is fixed: 5,000 ns over 100
            // items gives 50.00 ns.
            return $"{own.Value:N2} ns";
        }
        BenchmarkCase? smallest = null;
        int smallestSize = int.MaxValue;
        foreach (var other in summary.BenchmarksCases)
        {
            // The case being printed passes this filter too, so the smallest size is compared with
            // itself and shows 1.00.
            if (other.Descriptor != benchmarkCase.Descriptor || !SameOtherParameters(other, benchmarkCase))
            {
                continue;
            }
            int size = Convert.ToInt32(other.Parameters[_sizeParameter]);
            if (size < smallestSize)
            {
                smallestSize = size;
                smallest = other;
            }
        }
        double? floor = smallest is null ? null : PerItem(summary, smallest);
        // With 60 ns per item here and 50 ns at the smallest size the cell reads 1.20. A missing
        // or zero floor gives a dash instead of a division by zero.
        return floor is > 0 ? $"{own.Value / floor.Value:N2}" : "-";
    }

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public override string ToString() => ColumnName;

    private double? PerItem(Summary summary, BenchmarkCase benchmarkCase)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        int items = _items(benchmarkCase);
        // Null covers a case without statistics and a count of zero or less; GetValue turns it
        // into a dash.
        return stats is null || items <= 0 ? null : stats.Mean / items;
    }

    private bool SameOtherParameters(BenchmarkCase a, BenchmarkCase b)
    {
        foreach (var p in a.Parameters.Items)
        {
            // Values are compared as text, so separate instances that print alike count as equal,
            // as do two nulls.
            if (p.Name != _sizeParameter && !Equals(p.Value?.ToString(), b.Parameters[p.Name]?.ToString()))
            {
                return false;
            }
        }
        return true;
    }
}
