namespace Kelto.Player.Session;

/// <summary>The player cannot start: no window can be opened, or the packaged assets lack the launch scene.</summary>
public sealed class PlayerStartException : Exception
{
    public PlayerStartException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
