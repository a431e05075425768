namespace Kelto.LocalServices.SignedStorage;

/// <summary>A reply the peer gives in place of its normal one, for tests of retries and failures.</summary>
public readonly record struct ScriptedReply
{
    private ScriptedReply(int status, bool withFile, bool reset, bool stall = false)
    {
        Status = status;
        WithFile = withFile;
        IsReset = reset;
        IsStall = stall;
    }

    public int Status { get; }

    /// <summary>The requested file is served with <see cref="Status"/> (and its length).</summary>
    public bool WithFile { get; }

    /// <summary>The connection is dropped without a response.</summary>
    public bool IsReset { get; }

    /// <summary>The file with the given status (200 or 206).</summary>
    public static ScriptedReply File(int status) => new(status, true, false);

    /// <summary>The status alone, without a body or a content length.</summary>
    public static ScriptedReply Empty(int status) => new(status, false, false);

    /// <summary>Status 200 and a content length, then no body until the client gives up.</summary>
    public bool IsStall { get; }

    public static ScriptedReply Reset { get; } = new(0, false, true);

    public static ScriptedReply Stall { get; } = new(200, false, false, true);

    public override string ToString() => IsReset ? "reset" : IsStall ? "stall" : WithFile ? $"file {Status}" : $"empty {Status}";
}
