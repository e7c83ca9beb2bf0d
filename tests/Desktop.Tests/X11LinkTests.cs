using System.Net.Sockets;
using Desktop.Window;

namespace DesktopTests;

public sealed class X11LinkTests
{
    /// <summary>A connected pair of Unix sockets, as the program's connection to an X server is one.</summary>
    private static (Socket Ours, Socket Server, string Folder) Connected()
    {
        var folder = Directory.CreateTempSubdirectory("x11-link-").FullName;
        var endpoint = new UnixDomainSocketEndPoint(Path.Combine(folder, "X0"));
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(endpoint);
        listener.Listen(1);
        var ours = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        ours.Connect(endpoint);
        return (ours, listener.Accept(), folder);
    }

    [Theory]
    [InlineData("open, nothing to read", false, false)]
    [InlineData("open, events unread", true, false)]
    [InlineData("closed by the server", false, true)]
    [InlineData("closed by the server behind unread events", true, true)]
    public void AConnectionCountsAsClosedWhenTheServerHungUpWhateverIsStillUnread(string what, bool unread, bool serverGone)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (ours, server, folder) = Connected();
        try
        {
            if (unread)
            {
                server.Send(new byte[32]);
            }

            if (serverGone)
            {
                server.Close();
            }

            Assert.True(serverGone == X11Link.ConnectionClosed((int)ours.Handle), what);
        }
        finally
        {
            ours.Dispose();
            server.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
