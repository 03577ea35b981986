/*
 * Gives a test its own GUID-named folder under the system temp path and builds hosts that use it
 * for both persistent data and streaming assets; Dispose deletes the whole tree and lets an
 * IOException pass quietly.
 */
namespace Vorn.Engine.Tests.Support;

/// <summary>A fresh directory for one test, removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public HeadlessHost NewHost() => new(new AppSettings { PersistentDataPath = Path, StreamingAssetsPath = Path });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
