namespace Kelto.HotUpdate;

/// <summary>Result code of a metadata registration.</summary>
public enum MetadataResult
{
    Ok = 0,
    EmptyImage = 1,
    BadImageFormat = 2,
    NotAnAssembly = 3,
    UnknownMode = 4,
}
