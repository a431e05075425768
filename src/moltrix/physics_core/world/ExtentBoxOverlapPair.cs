namespace Kelto.Moltrix.Core.World;

/// <summary>Two proxies whose fat boxes overlap, the smaller id first.</summary>
public struct ExtentBoxOverlapPair
{
    public int ProxyIdA;

    public int ProxyIdB;

    public void Set(int proxy1, int proxy2)
    {
        if (proxy1 < proxy2)
        {
            ProxyIdA = proxy1;
            ProxyIdB = proxy2;
        }
        else
        {
            ProxyIdA = proxy2;
            ProxyIdB = proxy1;
        }
    }
}
