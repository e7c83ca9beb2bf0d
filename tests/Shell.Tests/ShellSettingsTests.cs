using Shell;

namespace ShellTests;

[Collection("Engine")]
public sealed class ShellSettingsTests : IDisposable
{
    private const string Name = "TEST_ONLY_SETTING";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shell-settings-" + Guid.NewGuid().ToString("N"));

    public ShellSettingsTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(ShellSettings.EnvironmentPrefix + Name, null);
        ShellSettings.Reset();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void TheDevelopmentFileTravelsWithTheBuild()
    {
        Assert.NotNull(ShellSettings.FilePath);
        Assert.Equal(16, ShellSettings.FixedKey.Length);
        Assert.Equal(16, ShellSettings.IvText.Length);
        Assert.Matches("^[0-9]{8}$", ShellSettings.KeyDate);
        Assert.Equal(2, ShellSettings.KeyInfix.Length);
        Assert.Matches("^ [a-z]{6}$", ShellSettings.SignTail);
        Assert.Matches("^[A-Za-z0-9_]{86}$", ShellSettings.ApplovinSdkKey);
        Assert.Matches("^[a-z0-9]{12}$", ShellSettings.AdjustKey);
        Assert.Matches("^[0-9a-f]{16}$", ShellSettings.RewardAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", ShellSettings.InterAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", ShellSettings.NoRewardAdUnitId);
        Assert.DoesNotContain(ShellSettings.NoRewardAdUnitId, new[] { ShellSettings.RewardAdUnitId, ShellSettings.InterAdUnitId });
        Assert.Matches("^[0-9]{8}$", ShellSettings.RewardSlotId);
        Assert.Matches("^[0-9]{8}$", ShellSettings.InterSlotId);
        Assert.NotEqual(ShellSettings.RewardSlotId, ShellSettings.InterSlotId);
        foreach (var origin in new[] { ShellSettings.SdkServerOrigin, ShellSettings.GameServerOrigin, ShellSettings.HelpCenterOrigin })
        {
            Assert.Matches("^https?://[^/]+$", origin);
        }
    }

    [Fact]
    public void CodeBeatsEnvironmentWhichBeatsTheFile()
    {
        WriteSettingsFile($"{{ \"{Name}\": \"from-file\" }}");
        Assert.Equal("from-file", ShellSettings.Get(Name));

        Environment.SetEnvironmentVariable(ShellSettings.EnvironmentPrefix + Name, "from-env");
        Assert.Equal("from-env", ShellSettings.Get(Name));

        ShellSettings.Set(Name, "from-code");
        Assert.Equal("from-code", ShellSettings.Get(Name));

        ShellSettings.Set(Name, null);
        Assert.Equal("from-env", ShellSettings.Get(Name));
    }

    [Fact]
    public void AMissingSettingNamesItselfButNoValue()
    {
        WriteSettingsFile("{ \"OTHER\": \"secret-value\" }");
        var error = Assert.Throws<InvalidOperationException>(() => ShellSettings.Get(Name));
        Assert.Contains(Name, error.Message);
        Assert.DoesNotContain("secret-value", error.Message);
    }

    [Fact]
    public void TheFileIsFoundByWalkingUp()
    {
        var nested = Path.Combine(_folder, "a", "b", "c");
        Directory.CreateDirectory(nested);
        var before = ShellSettings.FindSettingsFile(nested);
        Assert.True(before is null || !before.StartsWith(_folder, StringComparison.Ordinal));

        WriteSettingsFile("{}");
        Assert.Equal(Path.Combine(_folder, "config", "settings.json"), ShellSettings.FindSettingsFile(nested));
    }

    private void WriteSettingsFile(string json)
    {
        var path = Path.Combine(_folder, "config", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        ShellSettings.FilePath = path;
    }
}
