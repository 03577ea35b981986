using System.Security.Cryptography;

namespace Vorn.FaultMatrix.Tests;

/// <summary>
/// Watches the files of persistent data that the client trusts once they are there: each, whenever it
/// exists, must have the content the manifest names. Looked at many times a second while a cell runs
/// (a file is hashed again only when its length or time changed), and once more at the end.
/// </summary>
internal sealed class TrustedFiles(string persistentData, IReadOnlyDictionary<string, string> expected)
{
    private readonly Dictionary<string, (long Length, DateTime Written)> _seen = new(StringComparer.Ordinal);
    private readonly List<string> _violations = [];

    public IReadOnlyList<string> Violations => _violations;

    public void Check()
    {
        foreach (var (relative, md5) in expected)
        {
            var info = new FileInfo(Path.Combine(persistentData, relative));
            if (!info.Exists)
            {
                _seen.Remove(relative);
                continue;
            }
            var stamp = (info.Length, info.LastWriteTimeUtc);
            if (_seen.TryGetValue(relative, out var last) && last == stamp)
                continue;
            _seen[relative] = stamp;
            var actual = TryHash(info.FullName);
            if (actual is not null && actual != md5 && !_violations.Any(v => v.StartsWith(relative + " ", StringComparison.Ordinal)))
                _violations.Add(relative + " held wrong content (" + info.Length + " bytes, MD5 " + actual + ", expected " + md5 + ")");
        }
    }

    public bool HoldsGood(string relative)
    {
        var path = Path.Combine(persistentData, relative);
        return File.Exists(path) && TryHash(path) == expected[relative];
    }

    // Opened so as never to stand in the client's way: it may write, rename or delete meanwhile.
    private static string? TryHash(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
#pragma warning disable CA5351 // MD5 names content here, as the manifests do.
            return Convert.ToHexString(MD5.HashData(stream));
#pragma warning restore CA5351
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
