using Kelto.FixedNumber;

namespace Kelto.Bench;

/// <summary>
/// Cost of determinism: the fixed-point operations the solver runs in its inner loops beside the same operations
/// on double, with the ratio of the two.
/// </summary>
public sealed class FixedNumberBench : IBenchGroup
{
    private const int InputCount = 1024; // power of two: the index is masked, not bounds-tested against a modulo
    private const int Mask = InputCount - 1;

    private readonly FixDecimal[] _a = new FixDecimal[InputCount];
    private readonly FixDecimal[] _b = new FixDecimal[InputCount];
    private readonly FixDecimal[] _angle = new FixDecimal[InputCount];
    private readonly FixDecimal[] _square = new FixDecimal[InputCount];
    private readonly FixVector2[] _vector = new FixVector2[InputCount];
    private readonly double[] _da = new double[InputCount];
    private readonly double[] _db = new double[InputCount];
    private readonly double[] _dAngle = new double[InputCount];
    private readonly double[] _dSquare = new double[InputCount];

    // Results are folded into these so the timed loops cannot be removed as dead code.
    private long _fixSink;
    private double _doubleSink;

    public string Name => "FixedNumber";

    public FixedNumberBench()
    {
        Random random = new Random(12345);
        for (int i = 0; i < InputCount; i++)
        {
            // Operands within +-100, divisors never zero, angles within +-2*Pi, squares below the exact Sqrt limit.
            _a[i] = new FixDecimal(random.NextInt64(-100L << 16, 100L << 16));
            _b[i] = new FixDecimal(random.NextInt64(1L << 12, 100L << 16) * (random.Next(2) * 2 - 1));
            _angle[i] = new FixDecimal(random.NextInt64(-411774, 411774));
            _square[i] = new FixDecimal(random.NextInt64(1, 3036951348L));
            _vector[i] = new FixVector2(_a[i], _b[i]);
            _da[i] = (double)_a[i];
            _db[i] = (double)_b[i];
            _dAngle[i] = (double)_angle[i];
            _dSquare[i] = (double)_square[i];
        }
    }

    public void Run(Bench bench)
    {
        Pair(bench, "*", 20_000_000, n =>
        {
            FixDecimal acc = default;
            for (long i = 0; i < n; i++) acc += _a[i & Mask] * _b[i & Mask];
            _fixSink += acc.GetRaw;
        }, n =>
        {
            double acc = 0;
            for (long i = 0; i < n; i++) acc += _da[i & Mask] * _db[i & Mask];
            _doubleSink += acc;
        });

        Pair(bench, "/", 20_000_000, n =>
        {
            FixDecimal acc = default;
            for (long i = 0; i < n; i++) acc += _a[i & Mask] / _b[i & Mask];
            _fixSink += acc.GetRaw;
        }, n =>
        {
            double acc = 0;
            for (long i = 0; i < n; i++) acc += _da[i & Mask] / _db[i & Mask];
            _doubleSink += acc;
        });

        Pair(bench, "Sqrt", 5_000_000, n =>
        {
            FixDecimal acc = default;
            for (long i = 0; i < n; i++) acc += FixMath.Sqrt(_square[i & Mask]);
            _fixSink += acc.GetRaw;
        }, n =>
        {
            double acc = 0;
            for (long i = 0; i < n; i++) acc += Math.Sqrt(_dSquare[i & Mask]);
            _doubleSink += acc;
        });

        Pair(bench, "Sin", 5_000_000, n =>
        {
            FixDecimal acc = default;
            for (long i = 0; i < n; i++) acc += FixMath.Sin(_angle[i & Mask]);
            _fixSink += acc.GetRaw;
        }, n =>
        {
            double acc = 0;
            for (long i = 0; i < n; i++) acc += Math.Sin(_dAngle[i & Mask]);
            _doubleSink += acc;
        });

        // The series runs longest for ratios near +-1, so the mixed inputs show a typical, not a best, case.
        Pair(bench, "Atan2", 1_000_000, n =>
        {
            FixDecimal acc = default;
            for (long i = 0; i < n; i++) acc += FixMath.Atan2(_a[i & Mask], _b[i & Mask]);
            _fixSink += acc.GetRaw;
        }, n =>
        {
            double acc = 0;
            for (long i = 0; i < n; i++) acc += Math.Atan2(_da[i & Mask], _db[i & Mask]);
            _doubleSink += acc;
        });

        Pair(bench, "Normalize", 5_000_000, n =>
        {
            FixDecimal acc = default;
            for (long i = 0; i < n; i++)
            {
                FixVector2 v = _vector[i & Mask];
                acc += v.Normalize() + v.x;
            }
            _fixSink += acc.GetRaw;
        }, n =>
        {
            double acc = 0;
            for (long i = 0; i < n; i++)
            {
                double x = _da[i & Mask], y = _db[i & Mask];
                double length = Math.Sqrt(x * x + y * y);
                x /= length;
                y /= length;
                acc += Math.Sqrt(x * x + y * y) + x;
            }
            _doubleSink += acc;
        });

        // Editor text is parsed on every getter call: the parse must allocate nothing.
        string[] texts = ["123.456", "-0.001", "3.141592654", "42", "-7.5"];
        bench.Measure("FixDecimal text parse", 5_000_000, n =>
        {
            long acc = 0;
            for (long i = 0; i < n; i++) acc += new FixDecimal(texts[i % texts.Length]).GetRaw;
            _fixSink += acc;
        });

        Bench.Figure("FixedNumber sinks", $"{_fixSink} {_doubleSink:R}");
    }

    private static void Pair(Bench bench, string op, long ops, Action<long> fix, Action<long> reference)
    {
        Bench.Result fixResult = bench.Measure(op == "Normalize" ? "FixVector2.Normalize" : $"FixDecimal {op}", ops, fix);
        Bench.Result doubleResult = bench.Measure($"double {op}", ops, reference);
        double ratio = doubleResult.NanosecondsPerOp > 0 ? fixResult.NanosecondsPerOp / doubleResult.NanosecondsPerOp : double.NaN;
        Bench.Figure($"ratio {op}", $"{ratio:F1}x");
    }
}
