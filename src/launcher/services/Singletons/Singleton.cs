namespace Kelto;

/// <summary>One process-wide instance of a plain class T, made on first use; none once the application starts quitting.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly object s_syncObject = new();
#pragma warning disable CS0649 // nothing sets it; it mirrors the scene singleton's gate
    private static bool s_applicationIsQuitting;
#pragma warning restore CS0649
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (!SceneSingletonManager.s_canReturnSingleton || s_applicationIsQuitting) return null;
            lock (s_syncObject)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }
}
