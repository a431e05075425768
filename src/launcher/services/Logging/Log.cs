using System.Diagnostics;
using Kelto.Engine;

namespace Kelto;

/// <summary>
/// The game logic's log. Each call is compiled into the caller only when the caller's build defines ENABLE_LOG;
/// otherwise the call disappears together with the evaluation of its arguments.
/// </summary>
public static class Log
{
    public const string MacroLog = "ENABLE_LOG";

    [Conditional(MacroLog)]
    public static void Debug(object message) => global::Kelto.Engine.Debug.Log(message);

    [Conditional(MacroLog)]
    public static void Debug(object message, EngineObject context) => global::Kelto.Engine.Debug.Log(message, context);

    [Conditional(MacroLog)]
    public static void Error(object message) => global::Kelto.Engine.Debug.LogError(message);

    // The flag is ignored; the overload stays because game logic calls it.
    [Conditional(MacroLog)]
    public static void Error(object message, bool flag) => global::Kelto.Engine.Debug.LogError(message);

    [Conditional(MacroLog)]
    public static void Warning(object message) => global::Kelto.Engine.Debug.LogWarning(message);
}
