using Vorn.Audio;

namespace Vorn.Tools.Content;

/// <summary>
/// One JSON bank source (docs/formats/sound-bank.md) built into a bank. The sound files it names are
/// read relative to its folder and must lie inside <c>soundRoot</c>, so a source can never pull in a
/// file from elsewhere on the machine.
/// </summary>
internal sealed record BankSourceFile(string ShownAs, SoundBankSource Source, SoundBank Bank)
{
    /// <param name="path">The source file.</param>
    /// <param name="shownAs">How messages name it (a path relative to the content source, or as given).</param>
    /// <param name="soundRoot">The folder the sound files must lie in.</param>
    /// <param name="soundRootShownAs">How messages name that folder.</param>
    public static BankSourceFile Build(string path, string shownAs, string soundRoot, string soundRootShownAs)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentSourceException(shownAs + ": " + ex.Message);
        }
        SoundBankSource source;
        SoundBank bank;
        try
        {
            source = SoundBankSource.Parse(json, shownAs);
        }
        catch (SoundBankBuildException ex)
        {
            throw new ContentSourceException(ex.Message);
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(soundRoot)) + Path.DirectorySeparatorChar;
        try
        {
            bank = SoundBankBuilder.Build(source, file => File.ReadAllBytes(Inside(folder, root, file, soundRootShownAs)));
        }
        catch (SoundBankBuildException ex)
        {
            throw new ContentSourceException(shownAs + ": " + ex.Message);
        }
        return new BankSourceFile(shownAs, source, bank);
    }

    /// <summary>The bank file's bytes, read back with the reader the client uses.</summary>
    public byte[] Write()
    {
        using var stream = new MemoryStream();
        SoundBankBuilder.Write(Bank, stream);
        var bytes = stream.ToArray();
        if (SoundBankReader.Read(bytes, out _, out var error) != AudioResult.Success)
            throw new ContentSourceException(ShownAs + ": the built bank does not read back (" + error + "); this is a fault of the builder, please report it");
        return bytes;
    }

    // The builder reports an IOException as "names file …, which cannot be read: MESSAGE".
    private static string Inside(string folder, string root, string file, string rootShownAs)
    {
        if (Path.IsPathRooted(file))
            throw new IOException("the path is absolute; name sound files relative to the bank source");
        var full = Path.GetFullPath(Path.Combine(folder, file.Replace('\\', '/')));
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new IOException("it lies outside " + rootShownAs + "; keep the sound files inside it");
        return full;
    }
}
