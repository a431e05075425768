namespace Kelto.FixedNumber;

/// <summary>Reserved for a 3x3 solver; holds nothing yet.</summary>
public struct FixMatrix3x3
{
}
