using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brindle.Tools.GameServer;

/// <summary>
/// Checks sandbox store receipts: "signedData" is the purchase as JSON text (with "productId"
/// and "orderId", both required), "dataSignature" the base64 ECDSA P-256 / SHA-256 signature of its UTF-8 bytes,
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

    /// <summary>The product and order ids of a receipt whose signature holds and that names both, else null.</summary>
    public (string ProductId, string OrderId)? Verify(string signedData, string dataSignature)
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
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // One purchase is one order: the id it is remembered by, however its text is written.
            return Text("productId") is { Length: > 0 } product && Text("orderId") is { Length: > 0 } order ? (product, order) : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>The digest of a receipt's signed text, by which an older server remembered it.</summary>
    public static string HashOf(string signedData) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(signedData)));
}

/// <summary>The sandbox store's key pair, made once where the sandbox runs: the private half for the game, the public half for the server.</summary>
public static class StoreKeyFiles
{
    /// <summary>Writes a new P-256 key pair as PEM files (owner-only) unless the private one exists; 0 on success.</summary>
    public static int Make(string privatePath, string publicPath, TextWriter error)
    {
        try
        {
            if (File.Exists(privatePath) && File.Exists(publicPath)) return 0;
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            if (File.Exists(privatePath)) key.ImportFromPem(File.ReadAllText(privatePath));
            else Write(privatePath, key.ExportPkcs8PrivateKeyPem());
            Write(publicPath, key.ExportSubjectPublicKeyInfoPem());
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            error.WriteLine($"the store key pair cannot be made at {privatePath}: {e.Message}");
            return 1;
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}
