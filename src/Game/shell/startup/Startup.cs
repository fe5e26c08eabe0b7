using System.Globalization;
using System.Text.Json;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Brindle.Platform.Templates;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;

/// <summary>One tip: its text term and how long its countdown runs.</summary>
public class TipsDataItem
{
    public string LocalizationtionKey = "";
    public float TimeDelay = 3f;
}

/// <summary>The tips of the loading screens ("GameData/TipsConfig_1").</summary>
public class TipsConfig
{
    public const string ResourcePath = "GameData/TipsConfig_1";

    public List<TipsDataItem> TipsCongList = new();

    /// <summary>The tips; missing or broken settings give none, with a log line.</summary>
    public static TipsConfig Load(ContentStore? content)
    {
        string? text = content?.LoadTextResource(ResourcePath);
        if (text == null) return new TipsConfig();
        try
        {
            var config = JsonSerializer.Deserialize<TipsConfig>(text, ComponentRegistry.JsonOptions) ?? new TipsConfig();
            config.TipsCongList ??= new();
            config.TipsCongList.RemoveAll(t => t == null || string.IsNullOrEmpty(t.LocalizationtionKey) || !(t.TimeDelay >= 0));
            return config;
        }
        catch (JsonException e)
        {
            Log.Error($"[Tips] {ResourcePath} is broken: {e.Message}");
            return new TipsConfig();
        }
    }
}

/// <summary>
/// The game's texts in the player's language: one flat JSON of terms per language in content/i18n/.
/// A missing term shows the term itself and warns once.
/// </summary>
public partial class LocalizationTable
{
    public const string DefaultLanguage = "en";

    private Dictionary<string, string> _terms;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public LocalizationTable(Dictionary<string, string>? terms = null) => _terms = terms ?? new(StringComparer.Ordinal);

    public static LocalizationTable Load(ContentStore? content, string language = DefaultLanguage)
    {
        string? text = Data.LevelAllData.IsPlainName(language) ? content?.ReadText(Path.Combine("i18n", language + ".json")) : null;
        if (text == null) return new LocalizationTable();
        return new LocalizationTable(ReadTerms(text, $"i18n/{language}.json"));
    }

    /// <summary>The text entries of a language file; one entry that is not a text costs only that entry, with a warning naming its key.</summary>
    public static Dictionary<string, string> ReadTerms(string text, string file)
    {
        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Log.Error($"[Localization] {file} is broken: {e.Message}");
            return terms;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"[Localization] {file} is not an object of texts");
                return terms;
            }
            int bad = 0;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String)
                {
                    terms[entry.Name] = entry.Value.GetString()!;
                    continue;
                }
                bad++;
                Log.Warning($"[Localization] {file}: \"{entry.Name}\" is {(entry.Value.ValueKind == JsonValueKind.Null ? "null" : "not a text (" + entry.Value.ValueKind + ")")}; the term shows instead");
            }
            if (terms.Count == 0 && bad > 0) Log.Error($"[Localization] {file} holds no text at all");
        }
        return terms;
    }

    public string Get(string term)
    {
        if (_terms.TryGetValue(term, out var text)) return text;
        if (_warned.Add(term)) Log.Warning($"[Localization] no text for \"{term}\"");
        return term;
    }
}

/// <summary>
/// Rotating tips: a tip is drawn, its countdown runs (on real time), then it is shown and the next
/// one is drawn. Every tip of the list can be drawn. The chain stops with <see cref="Stop"/>, so a
/// countdown never touches a screen that is gone.
/// </summary>
public sealed class TipsRotation
{
    private readonly List<TipsDataItem> _tips;
    private readonly IGameRandom _random;
    private readonly Action<TipsDataItem> _show;
    private Utils.Timers.Timer? _timer;
    private bool _stopped;

    public TipsRotation(List<TipsDataItem> tips, IGameRandom random, Action<TipsDataItem> show)
    {
        _tips = tips;
        _random = random;
        _show = show;
    }

    public TipsDataItem? Current { get; private set; }

    public void Start()
    {
        if (_tips.Count == 0) return;
        Next();
    }

    private void Next()
    {
        if (_stopped) return;
        Current = _tips[_random.Range(0, _tips.Count)];
        var item = Current;
        _timer = Utils.Timers.Timer.Countdown(item.TimeDelay, () =>
        {
            if (_stopped) return;
            _show(item);
            Next();
        }).SetIgnoreTimeScale(true);
    }

    public void Stop()
    {
        _stopped = true;
        _timer?.Destroy();
        _timer = null;
    }
}

namespace Assets
{
    /// <summary>
    /// The bootstrap scene: loads scene "Main" behind a progress bar with rotating tips. The figure
    /// is progress / 0.9 × 99 %, so 99 % shows when the load is held at 0.9, with the term "tips/genesis".
    /// </summary>
    public class BootstrapManager : Component
    {
        public const string GenesisTerm = "tips/genesis";

        public UIText? _progressText;
        public UIText? _tipsText;
        public UISlider? _loaderSlider;
        public GameObject? _loaderText;
        public float _lastProgress;
        public TipsDataItem? _currentItem;
        public List<TipsDataItem> _tipsList = new();

        /// <summary>The scene loaded behind the bar.</summary>
        public string SceneToLoad = SceneManager.Main;

        private TipsRotation? _tips;
        private LocalizationTable? _texts;
        private SceneLoadOperation? _operation;

        public static float Remap(float value, float from1, float to1, float from2, float to2) =>
            (value - from1) / (to1 - from1) * (to2 - from2) + from2;

        /// <summary>The figure shown for a load progress below or at 0.9.</summary>
        public static string ProgressText(float progress) =>
            MathF.Round(progress / 0.9f * 99f, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + "%";

        protected override void Start()
        {
            var engine = Engine;
            _texts = LocalizationTable.Load(engine?.Content);
            _loaderText?.SetActive(false);
            var config = TipsConfig.Load(engine?.Content);
            if (config.TipsCongList.Count > 0 && engine != null)
            {
                _tipsList = config.TipsCongList;
                _tips = new TipsRotation(_tipsList, engine.Random, item =>
                {
                    if (_tipsText != null && _tipsText.IsAlive) _tipsText.Text = _texts.Get(item.LocalizationtionKey);
                });
                _tips.Start();
                _currentItem = _tips.Current;
            }
            if (_progressText != null) _progressText.Text = "";
            _lastProgress = 0;
            StartRoutine(Loading());
        }

        private System.Collections.IEnumerator Loading()
        {
            yield return null;
            var scenes = Engine?.Scenes;
            if (scenes == null) yield break;
            _operation = scenes.LoadSceneAsync(SceneToLoad);
            _operation.AllowSceneActivation = false;
            while (_operation.Progress < 0.9f)
            {
                float p = _operation.Progress;
                if (p >= _lastProgress)
                {
                    if (_progressText != null) _progressText.Text = ProgressText(p);
                    _lastProgress = p;
                    _loaderSlider?.SetValueWithoutNotify(p / 0.9f * 99f / 100f);
                }
                yield return null;
            }
            _operation.AllowSceneActivation = true;
            if (_tipsText != null) _tipsText.Text = _texts?.Get(GenesisTerm) ?? GenesisTerm;
            while (!_operation.IsDone)
            {
                float p = Math.Min(_operation.Progress, 0.9f);
                if (_progressText != null) _progressText.Text = ProgressText(p);
                _loaderSlider?.SetValueWithoutNotify(p / 0.9f * 99f / 100f);
                yield return null;
            }
        }

        // The tips stop with the scene, so no countdown writes into a label that is gone.
        protected override void OnDestroy() => _tips?.Stop();
    }
}

namespace Vela.Brindle.Managers
{
    /// <summary>Starts the application state machine when scene "Main" starts.</summary>
    public class MainGameManager : Component
    {
        [Inject(Optional = true)] private DiContainer? _container = null;
        [Inject(Optional = true)] private Vela.Brindle.FSM.FSM? _fsm = null;

        protected override void Start()
        {
            Log.Info("MainGameManager");
            (_fsm ?? _container?.TryResolve<Vela.Brindle.FSM.FSM>())?.SetState<AppLoaderState>();
        }
    }
}
