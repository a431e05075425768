using System.Diagnostics;

namespace Kelto.Bench;

/// <summary>A group of related figures; every non-abstract implementation is found and run by Program.</summary>
public interface IBenchGroup
{
    string Name { get; }

    void Run(Bench bench);
}

/// <summary>
/// Stopwatch harness for the figures that are not micro-benchmarks: a body that runs its own loop of <c>ops</c>
/// operations is timed once after a warm-up (<see cref="Measure"/>), or over rounds after a warm-up with the
/// minimum and the median reported (<see cref="Steady"/>, for scenes; <see cref="Rounds"/>, for work rebuilt each
/// round). Time per operation and bytes allocated per operation on this thread.
/// </summary>
public sealed class Bench
{
    /// <summary>Times <paramref name="body"/>(ops) after a warm-up of a tenth of it and prints "name: X ns/op, Y B/op".</summary>
    public Result Measure(string name, long ops, Action<long> body, string unit = "ns")
    {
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

    /// <summary>
    /// Steady state of a scene: <paramref name="body"/>(<paramref name="warmupOps"/>) first (the JIT's tiers, the
    /// pools, the scene settling), then <paramref name="rounds"/> timed rounds of <paramref name="opsPerRound"/>;
    /// prints "name: min X unit/op, median Y unit/op, Z B/op (warm-up W, R rounds of N)".
    /// </summary>
    public static RoundsResult Steady(string name, long warmupOps, int rounds, long opsPerRound, Action<long> body, string unit = "ms")
    {
        body(warmupOps);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var perOp = new double[rounds];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body(opsPerRound);
            long t1 = Stopwatch.GetTimestamp();
            perOp[i] = (t1 - t0) * Scale(unit) / Stopwatch.Frequency / opsPerRound;
        }

        double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / (rounds * opsPerRound);
        (double min, double median) = MinAndMedian(perOp);
        Console.WriteLine($"{name}: min {min:F3} {unit}/op, median {median:F3} {unit}/op, {bytes:F1} B/op (warm-up {warmupOps}, {rounds} rounds of {opsPerRound})");
        return new RoundsResult(min, median, bytes);
    }

    /// <summary>
    /// Runs <paramref name="once"/> (which builds its own state, times itself and returns milliseconds)
    /// <paramref name="rounds"/> times and prints "name: min X ms, median Y ms (n rounds)". The caller warms up first.
    /// </summary>
    public static RoundsResult Rounds(string name, int rounds, Func<double> once)
    {
        var times = new double[rounds];
        for (int i = 0; i < rounds; i++) times[i] = once();
        (double min, double median) = MinAndMedian(times);
        Console.WriteLine($"{name}: min {min:F3} ms, median {median:F3} ms ({rounds} rounds)");
        return new RoundsResult(min, median, double.NaN);
    }

    public static void Print(Result r, string unit = "ns")
    {
        double value = unit switch { "us" => r.NanosecondsPerOp / 1e3, "ms" => r.NanosecondsPerOp / 1e6, _ => r.NanosecondsPerOp };
        Console.WriteLine($"{r.Name}: {value:F3} {unit}/op, {r.BytesPerOp:F1} B/op");
    }

    /// <summary>Prints a free-form figure on its own line.</summary>
    public static void Figure(string name, string value) => Console.WriteLine($"{name}: {value}");

    private static double Scale(string unit) => unit switch { "us" => 1e6, "ns" => 1e9, _ => 1e3 };

    private static (double Min, double Median) MinAndMedian(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return (values[0], n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2);
    }

    public readonly record struct Result(string Name, double NanosecondsPerOp, double BytesPerOp);

    public readonly record struct RoundsResult(double Min, double Median, double BytesPerOp);
}
