using System.Security.Cryptography;
using System.Text;
using MXPASdk;
using Shell;

namespace AES;

/// <summary>
/// The shared text cipher of the shell and its servers. The key is never stored: it is derived on first
/// use from the package name and the cipher settings, so every install of the package and the servers
/// that serve it arrive at the same key. Equal plain texts give equal cipher texts (fixed IV), which the
/// encrypted preference store relies on. The derived key must never be written to a log.
/// </summary>
public class AESTools
{
    private static volatile AesEncryption? realAex;
    private static string realKey = string.Empty;

    /// <summary>The derived key (32 lower-case hexadecimal characters).</summary>
    public static string RealKey
    {
        get
        {
            EnsureInitialised();
            return realKey;
        }
    }

    public static string Encrypt(string info)
    {
        EnsureInitialised();
        return realAex!.Encrypt(info);
    }

    public static string Decrypt(string info)
    {
        EnsureInitialised();
        return realAex!.Decrypt(info);
    }

    /// <summary>Derives the key again and replaces the shared cipher (equal values unless the settings changed).</summary>
    public static void InitAES()
    {
        var key = GetRealKey();
        realKey = key;
        realAex = new AesEncryption(key);
    }

    /// <summary>Runs the whole key derivation afresh and returns the key; stores nothing.</summary>
    public static string GetRealKey() => DeriveKey(MXPASdkMgr.PACKAGE_NAME);

    /// <summary>The key derivation for a given package name.</summary>
    internal static string DeriveKey(string packageName)
    {
        var salt = "_" + ShellSettings.FixedKey + "_" + ShellSettings.KeyDate;
        var c = new AesEncryption(ShellSettings.FixedKey).Encrypt(packageName + salt);
        var head = c.Substring(0, 16);
        var tail = c.Substring(c.Length - 16);
        var mixed = Convert.ToBase64String(Encoding.UTF8.GetBytes(tail)).Substring(0, 14)
            + ShellSettings.KeyInfix
            + head;
        return CreateMD5(mixed);
    }

    /// <summary>Forgets the derived key and the shared cipher; the next use derives them again.</summary>
    internal static void ResetForTests()
    {
        realAex = null;
        realKey = string.Empty;
    }

    private static void EnsureInitialised()
    {
        if (realAex is null)
        {
            InitAES();
        }
    }

    private static string CreateMD5(string input) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input))).ToLowerInvariant();
}
