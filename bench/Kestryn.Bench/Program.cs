using System.Diagnostics;
using System.Reflection;

namespace Kestryn.Bench;

/// <summary>
/// Runs every benchmark of this assembly, or those whose name starts with one of the arguments:
///   dotnet run -c Release --project bench/Kestryn.Bench -- [name-prefix ...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Contains("--list"))
        {
            foreach (var b in benches) Console.WriteLine(b.Name);
            return 0;
        }

        var chosen = args.Length == 0
            ? benches
            : benches.Where(b => args.Any(a => b.Name.StartsWith(a, StringComparison.OrdinalIgnoreCase))).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark matches; --list shows them");
            return 1;
        }

#if DEBUG
        Console.WriteLine("warning: Debug build; figures are only meaningful with -c Release");
#endif
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
            Console.WriteLine();
        }
        return 0;
    }
}

/// <summary>One benchmark: prints its own figures.</summary>
public interface IBench
{
    string Name { get; }
    void Run();
}

/// <summary>Small timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>Runs the action repeatedly for about the given time after a warm-up and returns microseconds per call.</summary>
    public static double MicrosPerCall(Action action, double seconds = 1.0, int warmup = 200)
    {
        for (int i = 0; i < warmup; i++) action();
        long calls = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 100; i++) action();
            calls += 100;
        }
        return sw.Elapsed.TotalMilliseconds * 1000.0 / calls;
    }

    /// <summary>Value at the given fraction (0..1) of an ascending copy of the samples.</summary>
    public static double Percentile(IEnumerable<double> samples, double fraction)
    {
        var s = samples.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        int i = (int)Math.Ceiling(fraction * s.Length) - 1;
        return s[Math.Clamp(i, 0, s.Length - 1)];
    }
}
