namespace Kelto.CDN;

/// <summary>The storage environment; the launcher tells only zero from the rest.</summary>
public enum CDNOSServerEnum
{
    IntranetServer = 0,
    Test = 1,
    OuterTestServer = 2,
    OvantiIntranetServer = 3,
    OuterServer = 4,
    OvantiOuterServer = 5,
    USA = 6,
    Changeless = 7,
    AuditServer = 8,
    BetaServer = 9,
    NembaServer = 10,
    ValueTestServer = 11,
    ThailandServer = 12,
    VietnamServer = 13,
    KoreaServer = 14,
    DorvoServer = 15,
}
