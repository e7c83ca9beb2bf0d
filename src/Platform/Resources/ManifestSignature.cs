using System.Security.Cryptography;
using System.Text;

namespace Platform.Resources;

/// <summary>
/// The signature of a manifest: ECDSA over the NIST P-256 curve with SHA-256, in the fixed-size IEEE P1363
/// form, written as one line of Base64 text. The content server signs the exact bytes of each manifest it
/// serves with its private key and serves the signature as "{package}_{version}.json.sig" beside it; the client
/// holds only the public key (Base64 of its SubjectPublicKeyInfo) and checks the signature of every manifest it
/// fetches and of every one it takes from its cache, where the signature is kept as "Manifests/{version}.json.sig".
/// </summary>
public static class ManifestSignature
{
    /// <summary>The extension of a signature file, after the manifest's own name.</summary>
    public const string FileExtension = ".sig";

    /// <summary>The longest signature text read (a P-256 signature is 88 characters of Base64).</summary>
    public const int MaxTextLength = 1024;

    /// <summary>The label of a private key's PEM block in its PKCS #8 form.</summary>
    public const string PrivateKeyPemLabel = "PRIVATE KEY";

    /// <summary>The object identifier of the NIST P-256 curve (secp256r1).</summary>
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The signature text of the bytes under the private key (Base64 of its PKCS #8 form).</summary>
    public static string Sign(string privateKeyPkcs8, ReadOnlySpan<byte> manifestBytes)
    {
        using var key = ImportPrivateKey(privateKeyPkcs8);
        return Convert.ToBase64String(key.SignData(manifestBytes, HashAlgorithmName.SHA256));
    }

    /// <summary>The public key (Base64 of its SubjectPublicKeyInfo) of a private key.</summary>
    public static string PublicKeyOf(string privateKeyPkcs8)
    {
        using var key = ImportPrivateKey(privateKeyPkcs8);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>A new P-256 private key (Base64 of its PKCS #8 form).</summary>
    public static string NewPrivateKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    /// <summary>
    /// The private key of a text that holds one: a PEM block "PRIVATE KEY" (PKCS #8) or the bare Base64 of the
    /// PKCS #8 form, as Base64 of that form.
    /// </summary>
    /// <exception cref="FormatException">the text holds no PKCS #8 key.</exception>
    /// <exception cref="CryptographicException">the key is not an ECDSA P-256 private key.</exception>
    public static string PrivateKeyFromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var base64 = text.Trim();
        if (PemEncoding.TryFind(text, out var fields))
        {
            if (text[fields.Label] != PrivateKeyPemLabel)
            {
                throw new FormatException($"the PEM block is \"{text[fields.Label]}\", not \"{PrivateKeyPemLabel}\" (PKCS #8)");
            }

            base64 = text[fields.Base64Data];
        }

        using var key = ImportPrivateKey(base64);
        return Convert.ToBase64String(key.ExportPkcs8PrivateKey());
    }

    /// <summary>The PEM text of a private key (Base64 of its PKCS #8 form), as a key file holds it.</summary>
    public static string PrivateKeyPem(string privateKeyPkcs8) =>
        PemEncoding.WriteString(PrivateKeyPemLabel, Convert.FromBase64String(privateKeyPkcs8.Trim())) + "\n";

    /// <summary>Whether the text is an ECDSA P-256 public key in the form the client holds (Base64 of its SubjectPublicKeyInfo).</summary>
    public static bool IsPublicKey(string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            return false;
        }

        try
        {
            using var key = ImportPublicKey(publicKey);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    private static ECDsa ImportPrivateKey(string privateKeyPkcs8) =>
        Import(key => key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKeyPkcs8.Trim()), out _));

    private static ECDsa ImportPublicKey(string publicKey) =>
        Import(key => key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _));

    /// <summary>A key read by <paramref name="import"/>, which must be one of the P-256 curve (a 256-bit key of another curve is not).</summary>
    private static ECDsa Import(Action<ECDsa> import)
    {
        var key = ECDsa.Create();
        try
        {
            import(key);
            if (key.ExportParameters(false).Curve.Oid?.Value != P256Oid)
            {
                throw new CryptographicException("a manifest key is an ECDSA key of the P-256 curve");
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the signature text is the public key's signature of the bytes. A missing or unreadable key,
    /// signature or text answers false: nothing unsigned passes.
    /// </summary>
    public static bool Verify(string? publicKey, ReadOnlySpan<byte> manifestBytes, string? signatureText)
    {
        if (string.IsNullOrWhiteSpace(publicKey) || string.IsNullOrWhiteSpace(signatureText) || signatureText.Length > MaxTextLength)
        {
            return false;
        }

        try
        {
            using var key = ImportPublicKey(publicKey);
            return key.VerifyData(manifestBytes, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature text as stored or served: the Base64 line in ASCII.</summary>
    public static byte[] ToBytes(string signatureText) => Encoding.ASCII.GetBytes(signatureText);
}
