/*
 * Keeps eight values in separate fields and lets the indexer pick one by switch, handing back a
 * reference so that callers change the stored element and not a copy.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kelto.Moltrix.Common;

/// <summary>Eight elements held inline.</summary>
public struct FixedArray8<T>
{
    public const int Length = 8;

    public T Value0;

    public T Value1;

    public T Value2;

    public T Value3;

    public T Value4;

    public T Value5;

    public T Value6;

    public T Value7;

    /// <summary>A reference to element <paramref name="index"/>; reads and writes go to the element in place.</summary>
    [UnscopedRef]
    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The unsigned cast folds both bounds into one test: -1 becomes 4294967295, which
            // exceeds 7 and throws just as 8 does.
            if ((uint)index > Length - 1)
            {
                FixedArrayThrow.IndexOutOfRange();
            }

            switch (index)
            {
                case 0:
                    return ref Value0;
                case 1:
                    return ref Value1;
                case 2:
                    return ref Value2;
                case 3:
                    return ref Value3;
                case 4:
                    return ref Value4;
                case 5:
                    return ref Value5;
                case 6:
                    return ref Value6;
                // Only 7 gets here, since the guard has already thrown for anything outside 0 to
                // 7.
                default:
                    return ref Value7;
            }
        }
    }
}
