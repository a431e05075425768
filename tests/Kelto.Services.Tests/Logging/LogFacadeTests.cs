/*
 * Checks that calls to the Log facade disappear at compile time when ENABLE_LOG is not defined
 * where they are made. Defining the symbol here or for the whole project would make this test
 * fail.
 */
using Kelto.Engine;
using Kelto.Services.Tests.Support;

namespace Kelto.Services.Tests.Logging;

public sealed class LogFacadeTests : ServicesTest
{
    [Fact]
    public void WithoutTheConditionCallsAndTheirArgumentsVanish()
    {
        int evaluated = 0;
        var seen = new List<string>();
        void OnLog(string m, string s, LogType t) => seen.Add(m);
        Debug.logMessageReceived += OnLog;
        try
        {
            Log.Error(Count(ref evaluated));
            Log.Debug(Count(ref evaluated));
            Log.Warning(Count(ref evaluated));
        }
        finally
        {
            Debug.logMessageReceived -= OnLog;
        }
        // Zero shows that the arguments were not even evaluated; a facade that merely returned
        // early would have counted 3. Code with side effects therefore does not belong in a log
        // argument.
        Assert.Equal(0, evaluated);
        Assert.Empty(seen);
        Assert.Equal("ENABLE_LOG", Log.MacroLog);
    }

    private static string Count(ref int counter)
    {
        counter++;
        return "evaluated";
    }
}
