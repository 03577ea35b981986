namespace Streaming;

/// <summary>Content hashes as the manifests write them: the MD5 digest as 32 upper-case hexadecimal digits.</summary>
public static class MD5
{
    // MD5 names content here, it protects nothing.
#pragma warning disable CA5351
    public static string ComputeHash(byte[] bytes) => BuildString(System.Security.Cryptography.MD5.HashData(bytes));

    public static string ComputeHash(string text) => ComputeHash(System.Text.Encoding.UTF8.GetBytes(text));

    public static string ComputeFileHash(string filepath)
    {
        using var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
        return BuildString(System.Security.Cryptography.MD5.HashData(stream));
    }
#pragma warning restore CA5351

    /// <summary>Two upper-case hexadecimal digits per byte, in order.</summary>
    public static string BuildString(byte[] bytes) => Convert.ToHexString(bytes);
}
