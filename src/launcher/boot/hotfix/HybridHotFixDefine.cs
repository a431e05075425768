/// <summary>Names of the hot-update layout and the assembly version in use.</summary>
public class HybridHotFixDefine
{
    public const string HybridDic = "Hybrid/";
    public const string AssemblyDic = "Assembly/";
    public const string AssemblyDll = "GameLogic.dll.bytes";
    public const string AssemblyConfig = "Assembly.config";
    public const string HotDllVersion = "HotDllVersion";
    public const string Slash = "/";
    public const char SplitVersion = '.';
    public const string EnCode = "UTF-8";

    /// <summary>Assembly version in use; written at the end of each download routine.</summary>
    public static int DLLVersion = 0;
}
