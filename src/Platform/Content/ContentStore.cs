using Brindle.Platform.Logging;

namespace Brindle.Platform.Content;

/// <summary>
/// Read-only access to the game's content folder. Packaged resources are
/// addressed by a path such as "LevelsJson/q-m3-1" and live under
/// content/resources/ with their kind's extension.
/// </summary>
public sealed class ContentStore
{
    public string Root { get; }

    public ContentStore(string root) => Root = Path.GetFullPath(root);

    /// <summary>Finds content/: BRINDLE_CONTENT_DIR, else the first "content" folder above the program.</summary>
    public static ContentStore Locate()
    {
        string? env = Environment.GetEnvironmentVariable("BRINDLE_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return new ContentStore(env);
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "resources"))) return new ContentStore(candidate);
            dir = dir.Parent;
        }
        return new ContentStore(Path.Combine(AppContext.BaseDirectory, "content"));
    }

    /// <summary>
    /// Resolves a relative content path to a file inside <see cref="Root"/>; null when the
    /// path is rooted or climbs out of the folder.
    /// </summary>
    public string? Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        if (relativePath.Contains('\0')) return null;
        string full = Path.GetFullPath(Path.Combine(Root, relativePath));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The largest text file the store reads; every level, template and setting is far smaller.</summary>
    public const long MaxTextBytes = 4 * 1024 * 1024;

    /// <summary>Text of a regular file under content/ of at most <see cref="MaxTextBytes"/>, or null with a warning naming it.</summary>
    public string? ReadText(string relativePath)
    {
        string? full = Resolve(relativePath);
        if (full == null)
        {
            Log.Warning($"[Content] refused path outside the content folder: {relativePath}");
            return null;
        }
        if (!File.Exists(full))
        {
            Log.Warning($"[Content] missing resource: {relativePath}");
            return null;
        }
        if (RegularFile.TryReadText(full, MaxTextBytes, out string text, out string reason)) return text;
        Log.Warning($"[Content] refused {relativePath}: {reason}");
        return null;
    }

    public bool Exists(string relativePath)
    {
        string? full = Resolve(relativePath);
        return full != null && File.Exists(full);
    }

    /// <summary>A packaged JSON text resource: "LevelsJson/q-m3-1" is resources/LevelsJson/q-m3-1.json.</summary>
    public string? LoadTextResource(string resourcePath) => ReadText(ResourceFile(resourcePath, ".json"));

    public bool ResourceExists(string resourcePath) => Exists(ResourceFile(resourcePath, ".json"));

    public static string ResourceFile(string resourcePath, string extension) =>
        Path.Combine("resources", resourcePath + extension);

    /// <summary>Names (without extension) of the resources in a folder, sorted ordinally.</summary>
    public IReadOnlyList<string> ListResources(string folder, string extension = ".json")
    {
        string? dir = Resolve(Path.Combine("resources", folder));
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        var names = Directory.GetFiles(dir, "*" + extension)
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}

/// <summary>Where the player's files live.</summary>
public static class DataPaths
{
    /// <summary>BRINDLE_DATA_DIR, else $XDG_DATA_HOME/brindle, else ~/.local/share/brindle (relative values are passed over).</summary>
    public static string DataDirectory()
    {
        string? env = Environment.GetEnvironmentVariable("BRINDLE_DATA_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathFullyQualified(env)) return Path.GetFullPath(env);
        // a relative XDG_DATA_HOME is to be ignored
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "brindle");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "brindle");
    }
}
