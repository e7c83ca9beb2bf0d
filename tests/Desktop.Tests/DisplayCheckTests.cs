using Desktop.Window;

namespace DesktopTests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, "there is no display (DISPLAY is not set; headless: run under xvfb-run -a, or with --headless)")]
    [InlineData("", "", "there is no display")]
    [InlineData(null, "wayland-0", "the Wayland session \"wayland-0\" has no X server")]
    [InlineData("", "wayland-1", "start Xwayland and set DISPLAY, or run with --headless")]
    [InlineData(":0", "wayland-0", null)]
    [InlineData(":99", null, null)]
    public void BeforeAnyConnectionTheEnvironmentMustNameAnXDisplay(string? display, string? wayland, string? problem)
    {
        var said = DisplayCheck.BeforeConnecting(display, wayland);

        if (problem is null)
        {
            Assert.Null(said);
        }
        else
        {
            Assert.StartsWith("no window could be opened: ", said);
            Assert.Contains(problem, said);
        }
    }

    [Theory]
    [InlineData(":9", "", "no X server answers on display \":9\" (DISPLAY): start one there")]
    [InlineData(":9", null, "no X server answers on display \":9\"")]
    [InlineData(":0", "Authorization required, but no authorization protocol specified\n",
        "the X server of display \":0\" refused the connection (Authorization required, but no authorization protocol specified): run the program in the session that owns the display, or give it that session's XAUTHORITY")]
    [InlineData("host:1", "Invalid MIT-MAGIC-COOKIE-1 key\r\nsecond line\n", "refused the connection (Invalid MIT-MAGIC-COOKIE-1 key; second line)")]
    public void ADisplayThatCannotBeOpenedIsOneLineNamingItAndWhatToDo(string display, string? serverSaid, string expected)
    {
        var line = DisplayCheck.NotOpened(display, serverSaid);

        Assert.StartsWith("no window could be opened: ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
    }
}
