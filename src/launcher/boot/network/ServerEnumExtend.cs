using Kelto.Boot;
using Kelto.CDN;

namespace Kelto.NetConnect;

/// <summary>Storage endpoint and bucket of a storage environment; the values are settings.</summary>
public static class ServerEnumExtend
{
    /// <summary>The regional endpoint for zero, the accelerated one for every other value.</summary>
    public static string GetEndPoint(this CDNOSServerEnum _server) =>
        _server == CDNOSServerEnum.IntranetServer ? LauncherSettings.Current.Storage.RegionalEndpoint : LauncherSettings.Current.Storage.AcceleratedEndpoint;

    public static string BucketServerSuffix(this CDNOSServerEnum _server) => LauncherSettings.Current.Storage.Bucket;

    public static string GetCDNServerSuffix(this CDNOSServerEnum _server) => string.Empty;
}
