using System.ComponentModel;
using System.Diagnostics;
using Desktop;

namespace DesktopTests;

public sealed class BrowserLinksTests
{
    /// <summary>
    /// The spaces and the semicolon would split this into several words or commands if a shell ever
    /// read it.
    /// </summary>
    private const string Page = "https://help.example/privacy?fd=0&device_id=60ca683f; rm -rf ~";

    private readonly List<string> _notes = new();
    private readonly List<ProcessStartInfo> _started = new();

    [Fact]
    public void With_the_window_the_desktops_opener_gets_the_address_as_its_only_argument_and_no_shell()
    {
        var links = Recording(windowed: true);

        links.Open(new Uri(Page));

        var command = Assert.Single(_started);
        // Off Linux this compares the name with itself, so the opener's name is checked on Linux
        // alone.
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : command.FileName, command.FileName);
        Assert.False(command.UseShellExecute);
        // AbsoluteUri escapes the spaces as %20, so the expected argument is the escaped form.
        Assert.Equal(new[] { new Uri(Page).AbsoluteUri }, command.ArgumentList);
        Assert.Empty(command.Arguments);
        // The note leaves out the query, which carries the device id.
        Assert.Equal("link handed to " + command.FileName + ": https://help.example/privacy", Assert.Single(_notes));
    }

    [Fact]
    public void Without_the_window_the_address_is_only_noted()
    {
        var links = Recording(windowed: false);

        links.Open(new Uri(Page));

        Assert.Empty(_started);
        Assert.Equal("link not opened without a window: https://help.example/privacy", Assert.Single(_notes));
    }

    /// <summary>Links whose browser start is only recorded.</summary>
    private BrowserLinks Recording(bool windowed) => new(windowed, _notes.Add, info =>
    {
        _started.Add(info);
        return null;
    });

    [Fact]
    public void The_caller_hears_whether_the_page_went_to_the_browser()
    {
        Assert.True(Recording(windowed: true).Open(new Uri(Page)));
        Assert.False(Recording(windowed: false).Open(new Uri(Page)));
    }

    public static TheoryData<string, Func<ProcessStartInfo, Process?>, string> FailedStarts => new()
    {
        // The opener is not installed: the process start's own exception, whose message names the working folder.
        { "no opener", info => Process.Start(new ProcessStartInfo(Path.Combine(Path.GetTempPath(), "no-such-opener-" + Guid.NewGuid().ToString("N"))) { UseShellExecute = false }), "No such file or directory" },
        { "not allowed", _ => throw new Win32Exception(13), "Permission denied" },
        { "other", _ => throw new InvalidOperationException("no file name was given"), "no file name was given" },
    };

    [Theory]
    [MemberData(nameof(FailedStarts))]
    public void A_browser_that_cannot_be_started_is_one_plain_line_naming_the_address_and_the_program_goes_on(string what, Func<ProcessStartInfo, Process?> start, string cause)
    {
        var links = new BrowserLinks(windowed: true, _notes.Add, start);

        var opened = links.Open(new Uri(Page));

        Assert.False(opened, what);
        var opener = BrowserLinks.Command(new Uri(Page)).FileName;
        Assert.Equal($"the page could not be opened, {opener} could not be started ({cause}): https://help.example/privacy", Assert.Single(_notes));
    }

    [Theory]
    [InlineData(true, "link handed to ")]
    [InlineData(false, "link not opened without a window: ")]
    public void A_user_name_and_password_in_the_address_stay_out_of_the_note(bool windowed, string note)
    {
        var links = Recording(windowed);

        links.Open(new Uri("https://tv-user:tv-pass@help.example/faq?device_id=60ca683f"));

        var line = Assert.Single(_notes);
        Assert.StartsWith(note, line, StringComparison.Ordinal);
        Assert.EndsWith("https://help.example/faq", line, StringComparison.Ordinal);
        Assert.DoesNotContain("tv-", line, StringComparison.Ordinal);
    }
}
