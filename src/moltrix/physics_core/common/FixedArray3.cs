using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kelto.Moltrix.Common;

/// <summary>Three elements held inline: simplex vertices and the simplex cache's index bytes.</summary>
public struct FixedArray3<T>
{
    public const int Length = 3;

    public T Value0;

    public T Value1;

    public T Value2;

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

            switch (index)
            {
                case 0:
                    return ref Value0;
                case 1:
                    return ref Value1;
                default:
                    return ref Value2;
            }
        }
    }
}
