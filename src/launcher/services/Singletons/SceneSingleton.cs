using Kelto.Engine;

namespace Kelto;

/// <summary>
/// One process-wide instance of a scene component class T: found among the loaded scenes or created on demand on
/// an object kept across scene loads; none once the application starts quitting.
/// </summary>
public class SceneSingleton<T> : Behaviour where T : Behaviour, new()
{
    private static readonly object s_syncObject;
    protected static bool s_applicationIsQuitting;
    private static T? _instance;

    static SceneSingleton()
    {
        s_syncObject = new object();
        s_applicationIsQuitting = false;
        Application.Quitting += () => s_applicationIsQuitting = true;
    }

    public static T? Instance
    {
        get
        {
            if (!SceneSingletonManager.s_canReturnSingleton || s_applicationIsQuitting) return null;
            lock (s_syncObject)
            {
                if (!EngineObject.IsAlive(_instance))
                {
                    _instance = SceneObject.FindFirstActive<T>();
                }
                if (!EngineObject.IsAlive(_instance))
                {
                    _instance = null;
                    // Templates have no scene; an inactive object of a named scene still counts as the instance.
                    foreach (T candidate in SceneObject.FindAll<T>())
                    {
                        if (!string.IsNullOrEmpty(candidate.SceneObject.Scene?.Name))
                        {
                            _instance = candidate;
                            break;
                        }
                    }
                }
                if (_instance == null)
                {
                    var holder = new SceneObject("(singleton) " + typeof(T).FullName);
                    _instance = holder.AddComponent<T>();
                    SceneDirector.KeepAcrossLoads(holder);
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
    }
}
