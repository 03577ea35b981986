using SystemExt;

namespace Vorn.Bench.Downloads;

/// <summary>nginx on loopback serving one file of random bytes, with its MD5, and a scratch folder for the copies.</summary>
internal sealed class ServedFile : IDisposable
{
    private readonly Nginx _nginx = new();

    public ServedFile(string name, long length)
    {
        Length = length;
        DownloadScenarios.WriteRandomFile(Path.Combine(_nginx.Www, name), length);
        Md5 = MD5Helper.ComputeFileHash(Path.Combine(_nginx.Www, name));
        Url = _nginx.UrlOf(name);
        Scratch = Directory.CreateTempSubdirectory("vorn-bench-get-").FullName;
    }

    public string Url { get; }

    public string Md5 { get; }

    public long Length { get; }

    public string Scratch { get; }

    /// <summary>Throws unless <paramref name="path"/> holds the whole file; then deletes it for the next run.</summary>
    public void CheckAndDelete(string path)
    {
        var length = File.Exists(path) ? new FileInfo(path).Length : -1;
        if (length != Length)
            throw new InvalidOperationException("the download left " + length + " bytes at " + path + ", not " + Length);
        File.Delete(path);
    }

    public void Dispose()
    {
        _nginx.Dispose();
        Directory.Delete(Scratch, recursive: true);
    }
}
