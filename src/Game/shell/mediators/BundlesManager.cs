using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Templates;

namespace Vela.Brindle.Managers;

/// <summary>Loads object templates out of asset bundles (content/bundles/NAME/); bundle names are lower-cased.</summary>
public class BundlesManager
{
    [Inject(Optional = true)] private TemplateLoader? _templates = null;

    /// <summary>The load of a template, done a frame or more later; its result is null, with a log line, when the bundle has no such asset.</summary>
    public TemplateHandle? LoadAsset(string bundleName, string assetName)
    {
        if (_templates == null)
        {
            Log.Error("Failed to load AssetBundle!");
            return null;
        }
        string bundle = (bundleName ?? "").ToLowerInvariant();
        var handle = _templates.LoadBundleAssetAsync(bundle, assetName);
        handle.Completed += h =>
        {
            if (h.Result == null) Log.Error($"Failed to load asset '{assetName}' from bundle '{bundle}'.");
        };
        return handle;
    }
}
