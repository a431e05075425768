/*
 * Numbers the storage environments held by NetworkSettings.cdnServerEnum; OSSKey compares the
 * value with IntranetServer alone, so OuterServer (4) and Test (1) get the same accelerated key
 * pair.
 */
namespace Kelto.CDN;

/// <summary>The storage environment; the launcher tells only zero from the rest.</summary>
public enum CDNOSServerEnum
{
    /// <summary>
    /// Zero is also the value of an unassigned field, so a new NetworkSettings starts here and
    /// OSSKey answers with the regional key pair until another member is set.
    /// </summary>
    [ChinesizationNameAttribute("内网-开发服")] IntranetServer = 0,
    [ChinesizationNameAttribute("内网-测试服")] Test = 1,
    [ChinesizationNameAttribute("外网-测试服")] OuterTestServer = 2,
    [ChinesizationNameAttribute("Ovanti-测试服")] OvantiIntranetServer = 3,
    [ChinesizationNameAttribute("正式服")] OuterServer = 4,
    [ChinesizationNameAttribute("Ovanti-正式服")] OvantiOuterServer = 5,
    [ChinesizationNameAttribute("美国")] USA = 6,
    [ChinesizationNameAttribute("稳定服")] Changeless = 7,
    [ChinesizationNameAttribute("安卓审核服")] AuditServer = 8,
    [ChinesizationNameAttribute("体验服")] BetaServer = 9,
    [ChinesizationNameAttribute("程序Nemba")] NembaServer = 10,
    [ChinesizationNameAttribute("数值体验服")] ValueTestServer = 11,
    [ChinesizationNameAttribute("泰国服")] ThailandServer = 12,
    [ChinesizationNameAttribute("越南服")] VietnamServer = 13,
    [ChinesizationNameAttribute("韩服")] KoreaServer = 14,
    DorvoServer = 15,
}
