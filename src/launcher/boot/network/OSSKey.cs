using Kelto.Boot;
using Kelto.CDN;

namespace Kelto.NetConnect;

/// <summary>
/// Storage credentials per storage environment (one pair for zero, another for the rest) and the key
/// pairs of the signed storage service; every value is a setting.
/// </summary>
public class OSSKey
{
    public static string OssAccessKeyId(CDNOSServerEnum _server) =>
        _server == CDNOSServerEnum.IntranetServer ? Storage.RegionalAccessKeyId : Storage.AcceleratedAccessKeyId;

    public static string OssAccessKeySecret(CDNOSServerEnum _server) =>
        _server == CDNOSServerEnum.IntranetServer ? Storage.RegionalAccessKeySecret : Storage.AcceleratedAccessKeySecret;

    public static string ObsAccessKeyId => Signed.ObsAccessKeyId;

    public static string ObsAccessKeySecret => Signed.ObsAccessKeySecret;

    public static string ObsReadKeyId => Signed.ObsReadKeyId;

    public static string ObsReadKeySecret => Signed.ObsReadKeySecret;

    public static string ObsWriteKeyId => Signed.ObsWriteKeyId;

    public static string ObsWriteKeySecret => Signed.ObsWriteKeySecret;

    private static StorageSettings Storage => LauncherSettings.Current.Storage;

    private static SignedStorageKeys Signed => LauncherSettings.Current.SignedStorage;
}
