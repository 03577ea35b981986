/*
 * Runs the built vorn.dll as a child process, posts generated files to it and compares its peak
 * memory before and after. PatternStream makes the same bytes again from the same seed, so a
 * stored file can be checked by hash without keeping what was sent. ServerProcess gathers the
 * child's output until the address appears and reads memory figures from /proc, which ties the
 * test to Linux. The order matters: warm-up, baseline, uploads, second reading, and only then the
 * checks of the stored files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

/// <summary>
/// Uploads stream to disk: a `vorn serve` process taking eight 60 MB uploads at once grows by far less
/// than one upload's size. Measured as the process's peak resident memory (VmHWM), so no other test's
/// allocations count.
/// </summary>
public sealed class UploadMemoryTests
{
    private const int Uploads = 8;
    private const long UploadBytes = 60L * 1024 * 1024;

    /// <summary>
    /// Less than one upload: memory must not follow the size of what is uploaded (holding each upload
    /// once grew the server by about 500 MiB here; streaming, by about 30).
    /// </summary>
    private const long AllowedGrowthBytes = UploadBytes;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task EightConcurrent60MegabyteUploadsAreStoredIntactInBoundedMemory()
    {
        var root = Directory.CreateTempSubdirectory("vorn-serve-upload-").FullName;
        try
        {
            // The limit is the eight files together plus 1 MiB, 504,365,056 bytes, so no single
            // form comes near it, multipart framing included.
            using var server = ServerProcess.Start(root, Uploads * UploadBytes + 1024 * 1024);
            var url = await server.WaitForUrlAsync() + "api/search/log_error";
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };

            // A first upload loads the code paths, so the baseline holds them.
            Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, url, "warm-up", 0, 64 * 1024)).StatusCode);
            // The peak can only rise, so the later reading minus this one is what the uploads
            // added to it. Read before the warm-up, it would count start-up costs as growth.
            var before = server.PeakResidentBytes();

            // ToArray runs the query at once, so all the posts are started before any is awaited.
            // The number i serves as both seed and device suffix, which later links a stored file
            // to its expected bytes.
            var posts = Enumerable.Range(1, Uploads).Select(i => PostAsync(http, url, "device-" + i, i, UploadBytes)).ToArray();
            var answers = await Task.WhenAll(posts).WaitAsync(TimeSpan.FromSeconds(180), Cancel);
            var growth = server.PeakResidentBytes() - before;

            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
            // The warm-up's device id does not contain "-device-", so its file is not counted.
            var stored = Directory.GetFiles(Path.Combine(root, ".uploads"), "*-device-*.zip");
            Assert.Equal(Uploads, stored.Length);
            foreach (var file in stored)
            {
                // For a name ending in "-device-3.zip", the text after the last dash without the
                // four characters of ".zip" is "3", the seed.
                var seed = int.Parse(file[(file.LastIndexOf('-') + 1)..^4], CultureInfo.InvariantCulture);
                Assert.Equal(UploadBytes, new FileInfo(file).Length);
                // Each seed gives different content, so this also catches concurrent uploads whose
                // bytes were mixed or swapped.
                Assert.Equal(await ExpectedHashAsync(seed, UploadBytes), await HashAsync(file));
            }
            Assert.True(growth < AllowedGrowthBytes,
                "the server grew by " + growth / (1024 * 1024) + " MiB taking " + Uploads + " uploads of " + UploadBytes / (1024 * 1024) + " MiB");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task<HttpResponseMessage> PostAsync(HttpClient http, string url, string device, int seed, long length)
    {
        var form = new MultipartFormDataContent { { new StringContent(device), "device_id" } };
        var file = new StreamContent(new PatternStream(seed, length));
        file.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        // PatternStream cannot seek, so StreamContent cannot work out the length itself; this
        // states it in the file part's own header.
        file.Headers.ContentLength = length;
        form.Add(file, "zip_file", "log.zip");
        return await http.PostAsync(url, form, Cancel);
    }

    private static async Task<byte[]> HashAsync(string path)
    {
        await using var file = File.OpenRead(path);
        return await SHA256.HashDataAsync(file, Cancel);
    }

    /// <summary>
    /// Hashes a new stream from the same seed, since one already read cannot be rewound.
    /// </summary>
    private static Task<byte[]> ExpectedHashAsync(int seed, long length) => SHA256.HashDataAsync(new PatternStream(seed, length), Cancel).AsTask();

    /// <summary>Bytes of a simple generator from a seed, made as they are read: no upload is ever held whole.</summary>
    private sealed class PatternStream(int seed, long length) : Stream
    {
        private long _position;
        /// <summary>
        /// The added 1 matters for seed 0, used by the warm-up: a state of zero would stay zero
        /// through every shift and xor and give only zero bytes.
        /// </summary>
        private uint _state = (uint)seed * 2654435761u + 1;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;

        public override long Position
        {
            get => _position;
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// The state moves one step per byte, so the content does not depend on how large the reads
        /// are: sending and hashing see the same bytes. At the end n is 0, which tells the reader
        /// that the stream is over. Asynchronous reads reach this method through the base class.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = (int)Math.Min(count, length - _position);
            for (var i = 0; i < n; i++)
            {
                _state ^= _state << 13;
                _state ^= _state >> 17;
                _state ^= _state << 5;
                buffer[offset + i] = (byte)_state;
            }
            _position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>`vorn serve` as a process of its own; killed on dispose.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        private ServerProcess(Process process)
        {
            _process = process;
            // Lines arrive on another thread while WaitForUrlAsync reads, hence the lock. The
            // handler is attached before reading begins, so no line is missed.
            process.OutputDataReceived += (_, e) =>
            {
                lock (_output)
                    _output.AppendLine(e.Data);
            };
            process.BeginOutputReadLine();
        }

        public static ServerProcess Start(string root, long maxUpload)
        {
            // Uses the dotnet host named by the environment if there is one, otherwise the one
            // found on the PATH.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each entry as one argument, so a root path with spaces needs no
            // quoting.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "vorn.dll"), "serve", root, "--quiet", "--max-upload", maxUpload.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(arg);
            return new ServerProcess(Process.Start(start)!);
        }

        /// <summary>
        /// Polls the gathered output for up to 30 seconds and gives up early if the process ends;
        /// both cases throw the same TimeoutException.
        /// </summary>
        public async Task<string> WaitForUrlAsync()
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(30) && !_process.HasExited)
            {
                string text;
                lock (_output)
                    text = _output.ToString();
                var at = text.IndexOf(" at http://", StringComparison.Ordinal);
                // The address counts only once its line has ended, so a partial one is not
                // returned. The slice then skips the four characters of " at ".
                var end = at < 0 ? -1 : text.IndexOf('\n', at);
                if (end > 0)
                    return text[(at + 4)..end].Trim();
                await Task.Delay(20, Cancel);
            }
            throw new TimeoutException("vorn serve did not print its address");
        }

        /// <summary>The process's peak resident set so far (VmHWM of /proc/PID/status).</summary>
        public long PeakResidentBytes()
        {
            foreach (var line in File.ReadLines("/proc/" + _process.Id + "/status"))
            {
                // The kernel gives the figure in kB: "VmHWM:  51200 kB" yields 51200 * 1024 =
                // 52,428,800 bytes.
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
            throw new InvalidOperationException("no VmHWM for process " + _process.Id);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill does not wait for the process to end. Waiting here, for at most ten
                // seconds, lets it go before the test deletes the folder it serves.
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
        }
    }
}
