/*
 * Compares fixed-point arithmetic with double arithmetic by running both over the same 1,024
 * prepared inputs. The constructor draws the fixed-point values from a seeded generator and
 * converts them to double, so the two sides of a category work on equal numbers. Each benchmark
 * folds its results into one sum and returns it, which keeps the loop from being optimised away.
 * FixParse stands apart, with no double counterpart and so no ratio.
 */
using BenchmarkDotNet.Attributes;
using Kelto.FixedNumber;

namespace Kelto.Bench;

/// <summary>The fixed-point group: the operations the solver runs in its inner loops, each beside its double counterpart.</summary>
public sealed class FixedNumberBench : IBenchGroup
{
    public string Name => "FixedNumber";

    public void Run(Bench bench) => MicroBenchmarks.Run(typeof(FixedNumberBenchmarks));
}

/// <summary>
/// Cost of determinism: each fixed-point operation over 1,024 inputs, with the same operation on double as the
/// category's baseline, so the ratio column is the price of exact bits.
/// </summary>
[CategoriesColumn]
public class FixedNumberBenchmarks
{
    /// <summary>
    /// Serves as array length, loop bound and OperationsPerInvoke together, so that times are
    /// reported per element; attributes require it to be a compile-time constant.
    /// </summary>
    private const int InputCount = 1024;

    private readonly FixDecimal[] _a = new FixDecimal[InputCount];
    private readonly FixDecimal[] _b = new FixDecimal[InputCount];
    private readonly FixDecimal[] _angle = new FixDecimal[InputCount];
    private readonly FixDecimal[] _square = new FixDecimal[InputCount];
    private readonly FixVector2[] _vector = new FixVector2[InputCount];
    private readonly double[] _da = new double[InputCount];
    private readonly double[] _db = new double[InputCount];
    private readonly double[] _dAngle = new double[InputCount];
    private readonly double[] _dSquare = new double[InputCount];
    private readonly string[] _texts = ["123.456", "-0.001", "3.141592654", "42", "-7.5"];

    public FixedNumberBenchmarks()
    {
        // The fixed seed repeats the same inputs on every run. Adding or reordering draws in the
        // loop changes all the values drawn after that point.
        Random random = new Random(12345);
        for (int i = 0; i < InputCount; i++)
        {
            // Operands within +-100, divisors never zero, angles within +-2*Pi, squares below the exact Sqrt limit.
            _a[i] = new FixDecimal(random.NextInt64(-100L << 16, 100L << 16));
            // The magnitude is at least 4096 / 65536 = 0.0625, and Next(2) * 2 - 1 makes the sign
            // -1 or +1. Quotients therefore stay within 100 / 0.0625 = 1,600.
            _b[i] = new FixDecimal(random.NextInt64(1L << 12, 100L << 16) * (random.Next(2) * 2 - 1));
            // 411774 / 65536 is about 6.28317, just under 2*Pi.
            _angle[i] = new FixDecimal(random.NextInt64(-411774, 411774));
            // Raw values start at 1, so zero is never drawn, and end just below 3036951348 /
            // 65536, about 46340.2.
            _square[i] = new FixDecimal(random.NextInt64(1, 3036951348L));
            // The y part comes from _b and is never zero, so no vector has zero length and
            // normalising never divides by zero.
            _vector[i] = new FixVector2(_a[i], _b[i]);
            _da[i] = (double)_a[i];
            _db[i] = (double)_b[i];
            _dAngle[i] = (double)_angle[i];
            _dSquare[i] = (double)_square[i];
        }
    }

    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("*")]
    public long FixMul()
    {
        FixDecimal acc = default;
        // Products stay within 10,000, so the sum cannot pass 10,240,000 in magnitude.
        for (int i = 0; i < InputCount; i++) acc += _a[i] * _b[i];
        return acc.GetRaw;
    }

    /// <summary>
    /// BenchmarkDotNet accepts one baseline per category, so a further variant added here must
    /// leave Baseline unset.
    /// </summary>
    [Benchmark(OperationsPerInvoke = InputCount, Baseline = true), BenchmarkCategory("*")]
    public double DoubleMul()
    {
        double acc = 0;
        for (int i = 0; i < InputCount; i++) acc += _da[i] * _db[i];
        return acc;
    }

    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("/")]
    public long FixDiv()
    {
        FixDecimal acc = default;
        for (int i = 0; i < InputCount; i++) acc += _a[i] / _b[i];
        return acc.GetRaw;
    }

    [Benchmark(OperationsPerInvoke = InputCount, Baseline = true), BenchmarkCategory("/")]
    public double DoubleDiv()
    {
        double acc = 0;
        for (int i = 0; i < InputCount; i++) acc += _da[i] / _db[i];
        return acc;
    }

    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("Sqrt")]
    public long FixSqrt()
    {
        FixDecimal acc = default;
        for (int i = 0; i < InputCount; i++) acc += FixMath.Sqrt(_square[i]);
        return acc.GetRaw;
    }

    [Benchmark(OperationsPerInvoke = InputCount, Baseline = true), BenchmarkCategory("Sqrt")]
    public double DoubleSqrt()
    {
        double acc = 0;
        for (int i = 0; i < InputCount; i++) acc += Math.Sqrt(_dSquare[i]);
        return acc;
    }

    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("Sin")]
    public long FixSin()
    {
        FixDecimal acc = default;
        for (int i = 0; i < InputCount; i++) acc += FixMath.Sin(_angle[i]);
        return acc.GetRaw;
    }

    [Benchmark(OperationsPerInvoke = InputCount, Baseline = true), BenchmarkCategory("Sin")]
    public double DoubleSin()
    {
        double acc = 0;
        for (int i = 0; i < InputCount; i++) acc += Math.Sin(_dAngle[i]);
        return acc;
    }

    // The series runs longest for ratios near +-1, so the mixed inputs show a typical, not a best, case.
    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("Atan2")]
    public long FixAtan2()
    {
        FixDecimal acc = default;
        // The second argument is never zero, so the undefined case of two zero arguments does not
        // arise.
        for (int i = 0; i < InputCount; i++) acc += FixMath.Atan2(_a[i], _b[i]);
        return acc.GetRaw;
    }

    [Benchmark(OperationsPerInvoke = InputCount, Baseline = true), BenchmarkCategory("Atan2")]
    public double DoubleAtan2()
    {
        double acc = 0;
        for (int i = 0; i < InputCount; i++) acc += Math.Atan2(_da[i], _db[i]);
        return acc;
    }

    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("Normalize")]
    public long FixNormalize()
    {
        FixDecimal acc = default;
        for (int i = 0; i < InputCount; i++)
        {
            FixVector2 v = _vector[i];
            // Operands are evaluated left to right, so v.x is read after Normalize has run;
            // swapping them would add the x from before the call.
            acc += v.Normalize() + v.x;
        }
        return acc.GetRaw;
    }

    [Benchmark(OperationsPerInvoke = InputCount, Baseline = true), BenchmarkCategory("Normalize")]
    public double DoubleNormalize()
    {
        double acc = 0;
        for (int i = 0; i < InputCount; i++)
        {
            double x = _da[i], y = _db[i];
            double length = Math.Sqrt(x * x + y * y);
            x /= length;
            y /= length;
            // Takes the length again after the division, so each element costs two square roots.
            // For (3, 4) the length is 5, the vector becomes (0.6, 0.8), and 1 + 0.6 = 1.6 is
            // added.
            acc += Math.Sqrt(x * x + y * y) + x;
        }
        return acc;
    }

    // Editor text is parsed on every getter call: the parse must allocate nothing.
    [Benchmark(OperationsPerInvoke = InputCount), BenchmarkCategory("text parse")]
    public long FixParse()
    {
        long acc = 0;
        // Cycles through the five texts; 1,024 = 204 * 5 + 4, so the first four are parsed 205
        // times and the last 204 times.
        for (int i = 0; i < InputCount; i++) acc += new FixDecimal(_texts[i % _texts.Length]).GetRaw;
        return acc;
    }
}
