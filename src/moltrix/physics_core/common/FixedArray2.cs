using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kelto.Moltrix.Common;

/// <summary>Two elements held inline, so manifolds and impulse pairs need no separate allocation.</summary>
public struct FixedArray2<T>
{
    public const int Length = 2;

    public T Value0;

    public T Value1;

    /// <summary>A reference to element <paramref name="index"/>; reads and writes go to the element in place.</summary>
    [UnscopedRef]
    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index > Length - 1)
            {
                FixedArrayThrow.IndexOutOfRange();
            }

            if (index == 0)
            {
                return ref Value0;
            }

            return ref Value1;
        }
    }
}
