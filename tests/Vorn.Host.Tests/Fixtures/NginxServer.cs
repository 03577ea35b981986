using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Vorn.Host.Tests.Fixtures;

/// <summary>
/// A real nginx serving a temporary folder on 127.0.0.1, with its configuration, pid, logs and temp
/// paths inside that folder; stopped by its pid (QUIT). Under "/norange/" it ignores Range requests
/// (no Content-Range). The access log records each request's Range header.
/// Without nginx the test is skipped, unless CI=true, where it fails.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan LogWait = TimeSpan.FromSeconds(10);
    private readonly Process _process;

    private NginxServer(string nginx)
    {
        Root = Directory.CreateTempSubdirectory("vorn-nginx-").FullName;
        // Workers may run as another user: they must be able to read the served files.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Root, (UnixFileMode)0b111_101_101);
        Www = Directory.CreateDirectory(Path.Combine(Root, "www")).FullName;
        Directory.CreateDirectory(Path.Combine(Www, "norange"));
        Directory.CreateDirectory(Path.Combine(Root, "logs"));
        Directory.CreateDirectory(Path.Combine(Root, "tmp"));
        Port = FreePort();
        File.WriteAllText(Path.Combine(Root, "nginx.conf"), Configuration(Root, Port));
        _process = Process.Start(new ProcessStartInfo(nginx)
        {
            ArgumentList = { "-c", Path.Combine(Root, "nginx.conf"), "-p", Root + "/", "-e", Path.Combine(Root, "logs", "error.log") },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        WaitUntilListening();
    }

    public string Root { get; }

    /// <summary>The served folder.</summary>
    public string Www { get; }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public string UrlOf(string relativePath) => BaseUrl + relativePath.TrimStart('/');

    /// <summary>Writes a served file and returns its URL.</summary>
    public string Serve(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Www, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return UrlOf(relativePath);
    }

    public string PathOf(string relativePath) => Path.Combine(Www, relativePath);

    /// <summary>Access log lines: method, path, status, "range header", body bytes sent.</summary>
    public IReadOnlyList<string> AccessLog()
    {
        var path = Path.Combine(Root, "logs", "access.log");
        if (!File.Exists(path))
            return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The access log once it holds <paramref name="line"/>, or as it stands after 10 s: nginx writes
    /// a request's line when it is done with it, which can be just after the client has the answer.
    /// </summary>
    public IReadOnlyList<string> AccessLogWith(string line)
    {
        var watch = Stopwatch.StartNew();
        var log = AccessLog();
        while (!log.Contains(line) && watch.Elapsed < LogWait)
        {
            Thread.Sleep(10);
            log = AccessLog();
        }
        return log;
    }

    /// <summary>A running nginx, or a skipped test (a failed one with CI=true) when nginx is not installed.</summary>
    public static NginxServer StartOrSkip()
    {
        var nginx = Find();
        if (nginx is null)
        {
            const string reason = "nginx is not installed (apt-get install -y --no-install-recommends nginx)";
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail(reason + ", and CI=true requires the nginx tests to run.");
            Assert.Skip(reason + ".");
        }
        return new NginxServer(nginx);
    }

    public void Dispose()
    {
        var pidFile = Path.Combine(Root, "nginx.pid");
        if (!_process.HasExited && File.Exists(pidFile))
        {
            using var kill = Process.Start("kill", ["-QUIT", File.ReadAllText(pidFile).Trim()]);
            kill.WaitForExit(5000);
        }
        if (!_process.WaitForExit(10_000))
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private static string? Find()
    {
        foreach (var candidate in new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx" })
        {
            if (File.Exists(candidate))
                return candidate;
        }
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void WaitUntilListening()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartWait)
        {
            if (_process.HasExited)
                throw new InvalidOperationException("nginx ended at start (exit " + _process.ExitCode + "): " + _process.StandardError.ReadToEnd() + ErrorLog());
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not listen on port " + Port + " within " + StartWait.TotalSeconds + " s." + ErrorLog());
    }

    private string ErrorLog()
    {
        var path = Path.Combine(Root, "logs", "error.log");
        return File.Exists(path) ? " error.log: " + File.ReadAllText(path) : "";
    }

    private static string Configuration(string root, int port) => $$"""
        worker_processes 2;
        pid {{root}}/nginx.pid;
        daemon off;
        error_log {{root}}/logs/error.log warn;
        events { worker_connections 256; }
        http {
          include /etc/nginx/mime.types;
          default_type application/octet-stream;
          log_format vorn '$request_method $uri $status "$http_range" $body_bytes_sent';
          access_log {{root}}/logs/access.log vorn;
          client_body_temp_path {{root}}/tmp/body;
          proxy_temp_path {{root}}/tmp/proxy;
          fastcgi_temp_path {{root}}/tmp/fastcgi;
          uwsgi_temp_path {{root}}/tmp/uwsgi;
          scgi_temp_path {{root}}/tmp/scgi;
          sendfile on;
          server {
            listen 127.0.0.1:{{port}};
            root {{root}}/www;
            location / { }
            location /norange/ { max_ranges 0; }
          }
        }
        """;
}
