/*
 * Checks DownloadFileWriter against real files in a temporary folder, created with the test
 * instance and removed by its Dispose. The tests write known bytes in chosen sizes, then compare
 * the file on disk and the text from Finish with values worked out from the full array. They cover
 * appending to a partial file, replacing an old one, and dropping a writer without Finish.
 */
using SystemExt;
using Vorn.Host.Net;
using Xunit;

namespace Vorn.Host.Tests.Net;

public sealed class DownloadFileWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vorn-writer-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<int, int[]> Writes => new()
    {
        // Bytes already in the file (a resumed download), then the sizes written one after another.
        { 0, [1] },
        { 0, [DownloadFileWriter.BlockSize] },
        { 0, [700_000, 700_000, 700_000, 1, DownloadFileWriter.BlockSize * 3, 5] },
        { 3_000_000, [123_456, DownloadFileWriter.BlockSize + 1] },
        { 5, [] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void AVerifiedWriterHashesTheWholeFileAsItIsWritten(int prefix, int[] writes)
    {
        var bytes = TestBytes.Make(prefix + writes.Sum());
        var path = Path.Combine(_folder, "f.bin");
        File.WriteAllBytes(path, bytes[..prefix]);

        string md5;
        // The hash has to include the prefix, which this writer never gets through Write: in the
        // fourth row Finish covers 3,000,000 + 123,456 + BlockSize + 1 bytes.
        using (var writer = new DownloadFileWriter(path, append: true, verified: true))
        {
            var at = prefix;
            foreach (var size in writes)
            {
                writer.Write(bytes.AsSpan(at, size));
                at += size;
                Assert.Equal(at, writer.Length);
            }
            md5 = writer.Finish();
        }

        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(MD5Helper.ComputeHash(bytes), md5);
    }

    [Fact]
    public void AFreshWriterReplacesTheFileAndAPlainOneHashesNothing()
    {
        var path = Path.Combine(_folder, "g.bin");
        File.WriteAllBytes(path, TestBytes.Make(10_000, seed: 3));
        var bytes = TestBytes.Make(2000);

        using var writer = new DownloadFileWriter(path, append: false, verified: false);
        writer.Write(bytes);

        Assert.Equal("", writer.Finish());
        // The writer is still undisposed here, so Finish alone must have brought the 2000 bytes to
        // disk and left the file readable; equality also shows that the old 10,000 bytes were cut.
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void AnAbandonedWriterLeavesWhatWasWrittenAndFreesTheFile()
    {
        var path = Path.Combine(_folder, "h.bin");
        var bytes = TestBytes.Make(3 * DownloadFileWriter.BlockSize);

        var writer = new DownloadFileWriter(path, append: false, verified: true);
        writer.Write(bytes);
        writer.Dispose();

        Assert.Equal(bytes, File.ReadAllBytes(path));
        // Finish was not called on the first writer, so a correct length and hash here depend on
        // its Dispose.
        using var again = new DownloadFileWriter(path, append: true, verified: true);
        Assert.Equal(bytes.Length, again.Length);
        Assert.Equal(MD5Helper.ComputeHash(bytes), again.Finish());
        Assert.Throws<ObjectDisposedException>(() => writer.Write(bytes));
    }
}
