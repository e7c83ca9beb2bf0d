/*
 * Checks that ManifestSignature works with P-256 keys alone: a private key is read from PKCS #8
 * PEM or Base64, its public key is derived, and a signature made with it verifies over the same
 * manifest bytes. Two tables of unusable key texts feed the refusal tests. A bad private text must
 * throw, while a bad public text must make IsPublicKey and Verify return false.
 */
using System.Security.Cryptography;
using Platform.Resources;
using TestSupport;

namespace PlatformTests.Resources;

/// <summary>Manifest keys of the P-256 curve only, in the forms a server's key file and a client's setting hold them.</summary>
public class ManifestSignatureTests
{
    private static readonly byte[] Manifest = "{\"package\":\"DefaultPackage\",\"version\":\"1.0.0\",\"files\":[]}"u8.ToArray();

    [Fact]
    public void A_key_from_its_pem_or_its_base64_signs_what_its_public_key_verifies()
    {
        var pair = TestKeyPair.New();

        foreach (var text in new[] { pair.PrivatePem, pair.PrivateKey, "\n" + pair.PrivatePem + "\n" })
        {
            // The PEM wrapped in line breaks must load like the bare one, so surrounding white
            // space does not count.
            var key = ManifestSignature.PrivateKeyFromText(text);
            Assert.Equal(pair.PublicKey, ManifestSignature.PublicKeyOf(key));
            Assert.True(ManifestSignature.Verify(pair.PublicKey, Manifest, ManifestSignature.Sign(key, Manifest)));
        }

        // PrivateKeyFromText gives back the Base64 form, so going from Base64 to PEM and back must
        // end at the same string.
        Assert.Equal(pair.PrivateKey, ManifestSignature.PrivateKeyFromText(ManifestSignature.PrivateKeyPem(pair.PrivateKey)));
        Assert.True(ManifestSignature.IsPublicKey(pair.PublicKey));
    }

    /// <summary>
    /// Each row holds a function, so its key is made when the row runs and not when the table is
    /// built.
    /// </summary>
    public static TheoryData<string, Func<string>> NoPrivateKeys() => new()
    {
        { "not a key", () => "not a key at all" },
        { "a public key's PEM", () => TestKeyPair.New().PublicPem },
        { "the curve's own PEM (not PKCS #8)", () => TestKeyPair.New().EcPrivatePem },
        { "a P-384 key", () => TestKeyPair.New(ECCurve.NamedCurves.nistP384).PrivatePem },
        { "a 256-bit key of another curve", () => TestKeyPair.New(ECCurve.NamedCurves.brainpoolP256r1).PrivatePem },
        { "an RSA key", () => RsaKey() },
    };

    [Theory]
    [MemberData(nameof(NoPrivateKeys))]
    public void A_text_without_a_pkcs8_p256_private_key_is_refused(string what, Func<string> text)
    {
        var e = Record.Exception(() => ManifestSignature.PrivateKeyFromText(text()));

        // An accepted text leaves e null, which matches neither type, so the assertion fails and
        // names the row.
        Assert.True(e is FormatException or CryptographicException, what + ": " + e);
    }

    public static TheoryData<string, Func<string?>> NoPublicKeys() => new()
    {
        { "empty", () => "" },
        { "missing", () => null },
        { "not Base64", () => "not a key" },
        { "a private key", () => TestKeyPair.New().PrivateKey },
        { "a P-384 key", () => TestKeyPair.New(ECCurve.NamedCurves.nistP384).PublicKey },
        { "a 256-bit key of another curve", () => TestKeyPair.New(ECCurve.NamedCurves.brainpoolP256r1).PublicKey },
    };

    [Theory]
    [MemberData(nameof(NoPublicKeys))]
    public void Only_a_p256_public_key_is_a_manifest_key_and_nothing_verifies_under_another(string what, Func<string?> key)
    {
        var text = key();

        Assert.False(ManifestSignature.IsPublicKey(text), what);
        // The signature comes from a real P-256 key, so the key text is what gets refused, and
        // even null must give false instead of an exception.
        Assert.False(ManifestSignature.Verify(text, Manifest, ManifestSignature.Sign(TestKeyPair.New().PrivateKey, Manifest)), what);
    }

    [Fact]
    public void A_signature_of_a_key_of_another_256_bit_curve_does_not_verify()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.brainpoolP256r1);
        var signature = Convert.ToBase64String(other.SignData(Manifest, HashAlgorithmName.SHA256));

        // Key and signature belong together here, so a mismatched pair cannot be the reason for
        // the refusal.
        Assert.False(ManifestSignature.Verify(Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()), Manifest, signature));
    }

    private static string RsaKey()
    {
        using var rsa = RSA.Create(2048);
        return rsa.ExportPkcs8PrivateKeyPem();
    }
}
