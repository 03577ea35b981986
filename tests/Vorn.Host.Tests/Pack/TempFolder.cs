/*
 * Gives each test its own directory, named with a fresh GUID so that tests running side by side
 * cannot collide.
 */
namespace Vorn.Host.Tests.Pack;

/// <summary>A folder under the system temp directory, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, byte[] bytes)
    {
        var full = this[relative];
        // The relative name may contain folders, which WriteAllBytes would not create itself.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            // A second Dispose passes quietly too, because DirectoryNotFoundException is an
            // IOException.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
