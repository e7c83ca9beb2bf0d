/*
 * Checks how settings are found, which source wins and how unusable ones are reported. Tests write
 * a settings file into a temporary folder of their own and point ShellSettings at it, then read
 * single values or ask for the first problem as text. Rows for bad files and manifest keys start
 * from the development file and change one thing, so the expected message can be tied to that
 * change. ShellSettings and the environment are shared by the whole process, hence the reset
 * before and the clean-up after each test.
 */
using Shell;
using TestSupport;

namespace ShellTests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps classes that change the
/// same static state from overlapping.
/// </summary>
[Collection("Engine")]
public sealed class ShellSettingsTests : IDisposable
{
    private const string Name = "TEST_ONLY_SETTING";
    /// <summary>
    /// The GUID gives each test instance its own folder. It is not created here, so tests that
    /// write no file leave nothing to delete.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shell-settings-" + Guid.NewGuid().ToString("N"));

    public ShellSettingsTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        // A variable left set would outrank the file in later tests, since the environment wins
        // over it.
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
        // The leading space belongs to the value: seven characters in all, so trimming the setting
        // would break this check.
        Assert.Matches("^ [a-z]{6}$", ShellSettings.SignTail);
        Assert.Matches("^[A-Za-z0-9_]{86}$", ShellSettings.ApplovinSdkKey);
        Assert.Matches("^[a-z0-9]{12}$", ShellSettings.AdjustKey);
        Assert.Matches("^[0-9a-f]{16}$", ShellSettings.RewardAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", ShellSettings.InterAdUnitId);
        Assert.Matches("^[0-9a-f]{16}$", ShellSettings.NoRewardAdUnitId);
        // The no-reward unit must differ from both other units, or a request for it could not be
        // told apart from theirs.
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

        // Setting null removes the override instead of storing a null, so the environment value
        // shows through again.
        ShellSettings.Set(Name, null);
        Assert.Equal("from-env", ShellSettings.Get(Name));
    }

    [Fact]
    public void AMissingSettingNamesItselfButNoValue()
    {
        // The file holds a different setting with a recognisable value, to prove that the error
        // does not quote the file's contents.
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
        // A settings file may happen to lie somewhere above the temporary folder, so null is not
        // demanded, only that nothing inside the folder is found yet.
        Assert.True(before is null || !before.StartsWith(_folder, StringComparison.Ordinal));

        WriteSettingsFile("{}");
        // The search starts in a/b/c and has to climb three levels to reach the folder that holds
        // config/settings.json.
        Assert.Equal(Path.Combine(_folder, "config", "settings.json"), ShellSettings.FindSettingsFile(nested));
    }

    /// <summary>
    /// Each row gives a label, a function from the development file's text to the text under test,
    /// and a fragment of the expected message. A null fragment means the settings must be accepted.
    /// The length rows show the limit from both sides: 12 bytes is too short and 17 too long for
    /// 16.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string?> BadFiles() => new()
    {
        { "the development file", dev => dev, null },
        { "empty", _ => "", "is not JSON (line 1)" },
        { "not JSON", _ => "FIXED_KEY = r6HVbfFbMhgpE7YG", "is not JSON (line 1)" },
        { "an array", _ => "[\"r6HVbfFbMhgpE7YG\"]", "must hold one JSON object of text members" },
        { "a member that is a number", dev => Edit(dev, ShellSettings.KeyDateName, 20240517), "The member KEY_DATE of config/settings.json must be a text" },
        { "a member missing", dev => Edit(dev, ShellSettings.SignTailName, null), "the setting SIGN_TAIL is not configured" },
        // Needed only with a content server of the user's choosing: ManifestPublicKeyProblem.
        { "the manifest key missing", dev => Edit(dev, ShellSettings.ManifestPublicKeyName, null), null },
        { "a cipher key too short", dev => Edit(dev, ShellSettings.FixedKeyName, "r6HVbfFbMhgp"), "the setting FIXED_KEY must be a cipher key of 16 characters (it has 12 bytes)" },
        { "an IV too long", dev => Edit(dev, ShellSettings.IvTextName, "TzvX6fBHdtuKArUSx"), "the setting IV_TEXT must be an IV of 16 characters (it has 17 bytes)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Settings_that_cannot_be_used_are_named_in_one_line_without_their_values(string what, Func<string, string> make, string? problem)
    {
        // Read before FilePath is pointed at the temporary file, as this text is the base that the
        // row edits.
        var development = File.ReadAllText(ShellSettings.FindSettingsFile(AppContext.BaseDirectory)!);
        ShellSettings.Reset();
        WriteSettingsFile(make(development));

        var found = ShellSettings.Problem();

        if (problem is null)
        {
            // The label goes into the failure message because the function in the row says nothing
            // readable about which case failed.
            Assert.True(found is null, what + ": " + found);
            return;
        }

        Assert.NotNull(found);
        Assert.Contains(problem, found, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', found);
        // The first 12 characters are shared by the short key and the longer text in other rows,
        // so one check covers them all.
        Assert.DoesNotContain("r6HVbfFbMhgp", found, StringComparison.Ordinal);
        Assert.DoesNotContain("TzvX6fBHdtuKArUS", found, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_settings_trust_no_manifest_key()
    {
        Assert.Equal(string.Empty, ShellSettings.ManifestPublicKey);
    }

    /// <summary>
    /// Keys come from functions, so a pair is generated only when its row runs. Null removes the
    /// member and a blank counts as empty. The private key and the P-384 key are real keys, which
    /// shows that decodable key material alone is not enough.
    /// </summary>
    public static TheoryData<string, Func<string?>, string?> ManifestKeys() => new()
    {
        { "a P-256 public key", () => TestKeyPair.New().PublicKey, null },
        { "configured nowhere", () => null, "the setting MANIFEST_PUBLIC_KEY is empty" },
        { "empty", () => " ", "the setting MANIFEST_PUBLIC_KEY is empty" },
        { "not Base64", () => "MFkwEwYHKoZIzj0C!", "the setting MANIFEST_PUBLIC_KEY is not an ECDSA P-256 public key" },
        { "a private key", () => TestKeyPair.New().PrivateKey, "the setting MANIFEST_PUBLIC_KEY is not an ECDSA P-256 public key" },
        { "a P-384 key", () => TestKeyPair.New(System.Security.Cryptography.ECCurve.NamedCurves.nistP384).PublicKey, "is not an ECDSA P-256 public key" },
    };

    [Theory]
    [MemberData(nameof(ManifestKeys))]
    public void The_manifest_key_is_checked_as_a_p256_public_key_and_named_in_one_line_without_its_value(string what, Func<string?> key, string? problem)
    {
        var development = File.ReadAllText(ShellSettings.FindSettingsFile(AppContext.BaseDirectory)!);
        var value = key();
        WriteSettingsFile(Edit(development, ShellSettings.ManifestPublicKeyName, value));

        var found = ShellSettings.ManifestPublicKeyProblem();

        // Even with an unusable manifest key the general check stays silent; only
        // ManifestPublicKeyProblem reports it.
        Assert.Null(ShellSettings.Problem());
        if (problem is null)
        {
            Assert.True(found is null, what + ": " + found);
            return;
        }

        Assert.NotNull(found);
        Assert.Contains(problem, found, StringComparison.Ordinal);
        Assert.Contains("TORNVALE_MANIFEST_PUBLIC_KEY", found, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', found);
        // Blank values are let through first, because every string contains the empty string and
        // the search would then always fail the test.
        Assert.True(string.IsNullOrWhiteSpace(value) || !found.Contains(value.Trim(), StringComparison.Ordinal), what);
    }

    /// <summary>
    /// Null removes the member; any other value replaces or adds it with its own JSON type, so an
    /// int becomes a number and not a text. The input must be a JSON object, since AsObject throws
    /// for anything else.
    /// </summary>
    private static string Edit(string json, string name, object? value)
    {
        var settings = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        if (value is null)
        {
            settings.Remove(name);
        }
        else
        {
            settings[name] = System.Text.Json.Nodes.JsonValue.Create(value);
        }

        return settings.ToJsonString();
    }

    private void WriteSettingsFile(string json)
    {
        var path = Path.Combine(_folder, "config", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        // Writing alone is not enough: this assignment makes ShellSettings use the temporary file
        // in place of the development one.
        ShellSettings.FilePath = path;
    }
}
