/*
 * Provides compiled method bodies for the scanner tests, which read their IL and do not need their
 * results. A test picks its set by namespace and finds a case by its member name, so a rename or a
 * move changes what is checked. Keep each float use in a form that still compiles to the opcode or
 * call its test row expects.
 */
using System.Numerics;

// Fixtures for the IL scanner itself: one namespace of integer-only code that exercises the decoder (switch
// tables, long branches, closures, iterators), one of deliberate float uses, each in a member of its own.
namespace Moltrix.Tests.Determinism.Fixtures.Clean
{
    internal static class IntegerOnly
    {
        public static long Dispatch(int kind, long value)
        {
            // Dense cases from 0 to 5 let the compiler emit a switch opcode, whose operand length
            // depends on the number of targets.
            switch (kind)
            {
                case 0: return value + 1;
                case 1: return value * 3;
                case 2: return value << 4;
                case 3: return value ^ 0x5555;
                case 4: return -value;
                case 5: return value / 7;
                default: return 0;
            }
        }

        public static long LongBranches(long value)
        {
            long sum = 0;
            for (int i = 0; i < 10; i++)
            {
                // The block below is too large for the signed one-byte offset of a short branch,
                // so skipping it needs the four-byte form. Shortening it could lose that case.
                if (value > i)
                {
                    // The long literal needs an eight-byte operand.
                    sum += value * i + 0x1122334455667788L;
                    sum ^= sum >> 3; sum ^= sum << 7; sum ^= sum >> 11; sum ^= sum << 13; sum ^= sum >> 17;
                    sum ^= sum >> 19; sum ^= sum << 23; sum ^= sum >> 29; sum ^= sum << 31; sum ^= sum >> 37;
                    sum += Dispatch(i, sum) + Dispatch(i + 1, sum) + Dispatch(i + 2, sum) + Dispatch(i + 3, sum);
                    sum += Dispatch(i, sum) + Dispatch(i + 1, sum) + Dispatch(i + 2, sum) + Dispatch(i + 3, sum);
                }
            }
            return sum;
        }

        /// <summary>
        /// Lambdas that capture nothing are compiled into a nested class named &lt;&gt;c, which the
        /// clean-code test looks for.
        /// </summary>
        public static long SumWithLambda(long[] values) => values.Select(v => v * 2).Aggregate(0L, (a, b) => a + b);

        public static IEnumerable<long> Iterate(long n)
        {
            // The body moves into a nested state-machine class, so it is scanned as a member of
            // that class.
            for (long i = 0; i < n; i++) yield return i * i;
        }

        public static long SortedIteration(SortedDictionary<int, long> map)
        {
            // Enumeration follows key order here, so it is not reported, unlike the Dictionary
            // cases.
            long sum = 0;
            foreach (KeyValuePair<int, long> pair in map) sum += pair.Value;
            return sum;
        }

        public static string Text(long value) => "v" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

namespace Moltrix.Tests.Determinism.Fixtures.Dirty
{
    internal sealed class FloatUser
    {
        /// <summary>
        /// Reported as a field definition; the initializer also puts a double constant into the
        /// constructor.
        /// </summary>
        public double Scale = 1;

        public static long ReadsDoubleConstant(long x) => x + (long)(x * 0.5);

        public static long ReadsFloatConstant(long x) => x + (long)(x * 0.5f);

        public static long ConvertsToFloat(long x)
        {
            float f = x;
            return (long)f;
        }

        public static long ConvertsToDouble(long x) => (long)Math.Truncate((double)x);

        public static long ConvertsUnsignedToFloat(ulong x) => (long)(float)x;

        /// <summary>
        /// The signature is integers only, so the declaring type System.Math is what gets this call
        /// reported.
        /// </summary>
        public static long CallsMath(long x) => Math.Abs(x);

        public static int CallsMathF(int x) => MathF.Sign(x);

        public static bool CallsFloatMember(string text) => float.TryParse(text, out _);

        public static double ReturnsDouble(long x) => x;

        public static int HoldsFloatLocal(float[] values)
        {
            int count = 0;
            foreach (float v in values) count += v > 0 ? 1 : 0;
            return count;
        }

        public static bool ReadsEngineVector(Vector3 v) => v.X > 0;

        /// <summary>
        /// The float appears only as the type operand of newarr.
        /// </summary>
        public static int MakesFloatArray(int n) => new float[n].Length;

        public static int IteratesDictionary(Dictionary<int, int> map)
        {
            int sum = 0;
            foreach (KeyValuePair<int, int> pair in map) sum += pair.Value;
            return sum;
        }

        public static int IteratesDictionaryKeys(Dictionary<int, int> map)
        {
            int sum = 0;
            foreach (int key in map.Keys) sum += key;
            return sum;
        }

        public static int IteratesHashSet(HashSet<int> set)
        {
            int sum = 0;
            foreach (int item in set) sum += item;
            return sum;
        }

        /// <summary>
        /// The operator belongs to a fixed-point type, so the call is caught by its double return
        /// type.
        /// </summary>
        public static bool CallsFloatConversion(Kelto.FixedNumber.FixDecimal value) => (double)value > 1;

        public static Func<long, long> UsesFloatInLambda() => x => (long)(double)x;

        public static long UsesFloatInLocalFunction(long x)
        {
            return Half(x);

            // A local function becomes a method of FloatUser itself, with
            // <UsesFloatInLocalFunction>g__ in its name.
            static long Half(long v) => (long)(v * 0.5);
        }

        /// <summary>
        /// Capturing a parameter moves the lambda into a closure class, unlike the lambda above,
        /// which has nothing to capture.
        /// </summary>
        public static Func<long> UsesFloatInClosure(long captured) => () => (long)(double)captured + captured;
    }
}
