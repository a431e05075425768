using Kelto.Engine;

namespace Kelto;

/// <summary>The gate that shuts every singleton off once the application starts quitting.</summary>
public static class SceneSingletonManager
{
#pragma warning disable CA2211 // a public mutable field by contract: the game logic reads and tests reset it
    public static bool s_canReturnSingleton;
#pragma warning restore CA2211

    static SceneSingletonManager()
    {
        s_canReturnSingleton = true;
        Application.Quitting += () => s_canReturnSingleton = false;
    }
}
