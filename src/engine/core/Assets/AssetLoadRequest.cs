namespace Kelto.Engine;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is null when the asset was absent or unreadable.</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
