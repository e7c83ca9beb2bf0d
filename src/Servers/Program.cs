using System.Runtime.InteropServices;
using Platform.Engine;
using Servers.HotUpdate;
using Servers.Publisher;

namespace Servers;

/// <summary>
/// Runs the stand-in publisher server and the stand-in hot-update server (with the sample game's resources):
/// dotnet run --project src/Servers -- [--urls URL[;URL]] [--hot-urls URL[;URL]] [--data DIR] [--signing-key FILE] [--region XX] [--fault ROUTE=KIND[:COUNT]]...
/// Faults of "/dlu", "/yvl8" and "/res/..." go to the hot-update server, the others to the publisher server.
/// The hot-update server signs its manifests with the key of --signing-key, TORNVALE_SERVER_MANIFEST_SIGNING_KEY
/// or the data folder (made at the first start; by default $XDG_DATA_HOME/tornvale-servers, not the desktop
/// program's) and prints the public key clients must trust.
/// </summary>
public static class Program
{
    public const string DefaultUrl = "http://127.0.0.1:5180";
    public const string DefaultHotUpdateUrl = "http://127.0.0.1:5183";

    /// <summary>The exit code of servers that cannot start (bad settings, data folder or addresses); one line says why.</summary>
    public const int StartFailedExitCode = 1;

    public static async Task<int> Main(string[] args)
    {
        // Asked for the usage, the rest of the line does not matter.
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine("usage: Servers [--urls URL[;URL]] [--hot-urls URL[;URL]] [--data DIR] [--signing-key FILE] [--region XX] [--fault ROUTE=KIND[:COUNT]]...");
            Console.WriteLine("  --data DIR: the records and the signing key made at the first start (default $XDG_DATA_HOME/" + PublisherServerOptions.DefaultDataFolderName + ")");
            Console.WriteLine("  --signing-key FILE: the manifests' private key (PKCS #8 PEM, for its owner only); else " + ManifestSigningKey.Variable + ", else the data folder's own");
            Console.WriteLine("  KIND: 500, refuse, hang, empty, garbage, datanull, endless, slow[:SECONDS]");
            return 0;
        }

        var options = new PublisherServerOptions { Urls = new[] { DefaultUrl }, ConsoleLog = true };
        var hotOptions = new HotUpdateServerOptions { Urls = new[] { DefaultHotUpdateUrl }, ConsoleLog = true };
        var faults = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length || !name.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail($"unexpected argument {name}");
            }

            var value = args[++i];
            // An address list, folder or file given as nothing would fall back on a default no one asked for, or fail on the path.
            if (string.IsNullOrWhiteSpace(value.Replace(';', ' ')) && name is "--urls" or "--hot-urls" or "--data" or ManifestSigningKey.FileOption)
            {
                return Fail($"{name} needs a value");
            }

            switch (name)
            {
                case "--urls":
                    options.Urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--hot-urls":
                    hotOptions.Urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--data":
                    options.DataFolder = Path.GetFullPath(value);
                    break;
                case ManifestSigningKey.FileOption:
                    hotOptions.SigningKeyFile = Path.GetFullPath(value);
                    break;
                case "--region":
                    options.RemoteConfig.region = value;
                    break;
                case "--fault":
                    faults.Add(value);
                    break;
                default:
                    return Fail($"unknown option {name}");
            }
        }

        if ((Shell.ShellSettings.Problem() ?? SharedAddress(options.Urls, hotOptions.Urls)) is { } problem)
        {
            Console.Error.WriteLine(LogAddresses.Scrub(problem));
            return StartFailedExitCode;
        }

        // The data folder is made and the signing key read before any server listens, so that either failing is one line.
        hotOptions.DataFolder = options.DataFolder;
        try
        {
            ReportStore.MakeFolder(options.DataFolder);
        }
        catch (ReportStoreException e)
        {
            Console.Error.WriteLine("--data: " + e.Message);
            return StartFailedExitCode;
        }

        try
        {
            hotOptions.ManifestSigningKey = ManifestSigningKey.Resolve(hotOptions.SigningKeyFile, hotOptions.DataFolder);
        }
        catch (ManifestSigningKeyException e)
        {
            Console.Error.WriteLine(e.Message);
            return StartFailedExitCode;
        }

        // From here on Ctrl+C and SIGTERM stop the servers, also while they start.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var server = new PublisherServer();
        await using var hotUpdate = new HotUpdateServer();
        foreach (var fault in faults)
        {
            var script = IsHotUpdatePath(fault) ? hotUpdate.Faults : server.Faults;
            if (!script.TryAddFromText(fault))
            {
                return Fail($"bad fault {fault}: expected ROUTE=KIND[:COUNT], or ROUTE=slow:SECONDS with SECONDS from 0 to {FaultScript.LongestSlowSeconds}");
            }
        }

        // A start that fails is one line that names the option to mend, never a crash.
        string url, hotUrl;
        var starting = "--urls";
        try
        {
            url = await server.StartAsync(options).ConfigureAwait(false);
            starting = "--hot-urls";
            hotUrl = await hotUpdate.StartAsync(hotOptions).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Console.Error.WriteLine(LogAddresses.Scrub(e switch
            {
                ListenFailedException => $"{starting}: {e.Message}",
                ReportStoreException => "--data: " + e.Message,
                _ => "the servers did not start: " + e.Message,
            }));
            return StartFailedExitCode;
        }

        Console.WriteLine($"publisher server on {url}; reports in {server.Store.FilePath}");
        Console.WriteLine($"hot-update server on {hotUrl}; resources of version {hotUpdate.Content.Current?.Version} at {hotUpdate.ResourceUrl}; Ctrl+C or SIGTERM stops");
        Console.WriteLine($"manifests signed for the public key {hotUpdate.ManifestPublicKey} (in {Path.Combine(options.DataFolder, ManifestSigningKey.PublicKeyFileName)}): give it to clients as MANIFEST_PUBLIC_KEY");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or SIGTERM
        }

        var records = server.Store.FilePath;
        await hotUpdate.StopAsync().ConfigureAwait(false);
        await server.StopAsync().ConfigureAwait(false);
        Console.WriteLine("servers stopped; reports kept in " + records);
        return 0;
    }

    /// <summary>One line when both servers are given one address (a port of 0 takes a free one for each), else null.</summary>
    private static string? SharedAddress(IEnumerable<string> urls, IEnumerable<string> hotUrls)
    {
        static string? Authority(string url) =>
            Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Port != 0 ? uri.Authority : null;

        var publisher = urls.Select(Authority).OfType<string>().ToHashSet(StringComparer.OrdinalIgnoreCase);
        return hotUrls.Select(Authority).FirstOrDefault(a => a is not null && publisher.Contains(a)) is { } shared
            ? $"--hot-urls: {shared} is the publisher server's address too (--urls): give each server a port of its own"
            : null;
    }

    /// <summary>
    /// Gets the whole ROUTE=KIND text, so the "=" makes the first two routes match exactly, while
    /// content paths match by prefix.
    /// </summary>
    private static bool IsHotUpdatePath(string fault) =>
        fault.StartsWith("/" + HotUpdateServer.SystemConfigRoute + "=", StringComparison.Ordinal)
        || fault.StartsWith("/" + HotUpdateServer.ResourceHostRoute + "=", StringComparison.Ordinal)
        || fault.StartsWith(HotUpdateServer.ContentPath + "/", StringComparison.Ordinal);

    private static int Fail(string message)
    {
        Console.Error.WriteLine(LogAddresses.Scrub(message));
        return 2;
    }
}
