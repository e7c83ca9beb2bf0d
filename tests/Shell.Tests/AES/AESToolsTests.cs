/*
 * Checks the text encryption of AESTools: cipher sizes, round trips, key derivation from the shell
 * settings and the errors for bad input. The settings and the derived key are static, so the
 * constructor and Dispose reset ShellRuntime around each test, and the "Engine" collection keeps
 * other tests of that state from running alongside.
 */
using System.Security.Cryptography;
using System.Text;
using AES;
using Shell;

namespace ShellTests.AES;

[Collection("Engine")]
public sealed class AESToolsTests : IDisposable
{
    public AESToolsTests()
    {
        ShellRuntime.ResetForTests();
    }

    public void Dispose()
    {
        ShellRuntime.ResetForTests();
    }

    [Theory]
    [InlineData("")]
    [InlineData("fifteen bytes!!")]
    [InlineData("sixteen bytes!!!")]
    [InlineData("seventeen bytes!!")]
    [InlineData("héllo wörld 你好 🎲")]
    public void CipherSizesAndRoundTrips(string plain)
    {
        var n = Encoding.UTF8.GetByteCount(plain);
        var cipher = AESTools.Encrypt(plain);

        // Padding adds 1 to 16 bytes, so a full block grows by another one: 15 bytes give 16, 16
        // give 32 and 17 give 32. The count is of UTF-8 bytes, not characters.
        Assert.Equal(16 * ((n / 16) + 1), Convert.FromBase64String(cipher).Length);
        Assert.Equal(cipher, AESTools.Encrypt(plain));
        Assert.Equal(plain, AESTools.Decrypt(cipher));
        if (n == 0)
        {
            Assert.Equal(24, cipher.Length);
        }
    }

    [Fact]
    public void TheDerivedKeyMatchesAnIndependentComputation()
    {
        // Expected values computed outside this code base (openssl enc + md5sum) for these settings.
        ShellSettings.FixedKey = "0123456789abcdef";
        ShellSettings.KeyDate = "20240101";
        ShellSettings.IvText = "fedcba9876543210";
        ShellSettings.KeyInfix = "xy";
        // InitAES has to come after the four assignments, as the expected key depends on their
        // values.
        AESTools.InitAES();

        Assert.Equal("f1aa3da1fb73dea967211a227e96f962", AESTools.RealKey);
        Assert.Equal("goZt0wqlZb7uhm4LJt40/w==", AESTools.Encrypt("héllo wörld"));
    }

    [Fact]
    public void RealKeyEqualsAFreshDerivation()
    {
        var key = AESTools.RealKey;
        Assert.Matches("^[0-9a-f]{32}$", key);
        Assert.Equal(key, AESTools.GetRealKey());
    }

    [Fact]
    public void CipherTextOfAnotherPackageNeverDecryptsToTheOriginal()
    {
        const string plain = "{\"event_name\":\"b_launch_app\"}";
        var otherKey = AESTools.DeriveKey("com.example.other");
        Assert.NotEqual(AESTools.RealKey, otherKey);

        var foreign = new AesEncryption(otherKey).Encrypt(plain);
        // Decrypting with the wrong key mostly fails on the padding, but can by chance yield
        // garbage. Both outcomes pass: decrypted stays null after the exception, or holds some
        // other text.
        string? decrypted = null;
        try
        {
            decrypted = AESTools.Decrypt(foreign);
        }
        catch (CryptographicException)
        {
        }

        Assert.NotEqual(plain, decrypted);
    }

    [Fact]
    public void BadInputRaisesThePlatformErrors()
    {
        Assert.Throws<FormatException>(() => AESTools.Decrypt("not base64 at all!"));
        // Fifteen bytes are valid Base64 but no whole cipher block, so the failure comes from the
        // cipher and not from the decoding.
        Assert.ThrowsAny<CryptographicException>(() => AESTools.Decrypt(Convert.ToBase64String(new byte[15])));
        Assert.Throws<ArgumentNullException>(() => AESTools.Encrypt(null!));
    }
}
