using System.Security.Cryptography;
using System.Text;
using Platform.Files;
using Platform.Resources;

namespace Servers.HotUpdate;

/// <summary>A manifest signing key that cannot be read or kept; the message is one line naming where it came from.</summary>
public sealed class ManifestSigningKeyException(string message, Exception? inner = null) : InvalidOperationException(message, inner);

/// <summary>
/// Where the hot-update server's private manifest key comes from: a PKCS #8 PEM file (the Servers program's
/// <c>--signing-key FILE</c>), else <see cref="Variable"/> (PEM or the bare Base64 of PKCS #8), else the key of its
/// data folder, "manifest-signing.key", made at the first start (readable by its owner only) and used from then
/// on; a server without a data folder makes a key for its own run. The key is never shared: what clients take is
/// its public half, which the server writes to "manifest-signing.pub" in its data folder at every start. A key
/// file that group or others may read or write is refused, as ssh refuses such a private key.
/// </summary>
public static class ManifestSigningKey
{
    /// <summary>The environment variable of the server's manifest signing key.</summary>
    public const string Variable = "TORNVALE_SERVER_MANIFEST_SIGNING_KEY";

    /// <summary>The Servers program's option naming a key file.</summary>
    public const string FileOption = "--signing-key";

    /// <summary>The private key made for a data folder, in PKCS #8 PEM.</summary>
    public const string PrivateKeyFileName = "manifest-signing.key";

    /// <summary>The public key of the key in use, in the text form of the client setting MANIFEST_PUBLIC_KEY.</summary>
    public const string PublicKeyFileName = "manifest-signing.pub";

    /// <summary>The longest key file read: a P-256 key in PEM is some hundred bytes.</summary>
    public const long MaxFileBytes = 64 << 10;

    /// <summary>The private key (Base64 of PKCS #8) from the first of the file, the variable and the data folder; a new one without any.</summary>
    /// <exception cref="ManifestSigningKeyException">the key named cannot be read, is no P-256 key, or cannot be kept in the data folder.</exception>
    public static string Resolve(string? keyFile, string? dataFolder)
    {
        if (keyFile is not null)
        {
            return FromFile(keyFile, FileOption + " " + keyFile);
        }

        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text)
        {
            return Parse(text, Variable);
        }

        if (dataFolder is null)
        {
            return ManifestSignature.NewPrivateKey();
        }

        var path = Path.Combine(dataFolder, PrivateKeyFileName);
        return Path.Exists(path) ? FromFile(path, path, "; remove it to have a new key made (and give clients its public key)") : Make(path);
    }

    /// <summary>Writes the public key of the key in use to the data folder, replacing what stood there.</summary>
    public static void WritePublicKey(string dataFolder, string publicKey)
    {
        var path = Path.Combine(dataFolder, PublicKeyFileName);
        Keep(path, () => WriteNew(path, publicKey, replace: true));
    }

    // What no one but the key's owner may do with its file.
    private const UnixFileMode OpenToOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    private static string FromFile(string path, string source, string remedy = "")
    {
        string text;
        try
        {
            text = WholeFile.ReadText(path, MaxFileBytes);
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) is var mode && (mode & OpenToOthers) != 0)
            {
                throw new ManifestSigningKeyException(
                    $"{source}: group or others may read or write this private key (mode {Convert.ToString((int)mode, 8).PadLeft(4, '0')}): chmod 600 {path}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ManifestSigningKeyException($"{source}: the manifest signing key cannot be read: {e.Message}", e);
        }

        return Parse(text, source, remedy);
    }

    private static string Parse(string text, string source, string remedy = "")
    {
        try
        {
            return ManifestSignature.PrivateKeyFromText(text);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new ManifestSigningKeyException($"{source}: no ECDSA P-256 private key in PKCS #8 PEM (a \"{ManifestSignature.PrivateKeyPemLabel}\" block){remedy}", e);
        }
    }

    /// <summary>A new key, written for the owner only; when another start has just written one, that one is taken.</summary>
    private static string Make(string path)
    {
        var key = ManifestSignature.NewPrivateKey();
        try
        {
            Keep(path, () => WriteNew(path, ManifestSignature.PrivateKeyPem(key), replace: false));
            return key;
        }
        catch (ManifestSigningKeyException) when (File.Exists(path))
        {
            return FromFile(path, path);
        }
    }

    private static void Keep(string path, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ManifestSigningKeyException($"{path}: cannot be written: {e.Message}", e);
        }
    }

    /// <summary>The text in a new owner-only file of the folder that is then moved into place, so that no reader sees half a key.</summary>
    private static void WriteNew(string path, string text, bool replace)
    {
        PrivateFiles.MakeFolder(Path.GetDirectoryName(path)!);
        PrivateFiles.WriteAtomically(path, Encoding.ASCII.GetBytes(text), replace);
    }
}
