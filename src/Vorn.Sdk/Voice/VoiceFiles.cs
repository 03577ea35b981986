using GME;
using Vorn.Engine;

namespace Vorn.Sdk.Voice;

/// <summary>
/// Where the stand-in keeps the scripts' voice files (recordings, downloads, what they play or
/// upload): "voice/" under the persistent data directory. Paths from scripts are resolved against
/// it and must stay inside it.
/// </summary>
internal sealed class VoiceFiles(World world)
{
    public const string FILES_DIR = "voice";

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    public string Folder => Path.GetFullPath(Path.Combine(world.App.PersistentDataPath, FILES_DIR));

    /// <summary>
    /// The full path of a script's file path inside the voice folder (a relative path is taken from
    /// it), or the reason it is refused. The check is on the text of the path.
    /// </summary>
    public VoiceResult Resolve(string? scriptPath, out string fullPath, out string why)
    {
        fullPath = "";
        var folder = Folder;
        if (string.IsNullOrWhiteSpace(scriptPath) || scriptPath.Contains('\0', StringComparison.Ordinal))
        {
            why = "the file path is empty or holds a zero character; give a file name inside " + folder;
            return VoiceResult.InvalidArgument;
        }
        try
        {
            fullPath = Path.GetFullPath(scriptPath, folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = "the file path \"" + scriptPath + "\" is not a valid path (" + ex.Message + ")";
            return VoiceResult.InvalidArgument;
        }
        if (!fullPath.StartsWith(folder + Path.DirectorySeparatorChar, PathComparison))
        {
            why = "the file path \"" + scriptPath + "\" leads outside the voice folder " + folder + "; voice files must be inside it";
            return VoiceResult.PathRefused;
        }
        why = "";
        return VoiceResult.Ok;
    }

    /// <summary>Only ids of the form the server hands out (32 lower-case hexadecimal digits), so an id can never name another path.</summary>
    public static bool IsFileId(string? id) => id is { Length: 32 } && id.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// A voice file's bytes and duration: <see cref="VoiceResult.Ok"/>, or why they cannot be read
    /// (missing, larger than <paramref name="maxBytes"/>, no PCM WAV, an I/O failure).
    /// </summary>
    public static VoiceResult Read(string fullPath, long maxBytes, out byte[] bytes, out int milliseconds)
    {
        bytes = [];
        milliseconds = 0;
        try
        {
            var info = new FileInfo(fullPath);
            if (!info.Exists)
                return VoiceResult.FileNotFound;
            if (info.Length > maxBytes)
                return VoiceResult.FileTooLarge;
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
                return VoiceResult.FileTooLarge;
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(VoiceLog.PREFIX + "reading " + fullPath + " failed: " + ex.Message);
            return VoiceResult.IoFailed;
        }
        return VoiceWav.TryReadDuration(bytes, out milliseconds) ? VoiceResult.Ok : VoiceResult.BadFile;
    }

    /// <summary>Writes a file atomically, its folder created first; <see cref="VoiceResult.IoFailed"/> (logged) when that fails.</summary>
    public static VoiceResult Write(string fullPath, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(fullPath, bytes);
            return VoiceResult.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(VoiceLog.PREFIX + "writing " + fullPath + " failed: " + ex.Message);
            return VoiceResult.IoFailed;
        }
    }
}

internal static class VoiceLog
{
    public const string PREFIX = "[GME] ";
}
