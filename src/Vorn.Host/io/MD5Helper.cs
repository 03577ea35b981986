using System.Text;

namespace SystemExt;

/// <summary>MD5 digests as text: 32 upper-case hexadecimal digits, compared exactly.</summary>
public static class MD5Helper
{
    // MD5 identifies content here; it protects nothing.
#pragma warning disable CA5351
    public static string ComputeFileHash(string filepath)
    {
        using var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return BuildString(System.Security.Cryptography.MD5.HashData(stream));
    }

    public static string ComputeHash(string text) => ComputeHash(Encoding.UTF8.GetBytes(text));

    public static string ComputeHash(byte[] bytes) => BuildString(System.Security.Cryptography.MD5.HashData(bytes));
#pragma warning restore CA5351

    /// <summary>Each byte as two upper-case hexadecimal digits, in order.</summary>
    public static string BuildString(byte[] mbytes) => Convert.ToHexString(mbytes);
}
