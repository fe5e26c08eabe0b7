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

/// <summary>Why a save file could not be used.</summary>
public enum SaveFailureKind
{
    None,
    /// <summary>Not an encoded save at all: not Base64, a wrong length, too large.</summary>
    Structure,
    /// <summary>The file could not be read (I/O), or a folder stands in its place.</summary>
    Reading,
    /// <summary>It does not decrypt to a save: another save password, or damaged bytes (the two cannot be told apart).</summary>
    Decryption,
    /// <summary>It decrypts, but the text is not the record asked for.</summary>
    Content,
}

/// <param name="Undecodable">Some file could not be decrypted: most likely it was written with another save password.</param>
/// <param name="Restored">The save was read from a file kept aside earlier (it decodes with the password now set) and is back in place.</param>
/// <param name="Failure">Why the save itself could not be used when its backup was read instead, or the worst failure when nothing was read.</param>
/// <param name="FileTimeUtc">When the file that was read was last written.</param>
public readonly record struct SaveLoadResult<T>(SaveLoadStatus Status, T? Value, bool FromBackup, bool Undecodable = false, bool Restored = false,
    SaveFailureKind Failure = SaveFailureKind.None, DateTime FileTimeUtc = default)
    where T : class;

/// <summary>
/// The file operations of a save write. Tests replace it to fail a write as a full disk or a
/// read-only folder does (tests run as root, where file modes do not stop a write).
/// </summary>
public class SaveFileWriter
{
    public virtual void WriteFlushed(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(true);
    }

    public virtual void Replace(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public virtual void Move(string source, string destination) => File.Move(source, destination);
}

/// <summary>
/// Stores encoded objects as files named by their id in one folder. A write goes to a
/// temp file, is flushed to disk and renamed over the save, and the previous save stays
/// as "{id}.bak"; so a write interrupted at any point leaves the old or the new save.
/// A save that cannot be read is moved aside under a timestamped name, never overwritten; at most
/// <see cref="MaxUnreadableKept"/> such files are kept per id (the two oldest, which hold the save
/// as it was when trouble began, and the newest), and one that decodes again later (the right
/// password is set once more) is put back in place.
/// </summary>
public sealed class SaveSerializer
{
    private SaveCipher? _cipher;
    private readonly Func<DateTime> _now;

    public string Directory { get; }

    public const string UnreadableTag = "unreadable";

    /// <summary>Files moved aside as unreadable that are kept per id.</summary>
    public const int MaxUnreadableKept = 8;

    /// <summary>A save file larger than this is not a save (a profile is a few kilobytes); it is not read into memory.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>The write seam; the real file system unless a test sets another.</summary>
    public SaveFileWriter Files { get; set; } = new();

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
        try
        {
            Files.WriteFlushed(tmp, Encoding.UTF8.GetBytes(text));
            if (File.Exists(path)) Files.Replace(tmp, path, BackupPathOf(id));
            else Files.Move(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a half-written temp file on a full disk is no use to anyone: the save and its backup are unchanged
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Save] cannot delete {Path.GetFileName(tmp)}: {d.Message}");
            }
            throw;
        }
    }

    /// <summary>
    /// Reads the save, then its backup. Each file that cannot be decoded or parsed
    /// (<paramref name="parse"/> returns null) is moved aside with a warning.
    /// </summary>
    public SaveLoadResult<T> Load<T>(string id, Func<string, T?> parse) where T : class
    {
        bool anyFile = false, undecodable = false;
        SaveFailureKind mainFailure = SaveFailureKind.None, worst = SaveFailureKind.None;
        foreach (var (path, fromBackup) in new[] { (PathOf(id), false), (BackupPathOf(id), true) })
        {
            if (System.IO.Directory.Exists(path))
            {
                // nothing to move aside or restore: the folder stays, and is reported
                anyFile = true;
                if (!fromBackup) mainFailure = SaveFailureKind.Reading;
                worst = Worse(worst, SaveFailureKind.Reading);
                Log.Warning($"[Save] {Path.GetFileName(path)} is a folder, not a save; it is left as it is");
                continue;
            }
            if (!File.Exists(path)) continue;
            anyFile = true;
            T? value = TryRead(path, parse, out string failure, out SaveFailureKind kind);
            if (value != null)
            {
                if (fromBackup) Log.Warning($"[Save] using the backup of \"{id}\"");
                return new SaveLoadResult<T>(SaveLoadStatus.Loaded, value, fromBackup, undecodable,
                    Failure: fromBackup ? mainFailure : SaveFailureKind.None, FileTimeUtc: WriteTimeOf(path));
            }
            undecodable |= kind == SaveFailureKind.Decryption;
            if (!fromBackup) mainFailure = kind;
            worst = Worse(worst, kind);
            string? aside = MoveAside(id, path);
            Log.Warning($"[Save] {Path.GetFileName(path)} is unreadable ({kind.ToString().ToLowerInvariant()}: {failure}); " +
                        (aside != null ? $"kept aside as {aside}" : "it could not be moved aside"));
        }
        if (!anyFile) return new SaveLoadResult<T>(SaveLoadStatus.Missing, null, false);
        var restored = RestoreKeptAside(id, parse);
        if (restored != null) return new SaveLoadResult<T>(SaveLoadStatus.Loaded, restored, false, undecodable, Restored: true, Failure: worst);
        return new SaveLoadResult<T>(SaveLoadStatus.Unreadable, null, false, undecodable, Failure: worst);
    }

    // A decryption failure outweighs the others: it may be another password, and the notice must say so.
    private static SaveFailureKind Worse(SaveFailureKind a, SaveFailureKind b) =>
        a == SaveFailureKind.Decryption || b == SaveFailureKind.Decryption ? SaveFailureKind.Decryption : (a == SaveFailureKind.None ? b : a);

    private static DateTime WriteTimeOf(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
    }

    private T? TryRead<T>(string path, Func<string, T?> parse, out string failure, out SaveFailureKind kind) where T : class
    {
        string text;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                failure = $"{length} bytes, larger than any save";
                kind = SaveFailureKind.Structure;
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            kind = SaveFailureKind.Reading;
            return null;
        }
        if (!Cipher.TryDecode(text, out string json, out failure, out kind)) return null;
        kind = SaveFailureKind.Content;
        failure = "cannot be parsed";
        try
        {
            T? value = parse(json);
            if (value != null) kind = SaveFailureKind.None;
            return value;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a fault in reading must not cost the player the file: it is kept aside
            failure = $"cannot be parsed: {e.Message}";
            return null;
        }
    }

    /// <summary>The files kept aside as unreadable under the id, oldest first.</summary>
    public IReadOnlyList<string> KeptAside(string id)
    {
        if (!System.IO.Directory.Exists(Directory)) return Array.Empty<string>();
        return System.IO.Directory.GetFiles(Directory, CheckId(id) + "*." + UnreadableTag + "-*")
            .Where(f => Path.GetFileName(f).StartsWith(id + "." + UnreadableTag + "-", StringComparison.Ordinal)
                        || Path.GetFileName(f).StartsWith(id + ".bak." + UnreadableTag + "-", StringComparison.Ordinal))
            .OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    // The newest file kept aside that reads with the password now set goes back as the save.
    private T? RestoreKeptAside<T>(string id, Func<string, T?> parse) where T : class
    {
        var kept = KeptAside(id);
        for (int i = kept.Count - 1; i >= 0; i--)
        {
            string file = kept[i];
            T? value;
            using (Log.Capture()) value = TryRead(file, parse, out _, out _);
            if (value == null) continue;
            try
            {
                File.Move(file, PathOf(id), overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Save] {Path.GetFileName(file)} reads again but cannot be put back: {e.Message}");
                return value;
            }
            Log.Warning($"[Save] {Path.GetFileName(file)} reads with the save password now set; it is the save \"{id}\" again");
            return value;
        }
        return null;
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

    private string? MoveAside(string id, string path)
    {
        try
        {
            // A file already kept aside byte for byte is not kept twice.
            long length = new FileInfo(path).Length;
            byte[]? bytes = null;
            foreach (string kept in KeptAside(id))
            {
                if (new FileInfo(kept).Length != length) continue;
                bytes ??= File.ReadAllBytes(path);
                if (!File.ReadAllBytes(kept).AsSpan().SequenceEqual(bytes)) continue;
                File.Delete(path);
                return Path.GetFileName(kept);
            }
            string target = AsideName(path, UnreadableTag);
            File.Move(path, target);
            TrimKeptAside(id);
            return Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Bounded: the two oldest (the save as it was when it first failed, and its backup) and the newest stay.
    private void TrimKeptAside(string id)
    {
        var kept = KeptAside(id);
        for (int i = 2; i < kept.Count - (MaxUnreadableKept - 2); i++)
        {
            try
            {
                File.Delete(kept[i]);
                Log.Warning($"[Save] more than {MaxUnreadableKept} unreadable copies of \"{id}\": deleted {Path.GetFileName(kept[i])}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Save] cannot delete {Path.GetFileName(kept[i])}: {e.Message}");
            }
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
