using System.Globalization;
using System.Text;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Save;

public enum SaveLoadStatus
{
    /// <summary>No save and no backup under the id.</summary>
    Missing,
    /// <summary>The save (or its backup) was read.</summary>
    Loaded,
    /// <summary>Files existed but none could be read; each was moved aside.</summary>
    Unreadable,
}

public readonly record struct SaveLoadResult<T>(SaveLoadStatus Status, T? Value, bool FromBackup) where T : class;

/// <summary>
/// Stores encoded objects as files named by their id in one folder. A write goes to a
/// temp file, is flushed to disk and renamed over the save, and the previous save stays
/// as "{id}.bak"; so a write interrupted at any point leaves the old or the new save.
/// A save that cannot be read is moved aside under a timestamped name, never overwritten.
/// </summary>
public sealed class SaveSerializer
{
    private SaveCipher? _cipher;
    private readonly Func<DateTime> _now;

    public string Directory { get; }

    public SaveSerializer(string? directory = null, Func<DateTime>? now = null)
    {
        Directory = Path.GetFullPath(directory ?? DataPaths.DataDirectory());
        _now = now ?? (() => DateTime.UtcNow);
    }

    public SaveSerializer(string password, string? directory, Func<DateTime>? now = null) : this(directory, now) =>
        SetPassword(password);

    /// <summary>Sets the password used for every later encode and decode.</summary>
    public void SetPassword(string password) => _cipher = new SaveCipher(password);

    public bool HasPassword => _cipher != null;

    private SaveCipher Cipher =>
        _cipher ?? throw new InvalidOperationException("[Save] the save password is not set");

    public string PathOf(string id) => Path.Combine(Directory, CheckId(id));
    public string BackupPathOf(string id) => PathOf(id) + ".bak";

    /// <summary>True when the save or its backup is on disk.</summary>
    public bool Exists(string id) => File.Exists(PathOf(id)) || File.Exists(BackupPathOf(id));

    public string Encode(string json) => Cipher.Encode(json);

    public bool TryDecode(string text, out string json, out string reason) => Cipher.TryDecode(text, out json, out reason);

    /// <summary>Encodes <paramref name="json"/> and writes it atomically under <paramref name="id"/>.</summary>
    public void Save(string id, string json) => WriteAtomic(id, Encode(json));

    /// <summary>The same for JSON already held as UTF-8 bytes.</summary>
    public void Save(string id, ReadOnlySpan<byte> jsonUtf8) => WriteAtomic(id, Cipher.Encode(jsonUtf8));

    /// <summary>
    /// Writes already encoded text atomically, keeping the previous save as the backup:
    /// the new text goes to "{id}.tmp" and is flushed to disk, then File.Replace makes the
    /// current save the backup (a hard link where the file system has them) and renames
    /// the temp file over the save in one step. The save itself is never missing or partial.
    /// </summary>
    public void WriteAtomic(string id, string text)
    {
        string path = PathOf(id);
        System.IO.Directory.CreateDirectory(Directory);
        string tmp = path + ".tmp";
        WriteFlushed(tmp, Encoding.UTF8.GetBytes(text));
        if (File.Exists(path)) File.Replace(tmp, path, BackupPathOf(id), ignoreMetadataErrors: true);
        else File.Move(tmp, path);
    }

    private static void WriteFlushed(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(true);
    }

    /// <summary>
    /// Reads the save, then its backup. Each file that cannot be decoded or parsed
    /// (<paramref name="parse"/> returns null) is moved aside with a warning.
    /// </summary>
    public SaveLoadResult<T> Load<T>(string id, Func<string, T?> parse) where T : class
    {
        bool anyFile = false;
        foreach (var (path, fromBackup) in new[] { (PathOf(id), false), (BackupPathOf(id), true) })
        {
            if (!File.Exists(path)) continue;
            anyFile = true;
            string failure;
            T? value = null;
            try
            {
                string text = File.ReadAllText(path);
                if (Cipher.TryDecode(text, out string json, out failure))
                {
                    failure = "cannot be parsed";
                    try { value = parse(json); }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // a fault in reading must not cost the player the file: it is kept aside below
                        failure = $"cannot be parsed: {e.GetType().Name}: {e.Message}";
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            if (value != null)
            {
                if (fromBackup) Log.Warning($"[Save] using the backup of \"{id}\"");
                return new SaveLoadResult<T>(SaveLoadStatus.Loaded, value, fromBackup);
            }
            string? aside = MoveAside(path, "unreadable");
            Log.Warning($"[Save] {Path.GetFileName(path)} is unreadable ({failure}); " +
                        (aside != null ? $"moved aside as {aside}" : "it could not be moved aside"));
        }
        return new SaveLoadResult<T>(anyFile ? SaveLoadStatus.Unreadable : SaveLoadStatus.Missing, null, false);
    }

    /// <summary>Copies the current save aside (for example before a newer version is saved over); the copy's name, or null.</summary>
    public string? KeepCopy(string id, string reason, bool fromBackup = false)
    {
        string path = fromBackup ? BackupPathOf(id) : PathOf(id);
        if (!File.Exists(path)) return null;
        string target = AsideName(path, reason);
        try
        {
            File.Copy(path, target);
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Save] cannot copy {Path.GetFileName(path)} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes the save and its backup; files moved aside stay.</summary>
    public void Delete(string id)
    {
        foreach (string path in new[] { PathOf(id), BackupPathOf(id), PathOf(id) + ".tmp" })
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Save] cannot delete {Path.GetFileName(path)}: {e.Message}");
            }
        }
    }

    private string? MoveAside(string path, string reason)
    {
        string target = AsideName(path, reason);
        try
        {
            File.Move(path, target);
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string AsideName(string path, string reason)
    {
        string stamp = _now().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string target = $"{path}.{reason}-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.{reason}-{stamp}-{i}";
        return target;
    }

    /// <summary>Ids become file names: only letters, digits, '-', '_' and inner dots.</summary>
    private static string CheckId(string id)
    {
        bool ok = !string.IsNullOrEmpty(id) && id.Length <= 64 && id[0] != '.' && id[^1] != '.'
                  && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
        return ok ? id : throw new ArgumentException($"[Save] not a plain save id: \"{id}\"", nameof(id));
    }
}
