using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Servers;

/// <summary>
/// The web host every stand-in server runs on: Kestrel on the given addresses, quiet unless asked, quick to stop,
/// and deaf to the process's signals (the program that runs it decides when it stops).
/// </summary>
internal static class StandInHost
{
    /// <summary>Builds the host, lets <paramref name="map"/> add the routes, starts it and answers it with the base URL of its first address.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartAsync(string[] urls, bool consoleLog, int maxBodyBytes, Action<WebApplication> map, CancellationToken cancel)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        if (consoleLog)
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }

        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // The program that starts the server owns Ctrl+C and SIGTERM, and stops the server itself.
        builder.Services.AddSingleton<IHostLifetime, ProgramOwnedLifetime>();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = maxBodyBytes);
        var app = builder.Build();
        map(app);
        await app.StartAsync(cancel).ConfigureAwait(false);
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
