using Servers.Publisher;

namespace Servers;

/// <summary>
/// Runs the stand-in publisher server alone:
/// dotnet run --project src/Servers -- [--urls URL[;URL]] [--data DIR] [--region XX] [--fault ROUTE=KIND[:COUNT]]...
/// </summary>
public static class Program
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    public static async Task<int> Main(string[] args)
    {
        var options = new PublisherServerOptions { Urls = new[] { DefaultUrl }, ConsoleLog = true };
        var faults = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                Console.WriteLine("usage: Servers [--urls URL[;URL]] [--data DIR] [--region XX] [--fault ROUTE=KIND[:COUNT]]...");
                Console.WriteLine("  KIND: 500, refuse, hang, empty, garbage, datanull, slow[:SECONDS]");
                return 0;
            }

            if (i + 1 >= args.Length || !name.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail($"unexpected argument {name}");
            }

            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    options.Urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--data":
                    options.DataFolder = Path.GetFullPath(value);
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

        await using var server = new PublisherServer();
        foreach (var fault in faults)
        {
            if (!server.Faults.TryAddFromText(fault))
            {
                return Fail($"bad fault {fault}: expected ROUTE=KIND[:COUNT]");
            }
        }

        var url = await server.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"publisher server on {url}; reports in {server.Store.FilePath}; Ctrl+C stops");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C
        }

        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
