namespace EndToEndTests;

/// <summary>An address of the settings or the environment that carries a user name and password reaches no log line, console line or file with them.</summary>
public sealed class AddressLogTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("address-log-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_help_page_of_an_origin_with_a_user_name_and_password_is_logged_and_noted_without_them()
    {
        var run = DesktopProgram.RunProgram(
            DesktopProgram.AssemblyPath,
            new Dictionary<string, string?>
            {
                ["TORNVALE_HELP_CENTER_ORIGIN"] = "https://tv-user:tv-pass@help.example",
                ["TORNVALE_GAME_SERVER_ORIGIN"] = "https://tv-user:tv-pass@game.example",
            },
            "--headless", "--fixed-step", "--frames", "60", "--data", _data, "--demo-press", "m_btnHelp");

        Assert.True(run.ExitCode == 0, run.AllText);
        Assert.Contains("[Info] OpenURL https://help.example/tvhp/otvhp/index.html\n", run.Errors, StringComparison.Ordinal);
        Assert.Contains("[Program] link not opened without a window: https://help.example/tvhp/otvhp/index.html\n", run.Errors, StringComparison.Ordinal);
        var everything = new[] { run.AllText }.Concat(Directory.GetFiles(_data, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.All(everything, text => Assert.DoesNotMatch("tv-user|tv-pass", text));
    }
}
