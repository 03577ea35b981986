namespace Vorn.EndToEnd.Tests;

/// <summary>A fresh folder under the temporary folder, deleted with everything in it (as far as it can be) when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("vorn-e2e-").FullName;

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
