/*
 * Runs a private nginx for as long as the object lives. The constructor makes a temporary folder,
 * picks a port, writes the configuration, starts the process and returns only once a connection
 * succeeds, so UrlOf is usable at once. A file put into Www is served under its name. Dispose
 * stops the server through its pid file and then deletes the folder with all it holds.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vorn.Bench.Downloads;

/// <summary>nginx on a free loopback port serving a temporary folder; stopped by its pid (QUIT).</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;

    public Nginx()
    {
        Root = Directory.CreateTempSubdirectory("vorn-bench-nginx-").FullName;
        // Mode 755. Temporary folders are created for their owner alone, and nginx started as root
        // runs its workers as another user, who must be able to enter and read.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Root, (UnixFileMode)0b111_101_101);
        Www = Directory.CreateDirectory(Path.Combine(Root, "www")).FullName;
        Directory.CreateDirectory(Path.Combine(Root, "logs"));
        Directory.CreateDirectory(Path.Combine(Root, "tmp"));
        // Port 0 lets the system choose a free port. The listener closes at the end of the block
        // so that nginx can bind the same number.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        // "daemon off" keeps nginx in the started process, so HasExited and WaitForExit below
        // follow the server itself.
        File.WriteAllText(Path.Combine(Root, "nginx.conf"), $$"""
            worker_processes 2; pid {{Root}}/nginx.pid; daemon off;
            error_log {{Root}}/logs/error.log warn;
            events { worker_connections 256; }
            http { include /etc/nginx/mime.types; default_type application/octet-stream;
              access_log off;
              client_body_temp_path {{Root}}/tmp/body; proxy_temp_path {{Root}}/tmp/proxy; fastcgi_temp_path {{Root}}/tmp/fastcgi;
              uwsgi_temp_path {{Root}}/tmp/uwsgi; scgi_temp_path {{Root}}/tmp/scgi;
              sendfile on;
              server { listen 127.0.0.1:{{Port}}; root {{Root}}/www; location / { } } }
            """);
        _process = Process.Start(new ProcessStartInfo("nginx")
        {
            ArgumentList = { "-c", Path.Combine(Root, "nginx.conf"), "-p", Root + "/", "-e", Path.Combine(Root, "logs", "error.log") },
            UseShellExecute = false,
        })!;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Tries every 20 ms until nginx accepts. After 10 s, or once nginx has exited, the
            // filter no longer matches and the SocketException reaches the caller.
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !_process.HasExited)
            {
                Thread.Sleep(20);
            }
        }
    }

    public string Root { get; }

    public string Www { get; }

    public int Port { get; }

    public string UrlOf(string name) => "http://127.0.0.1:" + Port + "/" + name;

    /// <summary>
    /// The pid file must be read while the server still runs. QUIT lets nginx finish by itself;
    /// after 10 s the process tree is killed. The folder goes last, when nginx no longer uses it.
    /// </summary>
    public void Dispose()
    {
        var pid = File.ReadAllText(Path.Combine(Root, "nginx.pid")).Trim();
        using (var kill = Process.Start("kill", ["-QUIT", pid]))
            kill.WaitForExit(5000);
        if (!_process.WaitForExit(10_000))
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
