using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Servers;

/// <summary>The web host every stand-in server runs on: Kestrel on the given addresses, quiet unless asked, quick to stop.</summary>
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
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = maxBodyBytes);
        var app = builder.Build();
        map(app);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var baseUrl = app.Urls.First().TrimEnd('/');
        WarmUp(baseUrl);
        return (app, baseUrl);
    }

    /// <summary>
    /// The first request a web host answers pays for the first use of the web stack on both ends (connection,
    /// parsing, routing, the HTTP client). One request of our own to a path that no route maps, started in the
    /// background, takes that cost while the program is still starting; it is answered 404 and recorded nowhere.
    /// </summary>
    private static void WarmUp(string baseUrl) =>
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                using var answer = await client.PostAsync(baseUrl + WarmUpPath, new StringContent(string.Empty)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Only a head start: the host answers its real requests whatever happened here.
            }
        });

    /// <summary>The path of the warm-up request; no stand-in server maps it.</summary>
    internal const string WarmUpPath = "/_warm-up";

    public static async Task StopAsync(WebApplication? app)
    {
        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
