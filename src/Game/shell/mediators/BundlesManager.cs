using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Templates;

namespace Vela.Brindle.Managers;

/// <summary>Loads object templates out of asset bundles (content/bundles/NAME/); bundle names are lower-cased.</summary>
public class BundlesManager
{
    [Inject(Optional = true)] private TemplateLoader? _templates = null;
    [Inject(Optional = true)] private ContentStore? _content = null;

    /// <summary>
    /// The load of a template, done a frame or more later; its result is null, with a log line, when
    /// the bundle has no such asset. Null at once, with a log line, when there is no such bundle.
    /// </summary>
    public TemplateHandle? LoadAsset(string bundleName, string assetName)
    {
        string bundle = (bundleName ?? "").ToLowerInvariant();
        if (_templates == null || !BundleExists(bundle))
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
    private bool BundleExists(string bundle)
    {
        if (_content == null) return true;
        if (bundle.Length == 0 || bundle.IndexOfAny(new[] { '/', '\\' }) >= 0 || bundle.Contains("..")) return false;
        string? folder = _content.Resolve(Path.Combine("bundles", bundle));
        return folder != null && Directory.Exists(folder);
    }
}
