using System.Diagnostics;

namespace Kelto.Bench;

/// <summary>A group of related figures; every non-abstract implementation is found and run by Program.</summary>
public interface IBenchGroup
{
    string Name { get; }

    void Run(Bench bench);
}

/// <summary>
/// Stopwatch harness: warms up, then times a body that runs its own loop of <c>ops</c> operations,
/// and prints time per operation and bytes allocated per operation on this thread.
/// </summary>
public sealed class Bench
{
    public Bench(bool quick) => Quick = quick;

    /// <summary>Smaller counts for a smoke run.</summary>
    public bool Quick { get; }

    public long Scale(long ops) => Quick ? Math.Max(1, ops / 100) : ops;

    /// <summary>Times <paramref name="body"/>(ops) and prints "name: X ns/op, Y B/op".</summary>
    public Result Measure(string name, long ops, Action<long> body, string unit = "ns")
    {
        ops = Scale(ops);
        body(Math.Max(1, ops / 10)); // warm-up: JIT tiers and pools
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        body(ops);
        long t1 = Stopwatch.GetTimestamp();
        long bytes1 = GC.GetAllocatedBytesForCurrentThread();
        double ns = (t1 - t0) * 1e9 / Stopwatch.Frequency / ops;
        double perOp = (double)(bytes1 - bytes0) / ops;
        var result = new Result(name, ns, perOp);
        Print(result, unit);
        return result;
    }

    public static void Print(Result r, string unit = "ns")
    {
        double value = unit switch { "us" => r.NanosecondsPerOp / 1e3, "ms" => r.NanosecondsPerOp / 1e6, _ => r.NanosecondsPerOp };
        Console.WriteLine($"{r.Name}: {value:F3} {unit}/op, {r.BytesPerOp:F1} B/op");
    }

    /// <summary>
    /// Runs <paramref name="once"/> (which times itself and returns milliseconds) <paramref name="rounds"/> times and
    /// prints "name: min X ms, median Y ms (n rounds)". The caller warms up first; the median shows the typical
    /// round, the minimum the round least disturbed by the machine.
    /// </summary>
    public static (double Min, double Median) Rounds(string name, int rounds, Func<double> once, string unit = "ms")
    {
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++) times[i] = once();
        Array.Sort(times);
        double median = rounds % 2 == 1 ? times[rounds / 2] : (times[rounds / 2 - 1] + times[rounds / 2]) / 2;
        Console.WriteLine($"{name}: min {times[0]:F3} {unit}, median {median:F3} {unit} ({rounds} rounds)");
        return (times[0], median);
    }

    /// <summary>Prints a free-form figure on its own line.</summary>
    public static void Figure(string name, string value) => Console.WriteLine($"{name}: {value}");

    public readonly record struct Result(string Name, double NanosecondsPerOp, double BytesPerOp);
}
