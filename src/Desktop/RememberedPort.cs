using System.Globalization;
using System.Text;
using Platform.Files;

namespace Desktop;

/// <summary>
/// Starts an embedded server on the loopback port it had in the previous run of the same data folder, so that
/// addresses stored in one run (reports waiting in the failed-report queue, the cached resource host) still reach
/// it in the next. The first run, or one whose port another program holds now, takes a free port and remembers it.
/// </summary>
internal static class RememberedPort
{
    // A port number and a line end; anything larger is no port file, and is replaced when the new port is written.
    private const long MaxFileBytes = 64;

    public static (TServer Server, string Origin) Start<TServer>(string portFile, Func<TServer> create, Func<TServer, string[], Task<string>> start)
        where TServer : IAsyncDisposable
    {
        if (Read(portFile) is { } port)
        {
            var server = create();
            try
            {
                return (server, start(server, new[] { "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) }).GetAwaiter().GetResult());
            }
            catch (IOException)
            {
                // The port is taken: a free one below, remembered from now on.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }

        var fresh = create();
        var origin = start(fresh, new[] { "http://127.0.0.1:0" }).GetAwaiter().GetResult();
        Write(portFile, new Uri(origin).Port);
        return (fresh, origin);
    }

    private static int? Read(string portFile)
    {
        // A port file an earlier version left open to others is its user's alone from now on, also when it stays.
        PrivateFiles.MakeOwnerOnly(portFile);
        try
        {
            return int.TryParse(WholeFile.ReadText(portFile, MaxFileBytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
                ? port
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Write(string portFile, int port)
    {
        try
        {
            PrivateFiles.MakeFolder(Path.GetDirectoryName(portFile)!);
            PrivateFiles.WriteAtomically(portFile, Encoding.ASCII.GetBytes(port.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the next run takes a free port again.
        }
    }
}
