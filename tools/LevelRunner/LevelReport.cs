using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Content;

namespace Brindle.Tools.LevelRunner;

/// <summary>One level's row of the difficulty table: where the player meets it and how both bots fare.</summary>
public sealed record LevelRow(int Number, string Level, string Title, string Location, string Quest, IReadOnlyList<string> Mechanics,
    BotFigures Hint, BotFigures Random);

/// <summary>How one bot did over a run of seeds; moves left are averaged over won games (NaN for a level without a move limit).</summary>
public sealed record BotFigures(int Games, int Wins, double MeanMovesLeft, double MeanShuffles, int Stuck)
{
    public double WinRate => Games == 0 ? 0 : (double)Wins / Games;

    /// <summary>The Wilson score interval at 95 %: sound also near 0 and 100 %, where the plain one is not.</summary>
    public (double Low, double High) Interval95
    {
        get
        {
            if (Games == 0) return (0, 0);
            const double z = 1.959964;
            double n = Games, p = WinRate, z2 = z * z;
            double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
            double half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4 * n * n)) / (1 + z2 / n);
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }
}

/// <summary>
/// Plays every listed level, in the order of the level list (the order the quests give them), with
/// the hint and the random bot, and tells for each where it is met and what it asks.
/// </summary>
public sealed class LevelReport(ContentStore content)
{
    public int FirstSeed { get; init; } = 1;
    public int Games { get; init; } = 200;
    public IReadOnlyList<string> Boosters { get; init; } = Array.Empty<string>();
    public string? Pet { get; init; }
    /// <summary>Levels played side by side; each has runners of its own.</summary>
    public int Jobs { get; init; } = 1;
    /// <summary>Only these levels (in list order), or every listed one when empty.</summary>
    public IReadOnlyCollection<string> Only { get; init; } = Array.Empty<string>();

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private JsonNode? Read(string relativePath)
    {
        string? text = content.ReadText(relativePath);
        if (text == null) return null;
        try { return JsonNode.Parse(text, documentOptions: Lenient); }
        catch (JsonException) { return null; }
    }

    /// <summary>The level list in its order.</summary>
    public List<string> ListedLevels() =>
        Read("settings/LevelsConfig.json")?["levelDataConfig"]?["level"]?.AsArray().Select(n => n?.GetValue<string>() ?? "")
            .Where(n => n.Length > 0).ToList() ?? new List<string>();

    /// <summary>For every level a match-3 quest wins, the location and the quest.</summary>
    public Dictionary<string, (string Location, string Quest)> QuestsOfLevels()
    {
        var found = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        var locations = Read("settings/LocationsConfig.json")?["LocationsDataConfig"]?.AsArray();
        if (locations == null) return found;
        foreach (var loc in locations)
        {
            string? id = loc?["LocationId"]?.GetValue<string>();
            if (id == null) continue;
            var quests = Read($"resources/Quests/{id}.json")?["quests"]?.AsArray();
            if (quests == null) continue;
            foreach (var quest in quests)
            foreach (var state in quest?["states"]?.AsArray() ?? new JsonArray())
            foreach (var cond in state?["conditions"]?.AsArray() ?? new JsonArray())
                if (cond?["kind"]?.GetValue<string>() == "WinM3QuestCondition" && cond["levelId"]?.GetValue<string>() is string level)
                    found.TryAdd(level, (id, quest?["id"]?.GetValue<string>() ?? "?"));
        }
        return found;
    }

    // Element names that say the same thing to a player.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal)
    {
        ["rocket"] = "bonuses", ["bomb"] = "bonuses", ["kite"] = "bonuses", ["rainbow"] = "bonuses", ["any"] = "bonuses",
        ["trail"] = "raccoon", ["m3_target_coon"] = "raccoon", ["water"] = "pipe", ["ground"] = "pipe",
        ["teleport"] = "portals", ["drop"] = "drop points", ["cover"] = "covers", ["fence"] = "fences",
        ["tile"] = "tiles", ["crate"] = "crates", ["chain"] = "chains", ["totem"] = "totems", ["frog"] = "frogs",
        ["locust"] = "locusts", ["acorn"] = "acorns", ["boulder"] = "boulders", ["fish"] = "fish",
    };

    private static readonly HashSet<string> Colours = new(StringComparer.Ordinal) { "red", "green", "blue", "yellow", "purple", "orange", "random", "normal", "emitter" };

    private static string Word(string definition)
    {
        if (Aliases.TryGetValue(definition, out var whole)) return whole;
        string head = definition.Split('-', '_')[0];
        return Aliases.TryGetValue(head, out var alias) ? alias : head;
    }

    /// <summary>What the level (with every board of its chain) asks of the player, in the words a talk would use.</summary>
    public List<string> Mechanics(string level)
    {
        var words = new List<string>();
        void Add(string w) { if (!words.Contains(w)) words.Add(w); }
        int boards = 0;
        for (string? name = level; name != null && boards < 10; boards++)
        {
            var node = Read($"resources/LevelsJson/{name}.json");
            if (node == null) break;
            foreach (var goal in node["collectList"]?.AsArray() ?? new JsonArray())
                if (goal?["baseDataSO"]?.GetValue<string>() is string g) Add(Colours.Contains(g) ? "colours" : Word(g));
            foreach (var cell in node["cells"]?.AsArray() ?? new JsonArray())
                if (cell is JsonObject o)
                    foreach (var (key, value) in o)
                        if (key.EndsWith("DataSO", StringComparison.Ordinal) && value is JsonValue v && v.TryGetValue(out string? def)
                            && !string.IsNullOrEmpty(def) && !Colours.Contains(def))
                            Add(Word(def));
            if (node["totemSettings"] != null) Add("totems");
            foreach (var s in node["stuffSettings"]?.AsArray() ?? new JsonArray())
                if (s?["stuffData"]?.GetValue<string>() is string stuff) Add(Word(stuff));
            if ((node["frogMaxCount"]?.GetValue<int>() ?? 0) > 0) Add("frogs");
            if (node["movingPlatformSettings"] != null) Add("platform");
            if (node["fixStepList"] is JsonArray fixedSteps && fixedSteps.Count > 0) Add("guided moves");
            name = node["subNextLevel"]?.GetValue<string>() is string next && next.Length > 0 ? next : null;
        }
        if (boards > 1) words.Insert(0, $"{boards} boards");
        return words;
    }

    public string Title(string level) => Read($"resources/LevelsJson/{level}.json")?["visualName"]?.GetValue<string>() ?? level;

    /// <summary>Plays every game of the run and returns one row per level, in list order.</summary>
    public List<LevelRow> Run()
    {
        var all = ListedLevels();
        var listed = Only.Count > 0 ? all.Where(Only.Contains).ToList() : all;
        var quests = QuestsOfLevels();
        var rows = new LevelRow[listed.Count];
        Parallel.For(0, listed.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Jobs) }, i =>
        {
            string level = listed[i];
            var (loc, quest) = quests.TryGetValue(level, out var q) ? q : ("-", "-");
            rows[i] = new LevelRow(all.IndexOf(level) + 1, level, Title(level), loc, quest, Mechanics(level), Play(level, BotKind.Hint), Play(level, BotKind.Random));
        });
        return rows.ToList();
    }

    private BotFigures Play(string level, BotKind bot)
    {
        var core = new LevelRunnerCore(content) { Boosters = Boosters, Pet = Pet };
        // The board turns its last moves into bonuses when it is won, so what was left is the limit less the moves made.
        int limit = Read($"resources/LevelsJson/{level}.json")?["maxStep"]?.GetValue<int>() ?? 0;
        int wins = 0, stuck = 0, shuffles = 0;
        long movesLeft = 0;
        for (int g = 0; g < Games; g++)
        {
            var r = core.Play(level, unchecked(FirstSeed + g), bot);
            if (!r.Finished) stuck++;
            if (r.Result == "win") { wins++; movesLeft += Math.Max(0, limit - r.MovesUsed); }
            shuffles += r.Shuffles;
        }
        return new BotFigures(Games, wins, limit <= 0 ? double.NaN : wins == 0 ? 0 : (double)movesLeft / wins, Games == 0 ? 0 : (double)shuffles / Games, stuck);
    }

    /// <summary>The rows as one Markdown table, with a line on how they were played.</summary>
    public string Format(IReadOnlyList<LevelRow> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        static string Pct(double v) => (v * 100).ToString("0.0", CultureInfo.InvariantCulture);
        string Rate(BotFigures f) { var (lo, hi) = f.Interval95; return $"{Pct(f.WinRate)} ({Pct(lo)}-{Pct(hi)})"; }
        var sb = new StringBuilder();
        string aids = Boosters.Count == 0 && Pet == null ? "no aids"
            : string.Join(", ", new[] { Boosters.Count > 0 ? "boosters " + string.Join("+", Boosters) : null, Pet != null ? "pet " + Pet : null }.Where(s => s != null));
        sb.AppendLine(inv, $"{Games} games per bot and level, seeds {FirstSeed}-{FirstSeed + Games - 1}, {aids}; win rates in % with their 95 % interval; moves left over won games.");
        sb.AppendLine();
        sb.AppendLine("| # | level | title | location / quest | mechanics | hint win % | random win % | moves left (hint/random) | shuffles (hint/random) | stuck (hint/random) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        static string Left(double v) => double.IsNaN(v) ? "-" : v.ToString("0.0", CultureInfo.InvariantCulture);
        foreach (var r in rows)
            sb.AppendLine(inv, $"| {r.Number} | {r.Level} | {r.Title} | {r.Location} / {r.Quest} | {string.Join(", ", r.Mechanics)} | {Rate(r.Hint)} | {Rate(r.Random)} | " +
                $"{Left(r.Hint.MeanMovesLeft)} / {Left(r.Random.MeanMovesLeft)} | {r.Hint.MeanShuffles:0.00} / {r.Random.MeanShuffles:0.00} | {r.Hint.Stuck} / {r.Random.Stuck} |");
        return sb.ToString();
    }
}
