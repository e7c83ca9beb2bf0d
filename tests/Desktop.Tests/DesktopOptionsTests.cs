using Desktop;

namespace DesktopTests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        var host = Path.GetTempFileName();
        try
        {
            var options = DesktopOptions.Parse(new[]
            {
                "--fixed-step", "--frames", "60", "--size", "1536x2048", "--screenshot", "shot.PNG", "--data", "some/dir",
                "--host", host, "--servers", "http://127.0.0.1:5000", "https://example.test", "--demo-press", "m_btnToast",
                "--fixed-step",
            });

            Assert.False(options.Headless);
            Assert.True(options.FixedStep);
            Assert.Equal(60, options.Frames);
            Assert.Equal((1536, 2048), (options.Width, options.Height));
            Assert.Equal("shot.PNG", options.ScreenshotPath);
            Assert.Equal(Path.GetFullPath("some/dir"), options.DataDirectory);
            Assert.True(options.DataDirectoryGiven);
            Assert.Equal(host, options.HostScriptPath);
            Assert.Equal(new[] { "http://127.0.0.1:5000/", "https://example.test/" }, options.Servers.Select(s => s.ToString()));
            Assert.Equal("m_btnToast", options.DemoPress);
            Assert.True(options.Demo);

            var headless = DesktopOptions.Parse(new[] { "--headless", "--frames", "5", "--headless" });
            Assert.True(headless.Headless);
            Assert.Equal(5, headless.Frames);
            Assert.False(headless.Demo);
            Assert.True(DesktopOptions.Parse(new[] { "--demo" }).Demo);
        }
        finally
        {
            File.Delete(host);
        }
    }

    [Fact]
    public void NoOptionsGiveAWindowedEndlessRunInTheDefaultDataFolder()
    {
        var options = DesktopOptions.Parse(Array.Empty<string>());

        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Equal((720, 1280), (options.Width, options.Height));
        Assert.EndsWith(Path.Combine("", "tornvale-shell"), options.DataDirectory, StringComparison.Ordinal);
        Assert.True(Path.IsPathRooted(options.DataDirectory));
        Assert.False(options.DataDirectoryGiven);
        Assert.Empty(options.Servers);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.DemoPress);
        Assert.False(options.Demo);
    }

    /// <summary>
    /// Both limits, 64 and 8192, are inclusive, and the x may be a capital. The bad sizes further
    /// down include 63 and 8193, one step outside.
    /// </summary>
    [Theory]
    [InlineData("64x64", 64, 64)]
    [InlineData("8192X8192", 8192, 8192)]
    [InlineData("1080x2400", 1080, 2400)]
    public void SizesWithinTheWindowsTextureLimitsAreRead(string size, int width, int height)
    {
        var options = DesktopOptions.Parse(new[] { "--size", size });

        Assert.Equal((width, height), (options.Width, options.Height));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 0 --bogus -h")]
    public void HelpAsksForTheUsageWhateverElseTheLineHolds(string commandLine)
    {
        // In the third case --frames 0 and --bogus would each be an error and come before -h, yet
        // help wins and nothing is thrown.
        var options = DesktopOptions.Parse(commandLine.Split(' '));

        Assert.True(options.Help);
        Assert.False(DesktopOptions.Parse(new[] { "--headless" }).Help);
    }

    [Fact]
    public void PauseNamesTheFramesAfterWhichTheApplicationLeavesAndComesBack()
    {
        Assert.Equal((300, 360), DesktopOptions.Parse(new[] { "--pause", "300-360" }).PauseFrames);
        Assert.Null(DesktopOptions.Parse(Array.Empty<string>()).PauseFrames);
    }

    /// <summary>
    /// An option that needs a value does not take a following option as that value, so "--data
    /// --headless" is a missing value and not a folder named --headless. For --pause the first
    /// frame must be at least 1 and the second greater than the first, which rules out 0-10, 5-5
    /// and 360-300.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0'")]
    [InlineData("--frames -3", "--frames: '-3'")]
    [InlineData("--frames ten", "--frames: 'ten'")]
    [InlineData("--size 720", "--size: '720'")]
    [InlineData("--size 0x1280", "--size: '0x1280'")]
    [InlineData("--size 720x-1", "--size: '720x-1'")]
    [InlineData("--size 99999x100", "--size: '99999x100'")]
    [InlineData("--size 63x1280", "--size: '63x1280'")]
    [InlineData("--size 720x8193", "--size: '720x8193'")]
    [InlineData("--screenshot shot.jpg", "--screenshot writes a PNG")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs the window")]
    [InlineData("--demo-press", "--demo-press needs a value")]
    [InlineData("--servers http://a.test http://b.test http://c.test http://d.test", "--servers takes at most 3 URLs")]
    [InlineData("--demo-press --headless", "--demo-press needs a value")]
    [InlineData("--servers", "--servers needs at least one URL")]
    [InlineData("--servers --headless", "--servers needs at least one URL")]
    [InlineData("--servers ftp://x", "--servers: 'ftp://x'")]
    [InlineData("--host /no/such/host/script", "--host: no such file")]
    [InlineData("--data --headless", "--data needs a value")]
    [InlineData("--window", "unknown option: --window")]
    [InlineData("--pause", "--pause needs a value")]
    [InlineData("--pause 300", "--pause: '300'")]
    [InlineData("--pause 360-300", "--pause: '360-300'")]
    [InlineData("--pause 0-10", "--pause: '0-10'")]
    [InlineData("--pause 5-5", "--pause: '5-5'")]
    public void BadCommandLinesSayWhatIsWrong(string commandLine, string message)
    {
        // The line is split at single spaces, so an argument in these cases cannot itself contain
        // a space.
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(commandLine.Split(' ')));

        // Only the start is compared, so the rest of a message can be reworded without touching
        // the cases.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        // Callers of the program see this number: the end-to-end tests expect exit code 2 for a
        // bad command line.
        Assert.Equal(2, DesktopOptions.UsageExitCode);
    }

    [Theory]
    [InlineData("http://alice:s3cret@127.0.0.1:5180", "http://127.0.0.1:5180")]
    [InlineData("https://alice@example.test/base/", "https://example.test/base")]
    [InlineData("http://a%40b:p%3Aw@127.0.0.1:5183/res", "http://127.0.0.1:5183/res")]
    [InlineData("http://:s3cret@127.0.0.1:5183", "http://127.0.0.1:5183")]
    [InlineData("http://127.0.0.1:5180/", "http://127.0.0.1:5180")]
    public void ServerAddressesAreUsedWithoutTheirUserNameAndPassword(string given, string used)
    {
        Assert.Equal(used, DesktopApp.Origin(DesktopOptions.Parse(new[] { "--servers", given }).Servers[0]));
    }
}
