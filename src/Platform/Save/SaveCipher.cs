using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Brindle.Platform.Save;

/// <summary>
/// The text encoding of a save. Encode: UTF-8 of the JSON, Base64, then the Base64
/// text's UTF-8 bytes encrypted with Rijndael (256-bit block, 256-bit key, CBC, PKCS#7);
/// the key is PBKDF2-HMAC-SHA1 of the password over a fresh 32-byte salt, the IV a
/// fresh 32 bytes; the result is Base64(salt | iv | ciphertext). Saves on disk and the
/// server copy share this layout, so none of its constants may change.
/// </summary>
public sealed class SaveCipher
{
    public const int SaltSize = 32;
    public const int IvSize = 32;
    public const int KeySize = 32;
    public const int BlockSize = 32;
    public const int Iterations = 1000;

    private readonly byte[] _password;

    public SaveCipher(string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("the save password is empty", nameof(password));
        _password = Encoding.UTF8.GetBytes(password);
    }

    public string Encode(string json) => Encode(Encoding.UTF8.GetBytes(json));

    /// <summary>Encodes JSON given as UTF-8 bytes.</summary>
    public string Encode(ReadOnlySpan<byte> jsonUtf8)
    {
        // the Base64 text of the JSON, as its (ASCII) UTF-8 bytes
        byte[] plain = new byte[Base64.GetMaxEncodedToUtf8Length(jsonUtf8.Length)];
        Base64.EncodeToUtf8(jsonUtf8, plain, out _, out int plainLength);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltSize);
        byte[] iv = RandomNumberGenerator.GetBytes(IvSize);
        byte[] key = DeriveKey(salt);
        var cipher = CreateCipher(true, key, iv);
        byte[] output = new byte[SaltSize + IvSize + cipher.GetOutputSize(plainLength)];
        Buffer.BlockCopy(salt, 0, output, 0, SaltSize);
        Buffer.BlockCopy(iv, 0, output, SaltSize, IvSize);
        int written = cipher.ProcessBytes(plain, 0, plainLength, output, SaltSize + IvSize);
        written += cipher.DoFinal(output, SaltSize + IvSize + written);
        CryptographicOperations.ZeroMemory(key);
        return Convert.ToBase64String(output, 0, SaltSize + IvSize + written);
    }

    /// <summary>Decodes an encoded save back to its JSON text; false with a reason when it cannot.</summary>
    public bool TryDecode(string encoded, out string json, out string reason) => TryDecode(encoded, out json, out reason, out _);

    /// <summary>The same, also saying whether the text is not a save at all (<see cref="SaveFailureKind.Structure"/>) or does not decrypt.</summary>
    public bool TryDecode(string encoded, out string json, out string reason, out SaveFailureKind kind)
    {
        json = "";
        kind = SaveFailureKind.Structure;
        byte[] all;
        try { all = Convert.FromBase64String(encoded.Trim()); }
        catch (FormatException) { reason = "not Base64"; return false; }

        int cipherLength = all.Length - SaltSize - IvSize;
        if (cipherLength <= 0 || cipherLength % BlockSize != 0)
        {
            reason = $"wrong length ({all.Length} bytes)";
            return false;
        }
        kind = SaveFailureKind.Decryption;
        byte[] salt = all.AsSpan(0, SaltSize).ToArray();
        byte[] iv = all.AsSpan(SaltSize, IvSize).ToArray();
        byte[] key = DeriveKey(salt);
        byte[] plain;
        try
        {
            var cipher = CreateCipher(false, key, iv);
            byte[] buffer = new byte[cipher.GetOutputSize(cipherLength)];
            int n = cipher.ProcessBytes(all, SaltSize + IvSize, cipherLength, buffer, 0);
            n += cipher.DoFinal(buffer, n);
            plain = buffer.AsSpan(0, n).ToArray();
        }
        catch (CryptoException)
        {
            reason = "cannot decrypt (wrong password or damaged data)";
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }

        try
        {
            json = new UTF8Encoding(false, true).GetString(Convert.FromBase64String(Encoding.ASCII.GetString(plain)));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or DecoderFallbackException)
        {
            reason = "decrypted text is not a save (wrong password or damaged data)";
            return false;
        }
        reason = "";
        kind = SaveFailureKind.None;
        return true;
    }

    private byte[] DeriveKey(byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(_password, salt, Iterations, HashAlgorithmName.SHA1, KeySize);

    private static PaddedBufferedBlockCipher CreateCipher(bool encrypt, byte[] key, byte[] iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockSize * 8)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher;
    }
}
