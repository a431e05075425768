/*
 * Names the game-server environments used by NetworkSettings for both serverEnum and
 * auditServerEnum. The numbering is its own, so convert to the storage or backend enums by
 * meaning, never by cast.
 */
namespace Kelto.NetConnect;

/// <summary>The game-server environment.</summary>
public enum ServerEnum
{
    [ChinesizationNameAttribute("内网-开发服")] IntranetServer = 0,
    [ChinesizationNameAttribute("内网-测试服")] TestServer = 1,
    [ChinesizationNameAttribute("外网-测试服")] OuterTestServer = 2,
    [ChinesizationNameAttribute("外网-稳定服")] ChangelessServer = 3,
    [ChinesizationNameAttribute("外网-合服测试服")] OuterMergeServer = 4,
    [ChinesizationNameAttribute("iOS审核服")] USAServer = 5,
    [ChinesizationNameAttribute("安卓审核服")] AuditServer = 6,
    [ChinesizationNameAttribute("外网-正式服")] OuterNetServer = 7,
    [ChinesizationNameAttribute("外网-体验服")] BetaServer = 8,
    [ChinesizationNameAttribute("数值测试服")] ValueTestServer = 9,
    /// <summary>
    /// Vietnam is 10 and Thailand 11 here, while CDNOSServerEnum has Thailand 12 before Vietnam 13.
    /// </summary>
    [ChinesizationNameAttribute("越南服")] VietnamServer = 10,
    [ChinesizationNameAttribute("泰国服")] ThailandServer = 11,
    [ChinesizationNameAttribute("韩服")] KoreaServer = 12,
}
