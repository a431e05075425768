using System.Buffers;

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
}
