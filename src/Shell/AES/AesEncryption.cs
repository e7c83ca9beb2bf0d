using System.Security.Cryptography;
using System.Text;
using Shell;

namespace AES;

/// <summary>
/// One text cipher: AES in CBC mode with PKCS7 padding under the configured IV, Base64 cipher text.
/// The key size follows the key text: 16 ASCII characters give AES-128, 32 give AES-256.
/// Every operation builds its own AES object, so one instance may be used from several threads.
/// </summary>
public class AesEncryption
{
    private readonly string iv;
    private readonly string key;

    public AesEncryption(string keyString)
    {
        iv = ShellSettings.IvText;
        key = keyString;
    }

    public string Encrypt(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var plain = Encoding.UTF8.GetBytes(plainText);
        using var aes = CreateAes();
        using var encryptor = aes.CreateEncryptor();
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }

    public string Decrypt(string cipherText)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var cipher = Convert.FromBase64String(cipherText);
        using var aes = CreateAes();
        using var decryptor = aes.CreateDecryptor();
        return Encoding.UTF8.GetString(decryptor.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    private Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.BlockSize = 128;
        aes.KeySize = 128;
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.IV = Encoding.UTF8.GetBytes(iv);
        aes.Mode = CipherMode.CBC;
        return aes;
    }
}
