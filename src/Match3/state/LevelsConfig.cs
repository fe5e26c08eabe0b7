/*
 * Reads the ordered level ids from JSON text and hands them to a binder. Load fetches the text and
 * FromText parses it, so a caller always gets a usable object, if need be with an empty list.
 * InstallBindings belongs after loading, since it passes on the record held at that moment.
 */
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;

namespace Vela.Brindle.Models.Installers
{
    /// <summary>The ordered list of level ids (content/settings/LevelsConfig.json).</summary>
    public sealed class LevelsConfig
    {
        public const string SettingsPath = "settings/LevelsConfig.json";

        public sealed class LevelDataConfig
        {
            public string[] level = Array.Empty<string>();
        }

        public LevelDataConfig levelDataConfig = new();

        public void InstallBindings(Action<Type, object> bind) => bind(typeof(LevelDataConfig), levelDataConfig);

        public static LevelsConfig Load(ContentStore content) => FromText(content.ReadText(SettingsPath));

        /// <summary>The list from JSON text; a missing or broken file gives an empty list with a log line.</summary>
        public static LevelsConfig FromText(string? text)
        {
            var config = new LevelsConfig();
            if (text == null)
            {
                Log.Error($"[Levels] {SettingsPath} not found; the level list is empty");
                return config;
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                // Each kind is checked before the next lookup, because TryGetProperty throws
                // InvalidOperationException on a non-object, which the catch below does not
                // handle.
                if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                    doc.RootElement.TryGetProperty("levelDataConfig", out var ldc) && ldc.ValueKind == JsonValueKind.Object &&
                    ldc.TryGetProperty("level", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    // Entries that are not strings are dropped and later ids move up: ["a", 5,
                    // "b"] gives a, b. ToArray runs the query before the document is disposed.
                    config.levelDataConfig.level = list.EnumerateArray()
                        .Where(e => e.ValueKind == JsonValueKind.String)
                        .Select(e => e.GetString()!)
                        .ToArray();
                }
                else Log.Error($"[Levels] {SettingsPath}: no \"levelDataConfig\".\"level\" list; the level list is empty");
            }
            catch (JsonException e)
            {
                Log.Error($"[Levels] {SettingsPath}: invalid JSON ({e.Message}); the level list is empty");
            }
            return config;
        }
    }
}
