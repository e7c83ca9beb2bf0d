using System.Security.Cryptography;

namespace TestSupport;

/// <summary>
/// A manifest signing key pair made while the tests run, so that no private key is kept in the repository: the
/// private key as Base64 of its PKCS #8 form (and as PEM, as a key file holds it), the public key as Base64 of its
/// SubjectPublicKeyInfo, the form of MANIFEST_PUBLIC_KEY.
/// </summary>
public sealed record TestKeyPair(string PrivateKey, string PublicKey)
{
    /// <summary>A new pair of the P-256 curve, or of <paramref name="curve"/>.</summary>
    public static TestKeyPair New(ECCurve? curve = null)
    {
        using var key = ECDsa.Create(curve ?? ECCurve.NamedCurves.nistP256);
        return new TestKeyPair(Convert.ToBase64String(key.ExportPkcs8PrivateKey()), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The private key in PKCS #8 PEM.</summary>
    public string PrivatePem => PemEncoding.WriteString("PRIVATE KEY", Convert.FromBase64String(PrivateKey));

    /// <summary>The private key in the curve's own PEM form (SEC 1), which is not PKCS #8.</summary>
    public string EcPrivatePem => PemEncoding.WriteString("EC PRIVATE KEY", EcPrivateDer);

    /// <summary>The private key in the curve's own DER form (SEC 1).</summary>
    public byte[] EcPrivateDer
    {
        get
        {
            using var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(PrivateKey), out _);
            return key.ExportECPrivateKey();
        }
    }

    /// <summary>The public key in PEM.</summary>
    public string PublicPem => PemEncoding.WriteString("PUBLIC KEY", Convert.FromBase64String(PublicKey));
}
