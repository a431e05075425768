using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kelto.Moltrix.Core;

/// <summary>Growing and giving back arrays of the shared pool.</summary>
internal static class PooledArray
{
    /// <summary>
    /// Moves the first <paramref name="count"/> entries into a rented array of at least <paramref name="capacity"/>.
    /// The old array goes back cleared, so the pool never holds on to bodies or contacts through it.
    /// </summary>
    internal static void Grow<T>(ref T[] array, int count, int capacity)
    {
        T[] oldArray = array;
        T[] newArray = ArrayPool<T>.Shared.Rent(capacity);
        Array.Copy(oldArray, newArray, count);
        array = newArray;
        ArrayPool<T>.Shared.Return(oldArray, clearArray: true);
    }

    /// <summary>Gives a rented array back cleared and forgets it; nothing happens when none is held.</summary>
    internal static void Release<T>(ref T[]? array)
    {
        if (array != null)
        {
            ArrayPool<T>.Shared.Return(array, clearArray: true);
            array = null;
        }
    }

    /// <summary>
    /// <c>array[index] = value</c> without the run time's covariance check when the array is exactly a T[]: a
    /// contact class stored into a BaseContact[] otherwise goes through the slow cast path at every store.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Store<T>(T[] array, int index, T value) where T : class
    {
        if (array.GetType() != typeof(T[]) || (uint)index >= (uint)array.Length)
        {
            array[index] = value;
            return;
        }

        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), index) = value;
    }
}
