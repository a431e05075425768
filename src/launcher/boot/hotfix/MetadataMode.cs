namespace Kelto.HotUpdate;

/// <summary>How a registered metadata image relates to the compiled assembly it stands for.</summary>
public enum MetadataMode
{
    /// <summary>The image is exactly the compiled assembly.</summary>
    Consistent = 0,

    /// <summary>The image may hold more than the compiled assembly.</summary>
    SuperSet = 1,
}
