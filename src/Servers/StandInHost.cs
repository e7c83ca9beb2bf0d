using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Servers;

/// <summary>A stand-in server cannot listen on its addresses; the message names them and why.</summary>
public sealed class ListenFailedException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// The web host every stand-in server runs on: Kestrel on the given addresses, quiet unless asked, quick to stop,
/// and deaf to the process's signals (the program that runs it decides when it stops).
/// </summary>
internal static class StandInHost
{
    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

    /// <summary>Builds the host, lets <paramref name="map"/> add the routes, starts it and answers it with the base URL of its first address.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartAsync(string[] urls, bool consoleLog, int maxBodyBytes, Action<WebApplication> map, CancellationToken cancel)
    {
        // Kestrel takes "user:password@host" for a host name it does not know, and so listens on every interface.
        if (urls.Any(Platform.Engine.LogAddresses.HasUserInfo))
        {
            throw new ListenFailedException($"cannot listen on {Platform.Engine.LogAddresses.Scrub(string.Join(';', urls))}: the address holds a user name or password, which an address to listen on cannot have (give the scheme, host and port only)");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (consoleLog)
        {
            // A start that fails is the caller's to report (in one line), not the host's, with its stack trace.
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning).AddFilter(HostCategory, LogLevel.None);
        }

        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // The program that starts the server owns Ctrl+C and SIGTERM, and stops the server itself.
        builder.Services.AddSingleton<IHostLifetime, ProgramOwnedLifetime>();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = maxBodyBytes);
        var app = builder.Build();
        map(app);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or FormatException or ArgumentException or InvalidOperationException)
        {
            // Kestrel's refusals: an address that is taken or cannot be bound (one of no interface of this machine),
            // a text that is no address, a port out of range, an https address without a certificate.
            await app.DisposeAsync().ConfigureAwait(false);
            throw new ListenFailedException($"cannot listen on {string.Join(';', urls)}: {e.Message}", e);
        }

        return (app, app.Urls.First().TrimEnd('/'));
    }

    private sealed class ProgramOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public static async Task StopAsync(WebApplication? app)
    {
        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
