using System.ComponentModel;
using System.Diagnostics;
using Platform.Engine;

namespace Desktop;

/// <summary>
/// What the program does with a web address the game opens outside itself (the engine's
/// <see cref="Platform.Engine.ExternalUrls"/> has already checked that it is an absolute http or https address).
/// With the window, the desktop's default browser gets it: on Linux <c>xdg-open</c>, on macOS <c>open</c>, on
/// Windows the explorer, each started directly with the address as its one argument, never through a shell.
/// Without a window the address is only noted. A browser that cannot be started is noted in one plain line
/// naming the address, never fatal; the caller hears that the page was not opened.
/// Notes name the address without its query, which carries device identifiers, and without a user name and password.
/// </summary>
public sealed class BrowserLinks
{
    private readonly bool windowed;
    private readonly Action<string> note;
    private readonly Func<ProcessStartInfo, Process?> start;

    /// <param name="start">Starts the browser; tests pass their own.</param>
    public BrowserLinks(bool windowed, Action<string> note, Func<ProcessStartInfo, Process?>? start = null)
    {
        this.windowed = windowed;
        this.note = note;
        this.start = start ?? Process.Start;
    }

    /// <summary>Hands the address to the browser; answers whether it was handed over.</summary>
    public bool Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var shown = LogAddresses.ForLog(address.GetLeftPart(UriPartial.Path));
        if (!windowed)
        {
            note("link not opened without a window: " + shown);
            return false;
        }

        var command = Command(address);
        try
        {
            using var browser = start(command);
            note($"link handed to {command.FileName}: {shown}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            // The system's own words for the cause, without the process start's wording around them.
            var cause = e is Win32Exception { NativeErrorCode: not 0 } failed ? new Win32Exception(failed.NativeErrorCode).Message : e.Message;
            note($"the page could not be opened, {command.FileName} could not be started ({cause}): {shown}");
            return false;
        }
    }

    /// <summary>The desktop's opener of web addresses, with the address as its only argument.</summary>
    public static ProcessStartInfo Command(Uri address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var command = new ProcessStartInfo(opener) { UseShellExecute = false };
        command.ArgumentList.Add(address.AbsoluteUri);
        return command;
    }
}
