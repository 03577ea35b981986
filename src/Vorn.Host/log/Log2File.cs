using System.Buffers;
using System.Globalization;
using System.Text;
using Vorn.Engine;
using Vorn.Host.Log;

#pragma warning disable CA1050 // Scenes name this component by its bare name.
/// <summary>
/// Writes every message logged on the main thread, scrambled line by line, to a log file under
/// persistent data + "/logs/game_logs/", keeping the nine newest older files. Lines are buffered in
/// memory and written once per frame, in one write.
/// </summary>
/// <remarks>
/// The boot scene adds this component first thing, so the whole boot is in the file: the file is
/// opened and the log listened to as soon as the component is added (in Awake), not a frame later.
/// When the file cannot be opened, lines wait in memory up to <see cref="MaxPendingBytes"/> (one
/// error says so), later ones are dropped, and opening is tried again once a second.
/// </remarks>
#pragma warning disable CA1001 // A component ends in OnDestroy, which closes the file.
public sealed class Log2File : Behaviour
#pragma warning restore CA1001
{
    /// <summary>The byte XORed into every byte of the log file: the build's VornLogKey.</summary>
    public static readonly byte Keys = LogScrambler.BuildKey;

    /// <summary>Log files kept, the new one included.</summary>
    public static readonly int LogMaxNum = 10;

    public const string fmt = LogScrambler.TimestampFormat;

    public const string LOG_DIR = "/logs/game_logs/";

    public const int MaxPendingBytes = 4 * 1024 * 1024;

    private const double ReopenEverySeconds = 1;

    private readonly ArrayBufferWriter<byte> mWriteTxt = new(64 * 1024);
    private FileStream? writer;
    private double _nextOpenAt;
    private bool _unavailableReported;
    private long _droppedLines;

    /// <summary>The file this component writes to (set once it is added).</summary>
    public string LogFilePath { get; private set; } = "";

    /// <summary>True while the log file is open.</summary>
    public bool IsWriting => writer is not null;

    /// <summary>The UTF-8 bytes of the text, each XORed with <see cref="Keys"/>.</summary>
    public static byte[] Encrypt(string encryptString)
    {
        var bytes = Encoding.UTF8.GetBytes(encryptString);
        LogScrambler.Scramble(bytes, Keys);
        return bytes;
    }

    /// <summary>"log-" + the time stamp with spaces, "/" and ":" turned into "-" + ".txt".</summary>
    public static string FileNameFor(DateTime localTime) =>
        "log-" + localTime.ToString(fmt, CultureInfo.InvariantCulture).Replace(' ', '-').Replace('/', '-').Replace(':', '-') + ".txt";

    /// <summary>Formats, scrambles and buffers one line; nothing is written to disk here.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        var line = LogScrambler.FormatLine(DateTime.Now, logString);
        if (writer is null && mWriteTxt.WrittenCount + Encoding.UTF8.GetByteCount(line) > MaxPendingBytes)
        {
            _droppedLines++;
            return;
        }
        var room = mWriteTxt.GetSpan(Encoding.UTF8.GetMaxByteCount(line.Length));
        var count = Encoding.UTF8.GetBytes(line, room);
        LogScrambler.Scramble(room[..count], Keys);
        mWriteTxt.Advance(count);
    }

    /// <summary>Writes the buffered lines in one piece and flushes the file.</summary>
    public void Write()
    {
        if (mWriteTxt.WrittenCount == 0)
            return;
        if (writer is null && !TryReopen())
            return;
        try
        {
            writer!.Write(mWriteTxt.WrittenSpan);
            writer.Flush();
            mWriteTxt.ResetWrittenCount();
        }
        catch (IOException ex)
        {
            CloseWriter();
            ReportUnavailable(ex.Message);
        }
    }

    protected override void Awake()
    {
        LogFilePath = Application.PersistentDataPath + LOG_DIR + FileNameFor(DateTime.Now);
        World.Log.MessageLogged += OnMessage;
        Open();
    }

    protected override void LateUpdate() => Write();

    protected override void OnApplicationQuit() => Write();

    protected override void OnDestroy()
    {
        Write();
        World.Log.MessageLogged -= OnMessage;
        CloseWriter();
    }

    private void OnMessage(LogMessage message) => HandleLog(message.Text, message.StackTrace, message.Level);

    /// <summary>Creates the folder, removes the oldest files and opens the new one for appending.</summary>
    private void Open()
    {
        var folder = Application.PersistentDataPath + LOG_DIR;
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOldFiles(folder);
            writer = new FileStream(LogFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReportUnavailable(ex.Message);
        }
    }

    private bool TryReopen()
    {
        var now = Time.RealtimeSinceStartup;
        if (now < _nextOpenAt)
            return false;
        _nextOpenAt = now + ReopenEverySeconds;
        Open();
        if (writer is null)
            return false;
        if (_droppedLines > 0)
        {
            EngineLog.Warning("Log2File: " + _droppedLines + " log lines were dropped while the log file could not be written");
            _droppedLines = 0;
        }
        return true;
    }

    /// <summary>Keeps the <see cref="LogMaxNum"/> − 1 newest files whose names reduce to a number.</summary>
    private static void RemoveOldFiles(string folder)
    {
        var numbered = new List<(long Number, string Path)>();
        foreach (var path in Directory.GetFiles(folder, "*.txt", SearchOption.AllDirectories))
        {
            var digits = IOEx.GetFileName(path).Replace("log-", "", StringComparison.Ordinal)
                .Replace("-", "", StringComparison.Ordinal).Replace(".txt", "", StringComparison.Ordinal);
            if (long.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                numbered.Add((number, path));
        }
        numbered.Sort((a, b) => a.Number.CompareTo(b.Number));
        foreach (var (_, path) in numbered.Take(Math.Max(0, numbered.Count - (LogMaxNum - 1))))
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Log2File: cannot delete the old log file " + path + ": " + ex.Message);
            }
        }
    }

    private void ReportUnavailable(string reason)
    {
        if (_unavailableReported)
            return;
        _unavailableReported = true;
        // Logged after the flag is set: this line comes back through HandleLog and is buffered like any other.
        EngineLog.Error("Log2File: cannot write the log file " + LogFilePath + " (" + reason + "); up to "
            + (MaxPendingBytes / (1024 * 1024)) + " MiB of lines wait in memory, later lines are dropped until it can be written");
    }

    private void CloseWriter()
    {
        writer?.Dispose();
        writer = null;
    }
}
#pragma warning restore CA1050
