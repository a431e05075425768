/*
 * Numbers the game-server environments explicitly; the values differ from CDNOSServerEnum, where
 * KoreaServer is 14, not 12.
 */
namespace Kelto.NetConnect;

/// <summary>The game-server environment.</summary>
public enum ServerEnum
{
    IntranetServer = 0,
    TestServer = 1,
    OuterTestServer = 2,
    ChangelessServer = 3,
    OuterMergeServer = 4,
    USAServer = 5,
    AuditServer = 6,
    OuterNetServer = 7,
    BetaServer = 8,
    ValueTestServer = 9,
    VietnamServer = 10,
    ThailandServer = 11,
    KoreaServer = 12,
}
