namespace Kelto.NetConnect;

/// <summary>The backend environment; picks the backend base-address slot.</summary>
public enum SDKServerEnum
{
    IntranetServer = 0,
    Intranet_2_Server = 1,
    OuterTestServer = 2,
    OuterServer = 3,
    BetaServer = 4,
    ValueTestServer = 5,
    VNAndTL = 6,
    KoreaServer = 7,
}
