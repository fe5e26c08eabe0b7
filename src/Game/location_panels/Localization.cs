using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Assets;

/// <summary>
/// The language side of the texts: the languages that ship (one file each in content/i18n/, English
/// first), the current one, and a switch that reloads the terms and tells every label. The choice is
/// kept in the player's data folder, so the next start speaks the same language.
/// </summary>
public partial class LocalizationTable
{
    public const string PreferenceFile = "language.json";

    private ContentStore? _content;
    private string? _preferencePath;
    private string _language = DefaultLanguage;
    private IReadOnlyList<string>? _enabled;

    /// <summary>Raised after the terms of a new language are in.</summary>
    public event Action? LanguageChanged;

    public string CurrentLanguage => _language;

    /// <summary>The languages with a text file, English first, the others in name order.</summary>
    public IReadOnlyList<string> EnabledLanguages => _enabled ??= ListLanguages(_content);

    public static IReadOnlyList<string> ListLanguages(ContentStore? content)
    {
        string? dir = content?.Resolve("i18n");
        var names = dir != null && Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Where(Data.LevelAllData.IsPlainName).ToList()
            : new List<string>();
        names.Sort(StringComparer.Ordinal);
        if (names.Remove(DefaultLanguage) || names.Count == 0) names.Insert(0, DefaultLanguage);
        return names;
    }

    /// <summary>The table in the language kept in <paramref name="dataDirectory"/> (English when none is kept or it no longer ships).</summary>
    public static LocalizationTable LoadForPlayer(ContentStore? content, string? dataDirectory)
    {
        string? path = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, PreferenceFile);
        string language = ReadPreference(path) ?? DefaultLanguage;
        var languages = ListLanguages(content);
        if (!languages.Contains(language, StringComparer.Ordinal)) language = DefaultLanguage;
        var table = Load(content, language);
        table._content = content;
        table._enabled = languages;
        table._language = language;
        table._preferencePath = path;
        return table;
    }

    /// <summary>Switches to <paramref name="language"/> when it ships; false (and nothing changes) otherwise.</summary>
    public bool SetLanguage(string language)
    {
        if (!EnabledLanguages.Contains(language, StringComparer.Ordinal))
        {
            Log.Warning($"[Localization] no language \"{language}\"");
            return false;
        }
        if (language == _language) return true;
        var loaded = Load(_content, language);
        _terms = loaded._terms;
        _warned.Clear();
        _language = language;
        WritePreference();
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>True when the current language has a text for <paramref name="term"/>.</summary>
    public bool Has(string term) => _terms.ContainsKey(term);

    public const string LevelNamePrefix = "m3/levels/";

    /// <summary>
    /// A level's name for the player: its term ("m3/levels/" and the level id) when the language
    /// has one, else the name its level file gives, else the id.
    /// </summary>
    public string LevelName(string? levelId, string? visualName)
    {
        if (!string.IsNullOrEmpty(levelId) && _terms.TryGetValue(LevelNamePrefix + levelId, out var text)) return text;
        return string.IsNullOrEmpty(visualName) ? levelId ?? "" : visualName;
    }

    /// <summary>The text of <paramref name="term"/> with each {name} replaced by its value.</summary>
    public string Get(string term, IReadOnlyDictionary<string, string>? parameters)
    {
        string text = Get(term);
        if (parameters != null)
            foreach (var (name, value) in parameters) text = text.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return text;
    }

    private static string? ReadPreference(string? path)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("language", out var l) && l.ValueKind == JsonValueKind.String)
            {
                string value = l.GetString()!;
                if (Data.LevelAllData.IsPlainName(value)) return value;
            }
            Log.Warning($"[Localization] {PreferenceFile} names no language; English is used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"[Localization] {PreferenceFile} could not be read ({e.Message}); English is used");
        }
        return null;
    }

    private void WritePreference()
    {
        if (_preferencePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_preferencePath)!);
            string temp = _preferencePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, string> { ["language"] = _language }));
            File.Move(temp, _preferencePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Localization] the language choice could not be kept: {e.Message}");
        }
    }
}

/// <summary>
/// Shows the text of a term on the label of its object, in the current language, and again after
/// every language change. A <see cref="LocalizeParams"/> beside it fills the term's parameters.
/// </summary>
public class Localize : Component
{
    public string Term = "";

    private LocalizationTable? _table;
    private Action? _onChanged;

    public LocalizationTable? Table
    {
        get => _table ??= ContainerHelpers.SceneContainer?.TryResolve<LocalizationTable>();
        set { Unhook(); _table = value; if (GameObject.ActiveInHierarchy) Hook(); }
    }

    public void SetTerm(string term)
    {
        Term = term;
        OnLocalize();
    }

    /// <summary>Writes the text of the term to the label; an empty term leaves the label as it is.</summary>
    public void OnLocalize()
    {
        if (string.IsNullOrEmpty(Term)) return;
        var label = GetComponent<UIText>();
        if (label == null) return;
        var parameters = GetComponent<LocalizeParams>()?.Params;
        label.Text = Table?.Get(Term, parameters) ?? Term;
    }

    protected override void OnEnable()
    {
        Hook();
        OnLocalize();
    }

    protected override void OnDisable() => Unhook();

    protected override Component Clone()
    {
        var copy = (Localize)base.Clone();
        copy._onChanged = null;
        return copy;
    }

    private void Hook()
    {
        if (_onChanged != null || Table == null) return;
        _onChanged = OnLocalize;
        Table.LanguageChanged += _onChanged;
    }

    private void Unhook()
    {
        if (_onChanged != null && _table != null) _table.LanguageChanged -= _onChanged;
        _onChanged = null;
    }
}

/// <summary>The parameters of the term of the <see cref="Localize"/> beside it, name to value.</summary>
public class LocalizeParams : Component
{
    public Dictionary<string, string> Params = new(StringComparer.Ordinal);

    public void SetParameterValue(string name, string value)
    {
        Params[name] = value;
        GetComponent<Localize>()?.OnLocalize();
    }

    protected override Component Clone()
    {
        var copy = (LocalizeParams)base.Clone();
        copy.Params = new Dictionary<string, string>(Params, StringComparer.Ordinal);
        return copy;
    }
}
