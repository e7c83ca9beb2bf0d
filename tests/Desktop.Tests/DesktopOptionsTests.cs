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
                "--headless", "--frames", "60", "--size", "1536x2048", "--screenshot", "shot.png", "--data", "some/dir",
                "--fixed-step", "--host", host, "--servers", "http://127.0.0.1:5000", "https://example.test", "--headless",
            });

            Assert.True(options.Headless);
            Assert.True(options.FixedStep);
            Assert.Equal(60, options.Frames);
            Assert.Equal((1536, 2048), (options.Width, options.Height));
            Assert.Equal("shot.png", options.ScreenshotPath);
            Assert.Equal(Path.GetFullPath("some/dir"), options.DataDirectory);
            Assert.Equal(host, options.HostScriptPath);
            Assert.Equal(new[] { "http://127.0.0.1:5000/", "https://example.test/" }, options.Servers.Select(s => s.ToString()));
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
        Assert.Empty(options.Servers);
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0'")]
    [InlineData("--frames -3", "--frames: '-3'")]
    [InlineData("--frames ten", "--frames: 'ten'")]
    [InlineData("--size 720", "--size: '720'")]
    [InlineData("--size 0x1280", "--size: '0x1280'")]
    [InlineData("--size 720x-1", "--size: '720x-1'")]
    [InlineData("--size 99999x100", "--size: '99999x100'")]
    [InlineData("--servers", "--servers needs at least one URL")]
    [InlineData("--servers --headless", "--servers needs at least one URL")]
    [InlineData("--servers ftp://x", "--servers: 'ftp://x'")]
    [InlineData("--host /no/such/host/script", "--host: no such file")]
    [InlineData("--data --headless", "--data needs a value")]
    [InlineData("--window", "unknown option: --window")]
    public void BadCommandLinesSayWhatIsWrong(string commandLine, string message)
    {
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(commandLine.Split(' ')));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(2, DesktopOptions.UsageExitCode);
    }
}
