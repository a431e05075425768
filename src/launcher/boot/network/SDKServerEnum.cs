/*
 * Selects the backend address in BackendInfoGetter.GetGameURL, where a value without its own case
 * falls back to the intranet slot. Numbers don't carry over to ServerEnum: 3 is OuterServer here,
 * ChangelessServer there.
 */
namespace Kelto.NetConnect;

/// <summary>The backend environment; picks the backend base-address slot.</summary>
public enum SDKServerEnum
{
    [ChinesizationNameAttribute("内网-开发服")] IntranetServer = 0,
    [ChinesizationNameAttribute("内网-开发服2")] Intranet_2_Server = 1,
    [ChinesizationNameAttribute("外网-测试服")] OuterTestServer = 2,
    [ChinesizationNameAttribute("外网-正式服")] OuterServer = 3,
    [ChinesizationNameAttribute("外网-体验服")] BetaServer = 4,
    [ChinesizationNameAttribute("数值测试服")] ValueTestServer = 5,
    [ChinesizationNameAttribute("东南亚")] VNAndTL = 6,
    [ChinesizationNameAttribute("韩服")] KoreaServer = 7,
}
