namespace Kelto.Moltrix.Core.World.Contact;

/// <summary>State bits of a contact. There is no member with value 16.</summary>
[Flags]
public enum ContactFlag
{
    /// <summary>Added to the island being built.</summary>
    IslandFlag = 1,

    /// <summary>The last update found the materials touching.</summary>
    TouchingFlag = 2,

    /// <summary>Takes part in solving; set again at every update, a listener may clear it from pre-solve.</summary>
    EnableFlag = 4,

    /// <summary>The filter must be applied again at the next collide pass.</summary>
    FilterOnceFlag = 8,

    /// <summary>The cached time of impact is valid for the current step.</summary>
    ToiFlag = 32,
}
