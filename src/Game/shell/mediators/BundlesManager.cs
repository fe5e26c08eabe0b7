using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;

namespace Vela.Brindle.Managers;

/// <summary>Loads object templates out of asset bundles (content/bundles/NAME/); bundle names are lower-cased.</summary>
public class BundlesManager
{
    [Inject(Optional = true)] private TemplateLoader? _templates = null;

    /// <summary>The template, a frame or more later; null with a log line when the bundle has no such asset.</summary>
    public async Task<GameObject?> LoadAsset(string bundleName, string assetName)
    {
        if (_templates == null)
        {
            Log.Error("Failed to load AssetBundle!");
            return null;
        }
        string bundle = (bundleName ?? "").ToLowerInvariant();
        var result = await _templates.LoadBundleAssetAsync(bundle, assetName);
        if (result == null) Log.Error($"Failed to load asset '{assetName}' from bundle '{bundle}'.");
        return result;
    }
}
