using System.Text;
using System.Text.Json;
using Brindle.Platform.Logging;

namespace Vela.Brindle.Statistics;

/// <summary>
/// Values that must never reach a log of the outside services: keys, secrets, tokens, receipts,
/// passwords. Known values are replaced wherever they appear; a property whose name says it
/// holds one is written as "***" whatever its value.
/// </summary>
public sealed class SecretFilter
{
    public const string Mask = "***";
    private static readonly string[] SecretWords = { "password", "pass", "secret", "token", "receipt", "signature", "apikey", "api_key", "key" };

    private readonly List<Func<string?>> _secrets = new();

    /// <summary>Adds a secret, read at every write (a password may change during the run).</summary>
    public void Add(Func<string?> secret) => _secrets.Add(secret);

    public void Add(string? secret)
    {
        if (!string.IsNullOrEmpty(secret)) _secrets.Add(() => secret);
    }

    public static bool IsSecretName(string name)
    {
        string lower = name.ToLowerInvariant();
        foreach (string word in SecretWords)
            if (lower == word || lower.EndsWith(word, StringComparison.Ordinal) || lower.StartsWith(word + "_", StringComparison.Ordinal)
                || lower.Contains("." + word, StringComparison.Ordinal)) return true;
        return false;
    }

    public string Clean(string text)
    {
        foreach (var secret in _secrets)
        {
            string? s = secret();
            // Very short values would mask ordinary words; secrets are never that short.
            if (s is { Length: >= 6 } && text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask, StringComparison.Ordinal);
        }
        return text;
    }
}

/// <summary>
/// Appends one JSON object per line to a file in the data folder: what a stand-in for an
/// outside service (analytics, publisher, social, notifications) was asked to do. Every text
/// passes the <see cref="SecretFilter"/>. A write that fails is logged once and dropped;
/// nothing here throws.
/// </summary>
public sealed class JsonLinesLog
{
    private readonly SecretFilter _filter;
    private readonly Func<DateTime> _now;
    private bool _warned;

    public JsonLinesLog(string path, SecretFilter filter, Func<DateTime>? utcNow = null)
    {
        Path = path;
        _filter = filter;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Path { get; }

    /// <summary>Writes {"time", "op", then the fields in order}.</summary>
    public void Write(string op, params (string Name, object? Value)[] fields)
    {
        try
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("time", _now().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("op", op);
                foreach (var (name, value) in fields)
                {
                    w.WritePropertyName(name);
                    WriteValue(w, name, value);
                }
                w.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(stream.GetBuffer(), 0, (int)stream.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (_warned) return;
            _warned = true;
            // A warning, not an exception report: the analytics must not hear about their own faults.
            Log.Warning($"[Services] cannot write {System.IO.Path.GetFileName(Path)}: {e.Message}; its lines are dropped");
        }
    }

    private void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        if (value != null && SecretFilter.IsSecretName(name) && value is not bool)
        {
            w.WriteStringValue(SecretFilter.Mask);
            return;
        }
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case string s: w.WriteStringValue(_filter.Clean(s)); break;
            case IEnumerable<KeyValuePair<string, object>> map:
                w.WriteStartObject();
                foreach (var (key, v) in map)
                {
                    w.WritePropertyName(_filter.Clean(key));
                    WriteValue(w, key, v);
                }
                w.WriteEndObject();
                break;
            case IEnumerable<string> list:
                w.WriteStartArray();
                foreach (string s in list) w.WriteStringValue(_filter.Clean(s));
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(_filter.Clean(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "")); break;
        }
    }
}
