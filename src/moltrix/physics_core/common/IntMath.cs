using System.Runtime.CompilerServices;

namespace Kelto.Moltrix.Core;

/// <summary>Integer helpers, so the core never calls into the platform's floating-point math class.</summary>
internal static class IntMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Max(int a, int b) => a > b ? a : b;
}
