namespace Kelto.Moltrix.Common;

/// <summary>References into the inline arrays, for callers that hold the array by reference.</summary>
public static class FixedArrayExtensions
{
    public static ref T GetRef<T>(ref this FixedArray2<T> array, int index) => ref array[index];

    public static ref T GetRef<T>(ref this FixedArray3<T> array, int index) => ref array[index];

    public static ref T GetRef<T>(ref this FixedArray8<T> array, int index) => ref array[index];
}

internal static class FixedArrayThrow
{
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    internal static void IndexOutOfRange() => throw new IndexOutOfRangeException();
}
