namespace Kelto.Engine;

/// <summary>Asset data that cannot be turned into engine objects: bad JSON, an unknown or disallowed type, a broken reference.</summary>
public sealed class AssetDataException : Exception
{
    public AssetDataException(string message) : base(message)
    {
    }

    public AssetDataException(string message, Exception inner) : base(message, inner)
    {
    }
}
