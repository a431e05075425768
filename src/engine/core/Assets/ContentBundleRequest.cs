namespace Kelto.Engine;

/// <summary>An asynchronous bundle open; <see cref="Bundle"/> is null when the open failed.</summary>
public sealed class ContentBundleRequest : AsyncOperation
{
    public ContentBundle? Bundle { get; private set; }

    internal void Finish(ContentBundle? bundle)
    {
        Bundle = bundle;
        Complete();
    }
}
