using System.Diagnostics;
using System.Reflection;

namespace Upright.Bench;

/// <summary>
/// Prints one line per performance figure, "name value unit", each value the median of repeated runs.
/// Usage: dotnet run -c Release --project bench/Upright.Bench -- [--size WxH] [figure ...]   (no names: every figure;
/// the drawn figures are measured at the size given, 540x960 unless told)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(Figure).IsAssignableFrom(t))
            .Select(t => (Figure)Activator.CreateInstance(t)!)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list")) { foreach (var f in all) Console.WriteLine(f.Name); return 0; }
        int sizeAt = Array.IndexOf(args, "--size");
        if (sizeAt >= 0)
        {
            if (sizeAt + 1 >= args.Length || !BenchOptions.TryParseSize(args[sizeAt + 1], out var size))
            {
                Console.Error.WriteLine("--size takes WIDTHxHEIGHT, such as 1080x1920");
                return 2;
            }
            BenchOptions.Size = size;
            args = args.Where((_, i) => i != sizeAt && i != sizeAt + 1).ToArray();
        }
        var wanted = args.Length == 0 ? all : all.Where(f => args.Contains(f.Name)).ToList();
        var unknown = args.Where(a => all.All(f => f.Name != a)).ToList();
        foreach (var u in unknown) Console.Error.WriteLine($"unknown figure: {u} (try --list)");
        if (unknown.Count > 0) return 2;
        int failures = 0;
        foreach (var f in wanted)
        {
            try
            {
                double value = f.Measure();
                var budget = f.Budget is { } b ? (value <= b ? $"  (budget {b:0.###}: ok)" : $"  (budget {b:0.###}: OVER)") : "";
                Console.WriteLine($"{f.Name} {value:0.###} {f.Unit}{budget}");
            }
            catch (Exception ex)
            {
                failures++;
                Console.WriteLine($"{f.Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>Options for every figure: the window size the drawn figures are measured at.</summary>
public static class BenchOptions
{
    public static (int w, int h) Size { get; set; } = (540, 960);

    public static bool TryParseSize(string text, out (int w, int h) size)
    {
        size = default;
        var parts = text.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64) return false;
        size = (w, h);
        return true;
    }
}

/// <summary>One printed figure. Subclasses are found by reflection; add a class to add a figure.</summary>
public abstract class Figure
{
    public abstract string Name { get; }
    public abstract string Unit { get; }
    /// <summary>The budget the figure must stay within, if any (same unit).</summary>
    public virtual double? Budget => null;
    /// <summary>Returns the median of repeated measurements.</summary>
    public abstract double Measure();
}

public static class Measure
{
    public static double Median(IEnumerable<double> samples)
    {
        var s = samples.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2.0;
    }

    /// <summary>Median time of one call in microseconds, after warm-up calls.</summary>
    public static double MicrosecondsPerCall(Action action, int warmup = 200, int samples = 2000)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        return Median(times);
    }
}
