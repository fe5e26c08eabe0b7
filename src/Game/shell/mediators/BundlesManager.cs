using Brindle.Platform.Content;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;

namespace Vela.Brindle.Managers;

/// <summary>An open asset bundle: a folder of content/bundles/.</summary>
public sealed class AssetBundle
{
    public AssetBundle(string name, string folder) { Name = name; Folder = folder; }
    public string Name { get; }
    public string Folder { get; }
}

/// <summary>
/// Opens asset bundles (content/bundles/NAME/) on first use and loads named assets out of them;
/// bundle names are lower-cased. Requests that overlap share one open; only the request that
/// started a failed open sees its error, and the next request tries again.
/// </summary>
public class BundlesManager
{
    [Inject(Optional = true)] private TemplateLoader? _templates = null;
    [Inject(Optional = true)] private ContentStore? _content = null;

    private readonly Dictionary<string, AssetBundle> _assetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<AssetBundle?>> _loadingAssetBundles = new(StringComparer.Ordinal);
    private Task? _initTask;
    private bool _init;

    /// <summary>Opens made so far (tests count them).</summary>
    public int OpensStarted { get; private set; }

    /// <summary>Sets up the loader once; overlapping callers share the one set-up.</summary>
    public Task Init() => _initTask ??= InitCore();

    private async Task InitCore()
    {
        await Task.Yield();
        _init = true;
    }

    /// <summary>The open bundle; the request that started a failed open raises "Failed to load AssetBundle!", waiters get null.</summary>
    public async Task<AssetBundle?> GetBundle(string assetBundleName)
    {
        if (!_init) await Init();
        string name = (assetBundleName ?? "").ToLowerInvariant();
        if (_loadingAssetBundles.TryGetValue(name, out var pending))
        {
            try { return await pending; }
            catch (InvalidOperationException) { return null; }
        }
        if (_assetBundles.TryGetValue(name, out var open)) return open;
        var operation = Open(name);
        _loadingAssetBundles[name] = operation;
        try
        {
            var bundle = await operation;
            _assetBundles[name] = bundle!;
            return bundle;
        }
        finally { _loadingAssetBundles.Remove(name); }
    }

    private async Task<AssetBundle?> Open(string name)
    {
        OpensStarted++;
        await Task.Yield();
        string? folder = BundleFolder(name);
        if (folder == null) throw new InvalidOperationException("Failed to load AssetBundle!");
        return new AssetBundle(name, folder);
    }

    /// <summary>
    /// The named asset of the bundle (an object template or a conversation database), or null when
    /// the bundle has no such asset; a bundle that cannot be opened gives null with an error line.
    /// </summary>
    public async Task<T?> LoadAsset<T>(string assetBundleName, string assetName) where T : class
    {
        if (!_init) await Init();
        AssetBundle? bundle;
        try { bundle = await GetBundle(assetBundleName); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
        if (bundle == null) return null;
        object? asset = null;
        if (Data.LevelAllData.IsPlainName(assetName))
        {
            if (typeof(T) == typeof(GameObject)) asset = _templates?.LoadBundleAsset(bundle.Name, assetName);
            else if (typeof(T) == typeof(DialogueDatabase))
                asset = DialogueDatabase.FromJson(_content?.ReadText(TemplateLoader.BundleFile(bundle.Name, assetName)), $"{bundle.Name}/{assetName}");
        }
        if (asset is not T typed)
        {
            Log.Error($"Failed to load asset '{assetName}' from bundle '{bundle.Name}'.");
            return null;
        }
        return typed;
    }

    /// <summary>
    /// The load of a view template, done a frame or more later; its result is null, with a log line, when
    /// the bundle has no such asset. Null at once, with a log line, when there is no such bundle.
    /// </summary>
    public TemplateHandle? LoadAsset(string bundleName, string assetName)
    {
        string bundle = (bundleName ?? "").ToLowerInvariant();
        if (_templates == null || BundleFolder(bundle) == null)
        {
            Log.Error("Failed to load AssetBundle!");
            return null;
        }
        var handle = _templates.LoadBundleAssetAsync(bundle, assetName);
        handle.Completed += h =>
        {
            if (h.Result == null) Log.Error($"Failed to load asset '{assetName}' from bundle '{bundle}'.");
        };
        return handle;
    }

    // A bundle is a folder of content/bundles/; a name that leaves that folder is no bundle.
    private string? BundleFolder(string bundle)
    {
        if (bundle.Length == 0 || bundle.IndexOfAny(new[] { '/', '\\' }) >= 0 || bundle.Contains("..")) return null;
        if (_content == null) return bundle;
        string? folder = _content.Resolve(Path.Combine("bundles", bundle));
        return folder != null && Directory.Exists(folder) ? folder : null;
    }
}
