/*
 * Defines the symbol that switches the Log facade on and checks that its calls arrive in the
 * engine log with the right text and level. The directive must stay ahead of all other code, and
 * it affects the calls compiled in this source alone.
 */
#define ENABLE_LOG
using Kelto.Engine;
using Kelto.Services.Tests.Support;

namespace Kelto.Services.Tests.Logging;

public sealed class LogFacadeEnabledTests : ServicesTest
{
    [Fact]
    public void WithTheConditionEachOperationReachesTheEngineLogAtItsLevel()
    {
        var seen = new List<(string, LogType)>();
        void OnLog(string m, string s, LogType t) => seen.Add((m, t));
        Debug.logMessageReceived += OnLog;
        try
        {
            Log.Debug("d");
            // The extra arguments here and in the second Error call must not alter the message or
            // add an entry: five calls give exactly five entries.
            Log.Debug("dc", new SceneObject("ctx"));
            Log.Error("e");
            Log.Error("ef", true);
            Log.Warning("w");
        }
        finally
        {
            Debug.logMessageReceived -= OnLog;
        }
        Assert.Equal(new[] { ("d", LogType.Log), ("dc", LogType.Log), ("e", LogType.Error), ("ef", LogType.Error), ("w", LogType.Warning) }, seen);
    }
}
