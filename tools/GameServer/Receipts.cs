using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brindle.Tools.GameServer;

/// <summary>
/// Checks sandbox store receipts: "signedData" is the purchase as JSON text (with "productId"
/// and "orderId"), "dataSignature" the base64 ECDSA P-256 / SHA-256 signature of its UTF-8 bytes,
/// made with the store's private key; the server holds only the public key.
/// </summary>
public sealed class Receipts
{
    private readonly ECDsa? _key;

    public Receipts(string? publicKeyPem) 
    {
        if (string.IsNullOrWhiteSpace(publicKeyPem)) return;
        _key = ECDsa.Create();
        _key.ImportFromPem(publicKeyPem);
    }

    public static Receipts FromFile(string? path, TextWriter log)
    {
        if (path == null || !File.Exists(path))
        {
            log.WriteLine($"[receipts] no store public key at {path ?? "(none)"}; every receipt is refused");
            return new Receipts(null);
        }
        try { return new Receipts(File.ReadAllText(path)); }
        catch (Exception e) when (e is ArgumentException or CryptographicException or IOException)
        {
            log.WriteLine($"[receipts] the store public key {path} cannot be read ({e.Message}); every receipt is refused");
            return new Receipts(null);
        }
    }

    /// <summary>The product id of a receipt whose signature holds, else null.</summary>
    public string? Verify(string signedData, string dataSignature)
    {
        if (_key == null) return null;
        byte[] signature;
        try { signature = Convert.FromBase64String(dataSignature); }
        catch (FormatException) { return null; }
        byte[] data = Encoding.UTF8.GetBytes(signedData);
        if (!_key.VerifyData(data, signature, HashAlgorithmName.SHA256)) return null;
        try
        {
            using var doc = JsonDocument.Parse(signedData);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("productId", out var id) && id.ValueKind == JsonValueKind.String
                ? id.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The key a receipt is remembered by (its signed data's digest), so one receipt verifies once.</summary>
    public static string HashOf(string signedData) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signedData)));
}
