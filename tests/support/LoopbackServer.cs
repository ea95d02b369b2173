/*
 * Runs a Kestrel app that is already listening when the constructor returns, and that Dispose
 * stops. The WebSocket middleware comes before the handler, so one handler can answer plain
 * requests or accept sockets.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Gangway.Tests;

/// <summary>A real HTTP and WebSocket server on a free loopback port, which hands every request to one handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication app;

    /// <param name="certificate">Makes it an HTTPS server.</param>
    public LoopbackServer(RequestDelegate handler, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        // Stopping doesn't wait for requests in progress, so a handler that lasts until its client
        // is gone can't hold up Dispose.
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.Zero);
        // Port 0 lets the system pick a free port, which is known only after the start; so Url is
        // read last.
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null)
                listen.UseHttps(certificate);
        }));
        app = builder.Build();
        app.UseWebSockets();
        app.Run(handler);
        // Started from the thread pool, so that no continuation needs the thread that blocks here.
        Task.Run(() => app.StartAsync()).Wait();
        Url = app.Urls.Single();
    }

    /// <summary>Scheme, address and port, without a trailing slash.</summary>
    public string Url { get; }

    public void Dispose() => Task.Run(async () =>
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }).Wait();

    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
