using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Templates;

/// <summary>
/// The location settings (content/settings/LocationsConfig.json): the locations in the order they
/// follow each other, the two controller templates and the conversation UI, the quest-object
/// curves and the emoticon templates. Installed as four instances.
/// </summary>
public class LocationsConfig : Installer
{
    public const string SettingsPath = "settings/LocationsConfig.json";

    public List<LocationDataConfig> LocationsDataConfig = new();
    public Controllers LocationControllers = new();
    public Animations LocationAnimations = new();
    public List<EmoticonData> LocationEmoticons = new();

    /// <summary>Template resource paths of the per-location controllers.</summary>
    public class Controllers
    {
        public string NavigationController = "Location/NavigationController";
        public string CharController = "Location/CharController";
        /// <summary>The location conversation UI's template key; empty keeps the runtime's own.</summary>
        public string DialogUI = "";
    }

    /// <summary>A quest object's scale over its removal and its appearance: (time, value) keys.</summary>
    public class Animations
    {
        public List<float[]> ObjectDisappearScaleCurve = new() { new[] { 0f, 1f }, new[] { 0.3f, 0f } };
        public List<float[]> ObjectAppearScaleCurve = new() { new[] { 0f, 0f }, new[] { 0.3f, 1f } };
    }

    /// <summary>The object template (resource path) shown for an emoticon type.</summary>
    public class EmoticonData
    {
        public Assets.EmoticonType Type;
        public string Template = "";
    }

    public override void InstallBindings(DiContainer container)
    {
        container.BindInstance(LocationsDataConfig);
        container.BindInstance(LocationControllers);
        container.BindInstance(LocationAnimations);
        container.BindInstance(LocationEmoticons);
    }

    /// <summary>Reads the settings; a missing or broken file gives an empty list with an error line.</summary>
    public static LocationsConfig Load(ContentStore content) => FromText(content.ReadText(SettingsPath), SettingsPath);

    public static LocationsConfig FromText(string? text, string where = SettingsPath)
    {
        if (text == null)
        {
            Log.Error($"[Location] no location settings at {where}; no location can be shown");
            return new LocationsConfig();
        }
        try
        {
            var config = JsonSerializer.Deserialize<LocationsConfig>(text, ComponentRegistry.JsonOptions) ?? new LocationsConfig();
            config.LocationsDataConfig ??= new();
            config.LocationControllers ??= new();
            config.LocationAnimations ??= new();
            config.LocationEmoticons ??= new();
            // Records without an id or template key cannot be built; they are left out, with a line each.
            config.LocationsDataConfig.RemoveAll(l =>
            {
                bool bad = l == null || string.IsNullOrWhiteSpace(l.LocationId) || string.IsNullOrWhiteSpace(l.AddresibleId);
                if (bad) Log.Error($"[Location] {where}: a location without an id or template key is left out");
                return bad;
            });
            return config;
        }
        catch (JsonException e)
        {
            Log.Error($"[Location] {where} is broken ({e.Message}); no location can be shown");
            return new LocationsConfig();
        }
    }
}

/// <summary>One location's settings.</summary>
public class LocationDataConfig
{
    public string LocationId { get; set; } = "";
    public string AddresibleId { get; set; } = "";
    /// <summary>The name of the location's conversation database (content/dialogues/NAME.json).</summary>
    public string DialogueDatabase { get; set; } = "";
    public Bounds CameraBounds { get; set; } = new();
    /// <summary>Quest definition keys (read by the save migrations).</summary>
    public List<string> QuestsData { get; set; } = new();
    /// <summary>Sprite shown behind the board in levels started here.</summary>
    public string M3Background { get; set; } = "";

    /// <summary>World limits of the location camera.</summary>
    public class Bounds
    {
        public float Left { get; set; } = -10;
        public float Right { get; set; } = 10;
        public float Top { get; set; } = 10;
        public float Bottom { get; set; } = -10;
    }
}
