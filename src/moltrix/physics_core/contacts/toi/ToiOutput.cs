using Kelto.FixedNumber;

namespace Kelto.Moltrix.Core.World.Contact.Collision;

/// <summary>Result of a time-of-impact query: the final state and the sweep fraction it holds at.</summary>
public struct ToiOutput
{
    public ToiState State;

    /// <summary>The sweep fraction found.</summary>
    public FixDecimal Time;

    public enum ToiState
    {
        /// <summary>Only the value before the first decision; never returned.</summary>
        Unknown = 0,
        Failed = 1,
        Overlapped = 2,
        Touching = 3,
        Separated = 4,
    }
}
