/*
 * Checks the component that copies engine log messages into a text file, from its start to its
 * destruction and through a write failure. Each test creates the component, sends messages through
 * the static Debug class and reads the file back from disk. The reads come straight after the
 * messages without a frame or a flush between them, so entries must have reached the file when the
 * Debug call returns. The failure tests at the end swap the component's writer for one that
 * throws.
 */
using System.Text;
using System.Text.RegularExpressions;
using Kelto.Engine;
using Kelto.Services.Tests.Support;

namespace Kelto.Services.Tests.Logging;

public sealed partial class ApplicationLogTests : ServicesTest
{
    private string LogFile => Path.Combine(Persistent, "Log", "LogFile.txt");

    private static ApplicationLog Start() => SceneObject.CreateWith<ApplicationLog>("log");

    private string ReadLog() => File.ReadAllText(LogFile, Encoding.UTF8);

    [Fact]
    public void TheFileLivesUnderLogInThePersistentFolderAndTheWriterSurvivesSceneLoads()
    {
        ApplicationLog log = Start();
        Assert.Equal(Persistent + "/Log/LogFile.txt", ApplicationLog.LogFilePath);
        Assert.True(File.Exists(LogFile));
        // Being in the kept scene is what lets the writer outlive scene loads; the test checks the
        // place and does not load a scene.
        Assert.Equal(SceneDirector.KeptSceneName, log.SceneObject.Scene!.Name);
    }

    [Fact]
    public void AnEntryHasTheTimeTheTypeAndTheMessageAndEndsWithAnEmptyLine()
    {
        Start();
        Debug.LogError("abc");
        Assert.Matches(EntryPattern(), ReadLog());
    }

    [Fact]
    public void WarningsAreSkippedAndTheOtherTypesWritten()
    {
        Start();
        Debug.LogWarning("w");
        Debug.LogError("e");
        Debug.LogAssertion("a");
        Debug.Log("l");
        Debug.LogException(new InvalidOperationException("x"));
        // Collects the type names in file order, so the comparison covers which types are written
        // as well as their sequence.
        string[] types = TypePattern().Matches(ReadLog()).Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(new[] { "Error", "Assert", "Log", "Exception" }, types);
        Assert.DoesNotContain("w", ReadLog().Split('\n').Select(l => l.Trim()));
    }

    [Fact]
    public void NothingIsWrittenOutsidePlayMode()
    {
        Start();
        Application.IsPlaying = false;
        Debug.LogError("edit");
        // Play mode is back on before the file is read, so the empty file can only come from the
        // message sent while it was off.
        Application.IsPlaying = true;
        Assert.Equal(string.Empty, ReadLog());
    }

    [Fact]
    public void AfterReadingTheBytesTheNextMessageIsAppended()
    {
        ApplicationLog log = Start();
        Debug.LogError("first");
        // Reading must leave the writer usable and the content in place: the old bytes have to
        // remain the exact start of the file, and the new entry has to follow them. Reopening with
        // truncation would fail the first check.
        byte[] bytes = log.GetLogBytes();
        Debug.LogError("second");
        byte[] all = File.ReadAllBytes(LogFile);
        Assert.Equal(bytes, all.Take(bytes.Length));
        Assert.Contains("second", Encoding.UTF8.GetString(all[bytes.Length..]));
    }

    [Fact]
    public void ANewStartDeletesThePreviousFile()
    {
        ApplicationLog first = Start();
        Debug.LogError("old run");
        EngineObject.Destroy(first.SceneObject);
        // Destroy only marks the object; the flush carries it out, so the first writer is gone
        // before the second one starts.
        EngineRuntime.FlushDestroys();
        Start();
        Assert.DoesNotContain("old run", ReadLog());
    }

    [Fact]
    public void AfterDestructionMessagesNoLongerReachTheFile()
    {
        ApplicationLog log = Start();
        EngineObject.Destroy(log.SceneObject);
        EngineRuntime.FlushDestroys();
        Debug.LogError("after");
        // The file itself stays after the component's end, empty because nothing was logged
        // before.
        Assert.Equal(string.Empty, ReadLog());
    }

    [Fact]
    public void TheFileIsUtf8WithoutAMarkAndNeverHoldsARegisteredSecret()
    {
        Start();
        // Has to come before the message, since the text is masked as it is logged. The mask
        // replaces the registered part and leaves the rest of the line, including the Chinese
        // text, as it was.
        Debug.RegisterSecret("s3cr3t-signing-key");
        Debug.LogError("当前网络 key=s3cr3t-signing-key");
        byte[] bytes = File.ReadAllBytes(LogFile);
        // The three bytes EF BB BF are the UTF-8 byte order mark.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("当前网络 key=***", text);
        Assert.DoesNotContain("s3cr3t", text);
    }

    [Fact]
    public void GetLogBytesRaisesWhenTheFileIsGone()
    {
        ApplicationLog log = Start();
        // Removes the file behind the writer's back; the component must raise instead of returning
        // an empty array.
        File.Delete(LogFile);
        Assert.Throws<FileNotFoundException>(() => log.GetLogBytes());
    }

    /// <summary>
    /// Matches an entry such as "[03_07 14:05:09]Error:  abc", followed by four spaces and two line
    /// feeds. The start anchor also demands that nothing precedes it in the file.
    /// </summary>
    [GeneratedRegex(@"^\[\d{2}_\d{2} \d{2}:\d{2}:\d{2}\]Error:  abc    \n\n$")]
    private static partial Regex EntryPattern();

    /// <summary>
    /// Captures the word between the closing bracket of the time and the colon with two spaces, as
    /// in "]Assert:  ".
    /// </summary>
    [GeneratedRegex(@"\]([A-Za-z]+):  ")]
    private static partial Regex TypePattern();
}

public sealed class ApplicationLogFailureTests : ServicesTest
{
    [Fact]
    public void AWriteFailureIsReportedOnceAndEntriesAreDroppedUntilTheFileIsReopened()
    {
        ApplicationLog log = SceneObject.CreateWith<ApplicationLog>("log");
        // Reaches the private field by name. After a rename GetField returns null, and the test
        // breaks here at run time, not at compile time.
        var writerField = typeof(ApplicationLog).GetField("mStreamWrite", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        ((IDisposable)writerField.GetValue(log)!).Dispose();
        // The real writer is disposed first to release the file; from here on writes go to the
        // stream that throws.
        writerField.SetValue(log, new StreamWriter(new FailingStream()));

        var seen = new List<(string, LogType)>();
        void OnLog(string m, string s, LogType t) => seen.Add((m, t));
        Debug.logMessageReceived += OnLog;
        try
        {
            Debug.LogError("lost");
            Debug.LogError("dropped");
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving messages from
            // later tests.
            Debug.logMessageReceived -= OnLog;
        }
        // The log writer listens first, so its one report arrives while "lost" is still being handed out.
        Assert.Equal(new[] { ("disk full", LogType.Log), ("lost", LogType.Error), ("dropped", LogType.Error) }, seen);

        // Returns empty because neither message reached the disk, and it also reopens the file,
        // which is why "kept" is written afterwards.
        byte[] before = log.GetLogBytes();
        Debug.LogError("kept");
        string text = File.ReadAllText(ApplicationLog.LogFilePath);
        Assert.Empty(before);
        Assert.Contains("kept", text);
        Assert.DoesNotContain("lost", text);
        Assert.DoesNotContain("dropped", text);
    }

    /// <summary>
    /// Both Write overloads and Flush throw, so the failure appears whichever of them the
    /// StreamWriter calls. The exception's message is the text the test expects in the report.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("disk full");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("disk full");

        public override void Flush() => throw new IOException("disk full");
    }
}
