/*
 * Runs a small ASP.NET Core server on the loopback address and keeps what is posted to it.
 * StartAsync builds the app, maps one catch-all POST route and sets BaseUrl once the port is
 * known; a test then uploads to that URL and inspects Posts.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Vorn.Host.Tests.Logging;

/// <summary>A stand-in for the in-house log server: records each POST's path, authorisation and file field.</summary>
internal sealed class InHouseServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private InHouseServer(WebApplication app) => _app = app;

    public List<(string Path, string Authorization, string FileName, byte[] File)> Posts { get; } = [];

    public string BaseUrl { get; private set; } = "";

    public static async Task<InHouseServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so parallel runs do not clash.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new InHouseServer(app);
        app.MapPost("/{**rest}", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            var file = form.Files.GetFile("file");
            using var copy = new MemoryStream();
            // A post without the file field is still recorded, with an empty name and no bytes.
            if (file is not null)
                await file.CopyToAsync(copy);
            // Requests run on pool threads, and List is not safe for concurrent writes.
            lock (server.Posts)
                server.Posts.Add((context.Request.Path.Value ?? "", context.Request.Headers.Authorization.ToString(), file?.FileName ?? "", copy.ToArray()));
            return Results.Text("kept");
        });
        await app.StartAsync();
        // The real port is known only after StartAsync.
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First() + "/client/logs/";
        return server;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
