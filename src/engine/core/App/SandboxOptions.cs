namespace Kelto.Engine;

/// <summary>What an <see cref="EngineSandbox"/> sets up beyond a fresh engine.</summary>
public sealed class SandboxOptions
{
    /// <summary>A folder the caller owns to hold the sandbox's folders, kept on Dispose; a new temporary one when null.</summary>
    public string? Root { get; init; }

    /// <summary>The application settings (copied at every reset); unset folders point into the sandbox's folder.</summary>
    public ApplicationSettings? Settings { get; init; }

    /// <summary>
    /// Resets of process-wide state kept by the libraries above the engine (a physics world, cached settings
    /// assets, singleton gates), run in order before every engine reset and on Dispose.
    /// </summary>
    public IList<Action> Resets { get; init; } = new List<Action>();
}
