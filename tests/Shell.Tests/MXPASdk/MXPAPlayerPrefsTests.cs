/*
 * Checks MXPAPlayerPrefs, which encrypts both names and values with AESTools and keeps them in
 * EngineStore. Tests write through one layer and look through the other, so they see both the
 * value a caller gets and the text that is stored. This works because equal text encrypts to equal
 * text under the same key, which lookups by name rely on as well. The store and the key are static
 * and are reset around each test.
 */
using System.Globalization;
using AES;
using MXPASdk;
using Platform.Engine;
using Shell;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class MXPAPlayerPrefsTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test object, so runs do not meet. Only the restart test writes
    /// there, which is why Dispose first checks that the folder exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mxpa-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public MXPAPlayerPrefsTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        ShellRuntime.ResetForTests();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void AKeyNeverWrittenGivesTheDefaults()
    {
        Assert.Equal("fallback", MXPAPlayerPrefs.GetString("configInfo", "fallback"));
        Assert.Equal(7, MXPAPlayerPrefs.GetInt("ConfigTimes", 7));
        Assert.Equal(2.5f, MXPAPlayerPrefs.GetFloat("volume", 2.5f));
        Assert.False(MXPAPlayerPrefs.HasKey("configInfo"));
    }

    [Fact]
    public void AnEmptyTextIsStoredAndReadBackAsEmpty()
    {
        MXPAPlayerPrefs.SetString("GoogleAdId", string.Empty);

        Assert.True(MXPAPlayerPrefs.HasKey("GoogleAdId"));
        Assert.Equal(string.Empty, MXPAPlayerPrefs.GetString("GoogleAdId", "default"));
        // Padding makes empty text one full block of 16 bytes, and 16 bytes are 24 Base64
        // characters. An empty value is thus never stored as an empty text.
        Assert.Equal(24, EngineStore.GetString(AESTools.Encrypt("GoogleAdId")).Length);
    }

    [Fact]
    public void NumbersRoundTripAsInvariantTextWhateverTheCulture()
    {
        // German writes 1.5 with a comma, so a number formatted by culture would not match the
        // encrypted "1.5" below.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        MXPAPlayerPrefs.SetInt("EventReportTimes", -5);
        MXPAPlayerPrefs.SetFloat("ratio", 1.5f);

        Assert.Equal(AESTools.Encrypt("-5"), EngineStore.GetString(AESTools.Encrypt("EventReportTimes")));
        Assert.Equal(AESTools.Encrypt("1.5"), EngineStore.GetString(AESTools.Encrypt("ratio")));

        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        Assert.Equal(-5, MXPAPlayerPrefs.GetInt("EventReportTimes", 0));
        Assert.Equal(1.5f, MXPAPlayerPrefs.GetFloat("ratio", 0f));
    }

    [Fact]
    public void EncryptedAndPlainEntriesDoNotSeeEachOther()
    {
        MXPAPlayerPrefs.SetString("PlayerInfo.user_id", "u-42");
        EngineStore.SetString("Constant.SelectRegion", "BR");

        Assert.False(EngineStore.HasKey("PlayerInfo.user_id"));
        // The name is encrypted as well as the value, so neither can be found in the store as
        // plain text.
        Assert.DoesNotContain(EngineStore.Keys, k => k.Contains("PlayerInfo", StringComparison.Ordinal));
        Assert.DoesNotContain("u-42", EngineStore.Keys.Select(k => EngineStore.GetString(k)));
        Assert.False(MXPAPlayerPrefs.HasKey("Constant.SelectRegion"));
        Assert.Equal("none", MXPAPlayerPrefs.GetString("Constant.SelectRegion", "none"));

        // Both kinds of entry live in one store, so DeleteAll removes the plain ones too.
        MXPAPlayerPrefs.DeleteAll();
        Assert.False(EngineStore.HasKey("Constant.SelectRegion"));
        Assert.False(MXPAPlayerPrefs.HasKey("PlayerInfo.user_id"));
    }

    /// <summary>
    /// Each case breaks a different step: decoding; decryption, since 15 bytes are not a whole
    /// 16-byte block; the key; parsing; and the range, since 99999999999 is above int.MaxValue
    /// (2147483647).
    /// </summary>
    public static TheoryData<string, string> DamagedValues() => new()
    {
        { "not Base64", "%%% not base64 %%%" },
        { "cut short", Convert.ToBase64String(new byte[15]) },
        { "another key", new AesEncryption(AESTools.DeriveKey("com.example.other")).Encrypt("{\"region\":\"BR\"}") },
        { "not a number", AESTools.Encrypt("twelve") },
        { "out of range", AESTools.Encrypt("99999999999") },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void ADamagedValueCountsAsMissingUntilTheNextWrite(string damage, string storedValue)
    {
        using var log = new MemoryLogSink();
        var storedName = AESTools.Encrypt("ConfigTimes");
        EngineStore.SetString(storedName, storedValue);

        Assert.Equal(3, MXPAPlayerPrefs.GetInt("ConfigTimes", 3));
        // Text is compared only where decryption must fail. "twelve" and the large number decrypt
        // to proper texts, and a wrong key can by chance leave valid padding.
        if (damage is "not Base64" or "cut short")
        {
            Assert.Equal("def", MXPAPlayerPrefs.GetString("ConfigTimes", "def"));
        }

        // The error names the preference but must not repeat the stored text.
        Assert.True(log.Contains("\"ConfigTimes\" cannot be read", LogLevel.Error), damage);
        Assert.DoesNotContain(storedValue, log.AllText);

        MXPAPlayerPrefs.SetInt("ConfigTimes", 1);
        Assert.Equal(1, MXPAPlayerPrefs.GetInt("ConfigTimes", 0));
    }

    [Fact]
    public void AnAbsentValueIsRefusedBeforeAnythingIsStored()
    {
        Assert.Throws<ArgumentNullException>(() => MXPAPlayerPrefs.SetString("configInfo", null!));
        Assert.Empty(EngineStore.Keys);
    }

    [Fact]
    public void AValueSurvivesARestart()
    {
        var file = Path.Combine(_folder, "prefs.json");
        EngineStore.Open(file);
        MXPAPlayerPrefs.SetString("PlayerInfo.user_id", "player-7");
        MXPAPlayerPrefs.SetInt("ConfigTimes", 1);
        // Without Save there may be nothing in the file for the second Open to read.
        MXPAPlayerPrefs.Save();

        // A new process: nothing in memory, the key derived again, the file read back.
        EngineStore.Open(null);
        AESTools.InitAES();
        EngineStore.Open(file);

        Assert.Equal("player-7", MXPAPlayerPrefs.GetString("PlayerInfo.user_id", string.Empty));
        Assert.Equal(1, MXPAPlayerPrefs.GetInt("ConfigTimes", 0));
        Assert.DoesNotContain("player-7", File.ReadAllText(file));
    }
}
