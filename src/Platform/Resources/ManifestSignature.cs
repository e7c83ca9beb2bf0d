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

    private static ECDsa ImportPrivateKey(string privateKeyPkcs8)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKeyPkcs8.Trim()), out _);
            if (key.KeySize != 256)
            {
                throw new CryptographicException("a manifest signing key is a P-256 key");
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
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            return key.KeySize == 256 && key.VerifyData(manifestBytes, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature text as stored or served: the Base64 line in ASCII.</summary>
    public static byte[] ToBytes(string signatureText) => Encoding.ASCII.GetBytes(signatureText);
}
