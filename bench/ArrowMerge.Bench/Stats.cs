using System.Diagnostics;
using System.Globalization;

namespace ArrowMerge.Bench;

/// <summary>Percentiles over a run of samples, and a steady clock in milliseconds.</summary>
internal static class Stats
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static double Ms(long fromTimestamp, long toTimestamp) =>
        (toTimestamp - fromTimestamp) * 1000.0 / Stopwatch.Frequency;

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public static double Max(IReadOnlyList<double> values) => values.Count == 0 ? double.NaN : values.Max();

    /// <summary>One "name value" line: a figure per line, easy to compare between runs and to pick out with grep.</summary>
    public static void Line(string name, double value, string format = "F3") =>
        Console.WriteLine(name + " " + value.ToString(format, Inv));

    public static void Line(string name, long value) => Console.WriteLine(name + " " + value.ToString(Inv));
}
