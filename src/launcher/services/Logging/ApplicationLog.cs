using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Kelto.Engine;

/// <summary>
/// Copies the engine's log messages (all but warnings) into "LogFile.txt", one flushed entry per message, so the
/// file is complete up to the last message at any moment. Each process starts a new file.
/// </summary>
public class ApplicationLog : Behaviour
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object lockObj;
    private StreamWriter? mStreamWrite;

    public ApplicationLog()
    {
        lockObj = new object();
    }

    private static string FileSavePath => Application.Platform switch
    {
        AppPlatform.Android or AppPlatform.IPhonePlayer => Application.PersistentDataPath + "/Log",
        AppPlatform.WindowsPlayer => Application.DataPath + "/Log",
        AppPlatform.WindowsEditor or AppPlatform.OSXEditor => Application.DataPath.Replace("Assets", string.Empty) + "Log",
        // The desktop players keep their log beside the other writable data.
        _ => Application.PersistentDataPath + "/Log",
    };

    public static string LogFilePath => FileSavePath + "/LogFile.txt";

    /// <summary>The whole log file; the writer is closed for the read and opened again after it.</summary>
    public byte[] GetLogBytes()
    {
        Exception? error = null;
        byte[] bytes = Array.Empty<byte>();
        lock (lockObj)
        {
            CloseWriter();
            try
            {
                bytes = File.ReadAllBytes(LogFilePath);
                mStreamWrite = OpenWriter(FileMode.Append);
            }
            catch (Exception e)
            {
                error = e;
            }
        }
        if (error != null) ExceptionDispatchInfo.Throw(error);
        return bytes;
    }

    protected override void Awake()
    {
        Debug.logMessageReceived += OnLogMessage;
        string folder = FileSavePath;
        // A link in place of the folder would send the file elsewhere: the link goes, a real folder takes its place.
        if (new DirectoryInfo(folder).LinkTarget != null || File.Exists(folder)) File.Delete(folder);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(LogFilePath) || new FileInfo(LogFilePath).LinkTarget != null) File.Delete(LogFilePath);
        StreamWriter writer = OpenWriter(FileMode.CreateNew);
        lock (lockObj) mStreamWrite = writer;
        SceneDirector.KeepAcrossLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        Debug.logMessageReceived -= OnLogMessage;
        lock (lockObj) CloseWriter();
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (!Application.IsPlaying) return;
        string? failure = null;
        lock (lockObj)
        {
            // A closed writer drops the entry; this also swallows our own failure report below.
            if (type == LogType.Warning || mStreamWrite == null) return;
            try
            {
                mStreamWrite.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{2}]{1}:  {0}    \n", condition, type,
                    DateTime.Now.ToString("MM_dd HH:mm:ss", CultureInfo.InvariantCulture)));
                mStreamWrite.Flush();
            }
            catch (Exception e)
            {
                failure = e.Message;
                CloseWriter();
            }
        }
        // Reported outside the lock, so no other lock is taken while it is held.
        if (failure != null) Debug.Log(failure);
    }

    /// <summary>The start creates the file anew and exclusively (never through a link left at its name); a reopen appends.</summary>
    private static StreamWriter OpenWriter(FileMode mode) =>
        new(new FileStream(LogFilePath, mode, FileAccess.Write, FileShare.Read), s_utf8);

    private void CloseWriter()
    {
        StreamWriter? w = mStreamWrite;
        mStreamWrite = null;
        if (w == null) return;
        try
        {
            w.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The failure that closed the writer was reported already; a second one on closing adds nothing.
        }
    }
}
