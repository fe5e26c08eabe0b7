using System.Numerics;
using System.Text.Json;
using Brindle.Platform.Logging;

/// <summary>Statistics of the level, the tutorial correction table and the screen positions the screens hand over.</summary>
public partial class Board
{
    /// <summary>The three pre-game boosters bought, and used, for the coming level.</summary>
    public sealed class PreBoostersStatData
    {
        public bool buyRocketXBomb, buyRainbowBall, buyDoubleKite;
        public bool useRocketXBomb, useRainbowBall, useDoubleKite;

        public void ResetBuy() => buyRocketXBomb = buyRainbowBall = buyDoubleKite = false;
        public void ResetUse() => useRocketXBomb = useRainbowBall = useDoubleKite = false;
    }

    public readonly PreBoostersStatData preBoostersStatData = new();

    public void BuyBooster(string id)
    {
        switch (id)
        {
            case "food": buyFood++; break;
            case "IGB_Hammer": buyBoosterHammer++; break;
            case "IGB_Glove": buyBoosterGlove++; break;
            case "PGB_RocketXBomb": preBoostersStatData.buyRocketXBomb = true; break;
            case "PGB_RainbowBall": preBoostersStatData.buyRainbowBall = true; break;
            case "PGB_DoubleKite": preBoostersStatData.buyDoubleKite = true; break;
        }
    }

    public void UseBooster(string id)
    {
        switch (id)
        {
            case "IGB_Hammer": useBoosterHammer++; break;
            case "IGB_Glove": useBoosterGlove++; break;
            case "PGB_RocketXBomb": preBoostersStatData.useRocketXBomb = true; break;
            case "PGB_RainbowBall": preBoostersStatData.useRainbowBall = true; break;
            case "PGB_DoubleKite": preBoostersStatData.useDoubleKite = true; break;
        }
    }

    public void UpdateMoves() => FillMoveStats((MainLevelData ?? _levelData)?.GetBaseLevel().maxStep_ ?? 0);

    // A level of unlimited moves has no moves left to report; what it spent is counted down from the unlimited count.
    private void FillMoveStats(int baseMaxStep)
    {
        totalMoves = baseMaxStep;
        if (StepCounter >= UnlimitedThreshold)
        {
            movesLeft = 0;
            movesSpent = Math.Max(0, UnlimitedMoves - StepCounter);
            return;
        }
        movesLeft = Math.Max(0, StepCounter);
        movesSpent = totalMoves + 5 * buyMoves - movesLeft;
    }

    /// <summary>The remaining counts of the first goals, as many as the statistics record (two).</summary>
    public int[] GetTargetsRemains()
    {
        var goals = CurrentStep?.collectList;
        if (goals != null)
            for (int i = 0; i < goals.Count && i < targetRemains.Length; i++)
                targetRemains[i] = goals[i].count;
        return targetRemains;
    }

    // ---- screen data ----

    /// <summary>Goal slots of the level screen (the screens' own records).</summary>
    public IReadOnlyList<object> TaskUi { get; private set; } = Array.Empty<object>();
    public void SetTaskUI(IReadOnlyList<object> list) => TaskUi = list ?? Array.Empty<object>();

    /// <summary>World position of the moves counter; the last blow's bonuses fly from there.</summary>
    public Vector3 StepCountCoord { get; private set; }
    public void SetStepCountCoord(Vector3 v) => StepCountCoord = v;

    public Vector3 PetChargeAbilityCoord { get; private set; }
    public void SetPetChargeAbilityCoord(Vector3 v) => PetChargeAbilityCoord = v;

    // ---- tutorial correction ----

    private TutorialM3CorrectionJson _tutM3CorJson = new();
    public TutorialM3CorrectionJson TutM3CorJson => _tutM3CorJson;

    /// <summary>Reads the correction table of the level; a missing or broken resource leaves it empty.</summary>
    public void LoadTutorialCorrection()
    {
        _tutM3CorJson = new TutorialM3CorrectionJson();
        var content = _allData?.Content;
        _tutM3CorJson.LoadFromJson(content != null && content.ResourceExists(TutorialM3CorrectionJson.ResourceName)
            ? content.LoadTextResource(TutorialM3CorrectionJson.ResourceName) : null);
    }

    /// <summary>The trailing number of a level name ("q-m3-10" is 10); 1 without one.</summary>
    public static int GetLevelNumber(string name)
    {
        // The run of digits at the end (any decimal digit, as a regular expression's \d takes it).
        string text = name ?? "";
        int start = text.Length;
        while (start > 0 && char.IsDigit(text[start - 1])) start--;
        return start < text.Length && int.TryParse(text.AsSpan(start), out int n) && n > 0 ? n : 1;
    }

    public sealed class TutorialM3CorrectionJson
    {
        public const string ResourceName = "TutorialM3Correction";

        public sealed class TutLevel
        {
            public int levelNumber;
            public int step;
            public bool hideAbilityBtnAnim;
            public bool notDarkPos;
            public int x;
            public int y;
        }

        public List<TutLevel> list = new();

        /// <summary>Fills the table from the resource's text (null when the resource is missing).</summary>
        public bool LoadFromJson(string? text)
        {
            if (text == null)
            {
                Log.Info("Файл TutorialM3Correction не найден");
                return false;
            }
            if (string.IsNullOrWhiteSpace(text) || text.Trim() == "{}")
            {
                Log.Error("TutorialM3Correction проблема c json данными");
                return false;
            }
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (!doc.RootElement.TryGetProperty("list", out var items) || items.ValueKind != JsonValueKind.Array) return true;
                foreach (var e in items.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    list.Add(new TutLevel
                    {
                        levelNumber = Int(e, "levelNumber"), step = Int(e, "step"),
                        hideAbilityBtnAnim = Bool(e, "hideAbilityBtnAnim"), notDarkPos = Bool(e, "notDarkPos"),
                        x = Int(e, "x"), y = Int(e, "y"),
                    });
                }
                return true;
            }
            catch (JsonException ex)
            {
                Log.Error("TutorialM3Correction проблема c json данными: " + ex.Message);
                return false;
            }
        }

        private static int Int(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

        private static bool Bool(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

        /// <summary>The entry for a level and a move count, or null.</summary>
        public TutLevel? Find(int levelNumber, int step) => list.Find(t => t.levelNumber == levelNumber && t.step == step);
    }
}
