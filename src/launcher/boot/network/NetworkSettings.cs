/*
 * Holds the connection choices of a build as plain public fields, with defaults set in the
 * constructor and open to change afterwards. The three server enums are independent: cdnServerEnum
 * can select storage keys through OSSKey, while sdkServerEnum can select a backend address through
 * BackendInfoGetter. Nothing here checks that they name matching environments, so a change to one
 * must be weighed against the others.
 */
using Kelto.CDN;
using Kelto.Engine;

namespace Kelto.NetConnect.Core;

/// <summary>
/// Which servers, storage and content version a build talks to. The boot reads <see cref="cdnServerEnum"/>,
/// <see cref="sdkServerEnum"/> and <see cref="cdnVersion"/>; the rest is for the game logic.
/// </summary>
public class NetworkSettings : Kelto.Engine.SettingsAsset
{
    [ChinesizationNameAttribute("提审状态")] public bool customAudit;
    [ChinesizationNameAttribute("审核服")] public ServerEnum auditServerEnum;
    [ChinesizationNameAttribute("服务器")] public ServerEnum serverEnum;
    [ChinesizationNameAttribute("是否使用登录后台 Only-editor")] public bool isLoginBackend;
    public bool isSDKLogin;
    [ChinesizationNameAttribute("CDN类型")] public CDNTypeEnum cdnType;
    [ChinesizationNameAttribute("CDN服务器")] public CDNOSServerEnum cdnServerEnum;
    [ChinesizationNameAttribute("CDN URL")] public string? cdnURL;
    [ChinesizationNameAttribute("CDN版本号")] public string cdnVersion;
    public string configVersion;
    public string hotfixVersion;
    [ChinesizationNameAttribute("SDK服务器 Only-editor")] public SDKServerEnum sdkServerEnum;
    [ChinesizationNameAttribute("通过后台取区服")] public bool getServerFromPHPServer;
    [ChinesizationNameAttribute("通过后台取CDN")] public bool getCDNFromPHPServer;
    /// <summary>
    /// Null when the launcher settings are not installed at construction, so readers must handle a
    /// missing address.
    /// </summary>
    [ChinesizationNameAttribute("登录游戏后台IP，仅外网时使用")] public string? outerServerIP;
    [ChinesizationNameAttribute("登录游戏后台端口，仅外网时使用")] public int outerServerPort;
    [ChinesizationNameAttribute("登录游戏后台服务器ID，仅外网时使用")] public int outerServerID;
    [ChinesizationNameAttribute("游戏ID Only-editor")] public string m_gameIDOnEditor;
    [ChinesizationNameAttribute("应用ID Only-editor")] public string m_applyIDOnEditor;
    [ChinesizationNameAttribute("渠道ID Only-editor")] public string channelIDOnEditor;
    [ChinesizationNameAttribute("子渠道ID Only-editor")] public string packageIDOnEditor;
    [ChinesizationNameAttribute("使用本地的配置表 Only-editor")] public bool useLocalCSV;
    [ChinesizationNameAttribute("使用本地的多语言 Only-editor")] public bool useLocalOCL;

    /// <summary>
    /// Fields not assigned here keep their type's default: the flags other than isSDKLogin are
    /// false, cdnURL is null, and the enums are zero, which means IntranetServer for the servers
    /// and Null for cdnType. The address is read once, so installing launcher settings later leaves
    /// existing instances unchanged.
    /// </summary>
    public NetworkSettings()
    {
        isSDKLogin = true;
        cdnVersion = "0.0.1";
        configVersion = "1";
        hotfixVersion = string.Empty;
        // Deployment data: a setting, which the stored asset may override.
        outerServerIP = Kelto.Boot.LauncherSettings.IsInstalled ? Kelto.Boot.LauncherSettings.Current.OuterServerIP : null;
        outerServerPort = 9001;
        outerServerID = 2000001;
        m_gameIDOnEditor = "100";
        m_applyIDOnEditor = "qarn";
        channelIDOnEditor = "101";
        packageIDOnEditor = "0";
    }
}
