using System.Text.Json.Nodes;
using Brindle.Platform.Content;
using Brindle.Platform.Random;
using Dir = StepMaker.StepDirection;

namespace Brindle.Tools.LevelRunner;

public enum BotKind { Hint, Random }

/// <summary>What one game ended with.</summary>
public sealed partial record GameReport(string Level, int Seed, string Result, int MovesUsed, int MovesLeft, int GoalsLeft, int Coins,
    int Shuffles, string BoardHash, long Ms, bool Finished);

/// <summary>
/// Plays a level headless through the real session controller: the board's frame loop runs on a
/// manual clock and a bot makes the moves a player would, with its own random stream so the
/// game's stream is drawn exactly as in play; or a script of moves replays a game.
/// </summary>
public sealed partial class LevelRunnerCore
{
    public const float FrameTime = 1f / 60f;
    public const int MaxFrames = 400_000;
    public const int MaxMoves = 2_000;

    private readonly Data.LevelAllData _allData;
    private readonly M3Config _config;

    public ContentStore Content { get; }

    public LevelRunnerCore(ContentStore content)
    {
        Content = content;
        _allData = new Data.LevelAllData(content);
        _config = M3Config.Load(_allData);
    }

    // Every level is read once, with its chain; null for one that could not be read.
    private readonly Dictionary<string, Data.LevelDataValueObject?> _levels = new(StringComparer.Ordinal);

    /// <summary>A copy of the level as read the first time it was asked for, so nothing one game changes reaches the next.</summary>
    private Data.LevelDataValueObject? LevelCopy(string level)
    {
        if (!_levels.TryGetValue(level, out var read))
        {
            read = new Data.LevelDataValueObject(level, _allData);
            if (!read.LoadAllSubLevelsFromJson()) read = null;
            _levels[level] = read;
        }
        return read?.Copy();
    }

    /// <summary>Starts the level once to see whether it loads at all.</summary>
    public bool CanLoad(string level, out string reason)
    {
        var session = NewSession(1);
        using var capture = Brindle.Platform.Logging.Log.Capture();
        bool ok = session.Board.Init(level);
        session.Board.Dispose();
        reason = ok ? "" : string.Join("; ", capture.Lines.Select(l => l.Message));
        return ok;
    }

    /// <summary>Boosters the player holds one of in every game: pre-game ones are chosen, an in-game hammer is used by the hint bot.</summary>
    public IReadOnlyList<string> Boosters { get; init; } = Array.Empty<string>();

    /// <summary>The pet taken into every game, or none.</summary>
    public string? Pet { get; init; }

    private M3Session NewSession(int seed)
    {
        IM3Profile? profile = null;
        if (Boosters.Count > 0 || Pet != null)
        {
            var own = new MemoryM3Profile { FoodCount = 0 };
            // Exactly the named boosters, one each: the ones a new player holds from the start are left out.
            foreach (var def in _allData.LoadData<Data.BoosterData>("Boosters"))
                if (def != null) own.Boosters!.list.Add(new Data.BoosterInfo(def.name, Boosters.Contains(def.name) ? 1 : 0));
            foreach (var id in Boosters)
                if (own.Boosters!.GetBooster(id) == null) own.Boosters.list.Add(new Data.BoosterInfo(id, 1));
            if (Pet != null) own.Pets!.list.Add(new Data.PetInfo(Pet));
            profile = own;
        }
        var session = new M3Session(_allData, new GameRandom(seed), _config, profile: profile);
        session.Board.SeedOverride = seed;
        session.Board.LevelSource = LevelCopy;
        if (profile != null) ChooseAids(session);
        return session;
    }

    /// <summary>What a briefing would choose: every named pre-game booster, and the named pet.</summary>
    private void ChooseAids(M3Session session)
    {
        var boosters = session.Boosters!;
        boosters.Init();
        foreach (var b in boosters.pgBoosterList) b.active = b.select = Boosters.Contains(b.nameBoosterData);
        if (Pet != null) session.Pets!.ChoosePet(Pet);
    }

    /// <summary>The names of the boosters and pet that are not in the content; empty when all are.</summary>
    /// <summary>
    /// Why each named aid that cannot be used is missing: its definition file is there but broken
    /// (with the loader's own words), or there is none.
    /// </summary>
    public List<string> AidProblems()
    {
        List<string> unknown;
        IReadOnlyList<Brindle.Platform.Logging.LogLine> lines;
        using (var capture = Brindle.Platform.Logging.Log.Capture())
        {
            unknown = UnknownAids();
            lines = capture.Lines.ToList();
        }
        var problems = new List<string>();
        foreach (string name in unknown)
        {
            string? folder = new[] { "Pets", "Boosters" }.FirstOrDefault(f => Data.LevelAllData.IsPlainName(name) && Content.ResourceExists(f + "/" + name));
            if (folder == null) { problems.Add($"no booster or pet named {name}"); continue; }
            string path = folder + "/" + name;
            var said = lines.Where(l => l.Message.Contains(path, StringComparison.Ordinal)).Select(l => l.Message).ToList();
            problems.Add($"{ContentStore.ResourceFile(path, ".json")} is broken" + (said.Count > 0 ? ": " + string.Join("; ", said) : ""));
        }
        return problems;
    }

    public List<string> UnknownAids()
    {
        var session = NewSession(1);
        var known = session.Boosters!.allBoosterList.Select(b => b.nameBoosterData).ToHashSet();
        var missing = Boosters.Where(b => !known.Contains(b)).ToList();
        if (Pet != null && !session.Pets!.userPetsList.Exists(p => p.namePetData == Pet)) missing.Add(Pet);
        return missing;
    }

    /// <summary>Plays one game of the level from its start to a win or a loss.</summary>
    public GameReport Play(string level, int seed, BotKind bot, bool dumpEach = false) =>
        Run(level, seed, session => new BotMoves(session.StepMaker, session, bot, seed), scripted: false, dumpEach);

    /// <summary>The same bot for a board the runner does not own (a level the game is playing); it plays moves only, no aids.</summary>
    public static IMoveSource Bot(StepMaker stepMaker, BotKind bot, int seed) => new BotMoves(stepMaker, null, bot, seed);

    /// <summary>The bot: the hinted move or the first one found, or a random one; its own random stream.</summary>
    private sealed class BotMoves(StepMaker stepMaker, M3Session? session, BotKind bot, int seed) : IMoveSource, IAidUser
    {
        public bool TryAid(Board board) => bot == BotKind.Hint && session != null && UseAid(session);

        private readonly IGameRandom _random = new GameRandom(unchecked(seed * 7919 + 17));
        private Analyzer? _analyzer;
        private StepState? _copy;

        public bool TryNext(Board board, out ScriptedMove move)
        {
            _analyzer ??= new Analyzer(stepMaker, _random);
            move = default;
            var state = board.CurrentStep!;

            Vector2Int pos;
            Dir dir;
            if (bot == BotKind.Hint)
            {
                if (board.MoveHelper.helpStone is Vector2Int hinted && board.MoveHelper.helpDir != Dir.unknown)
                {
                    pos = hinted;
                    dir = board.MoveHelper.helpDir;
                }
                else
                {
                    // One plain copy serves every search of the game: the search counts its figures on it.
                    if (_copy == null) _copy = new StepState(state, false);
                    else _copy.CopyFrom(state, false);
                    if (!_analyzer.TestStepBoardFull(_copy, out pos, out dir)) return false;
                }
            }
            else
            {
                var moves = _analyzer.ListMoves(state);
                if (moves.Count == 0) return false;
                (pos, dir) = moves[_random.Range(0, moves.Count)];
            }
            board.MoveHelper.ResetHelp();
            move = new ScriptedMove(pos.x, pos.y, state.GetStone(pos)?.IsBonus() == true ? MoveAction.Tap : MoveInput.Action(dir));
            return true;
        }
    }

    /// <summary>The hint bot spends a charged pet, else a held hammer, at its default target; true when it did.</summary>
    private static bool UseAid(M3Session session)
    {
        var pets = session.Pets;
        var pet = pets?.userPetsSelected.Find(p => p.isCharge);
        if (pets != null && pet != null)
        {
            pets.selectPet = pet;
            pets.isSelectPet = true;
            var target = pets.FindCellForPetAbility();
            bool fired = target != Vector2Int.none && pets.ShowPetAbility(target) && pets.UsePetAbility();
            pets.isSelectPet = false;
            if (fired) return true;
        }
        var boosters = session.Boosters;
        if (boosters == null) return false;
        var hammer = boosters.igBoosterList.Find(b => b.active && b.count > 0 && b.boosterData.actionType == Data.BoosterData.BoosterAction.Hammer);
        if (hammer == null) return false;
        boosters.selectBooster = hammer;
        boosters.isSelectBooster = true;
        bool used = boosters.FindCellForBoosterAbility() && boosters.UseBoosterAbility();
        boosters.isSelectBooster = false;
        boosters.selectBooster = null;
        if (!used) hammer.count = 0;
        return used;
    }

    private static int GoalsLeft(StepState state)
    {
        int left = 0;
        if (state.collectList != null) foreach (var g in state.collectList) left += Math.Max(0, g.count);
        return left;
    }

    /// <summary>The report as one JSON line; the "board" (and "boards") objects only when asked for.</summary>
    public static string ToJson(GameReport r, bool withBoard = false) => ToJsonObject(r, withBoard).ToJsonString();

    /// <summary>The report as the runner prints it, as a JSON object.</summary>
    public static JsonObject ToJsonObject(GameReport r, bool withBoard = false)
    {
        var line = new JsonObject
        {
            ["level"] = r.Level,
            ["seed"] = r.Seed,
            ["result"] = r.Result,
            ["movesUsed"] = r.MovesUsed,
            ["movesLeft"] = r.MovesLeft,
            ["goalsLeft"] = r.GoalsLeft,
            ["coins"] = r.Coins,
            ["shuffles"] = r.Shuffles,
            ["boardHash"] = r.BoardHash,
            ["ms"] = r.Ms,
            ["moves"] = MoveScript.Format(r.Moves),
            ["refused"] = MoveScript.Format(r.Refused),
            ["pet"] = r.Pet,
            ["aids"] = r.AidsUsed,
            ["boosters"] = new JsonArray(r.Boosters.Select(b => (JsonNode)JsonValue.Create(b)!).ToArray()),
        };
        if (withBoard && r.Board != null) line["board"] = r.Board.ToJson();
        if (r.Boards != null) line["boards"] = new JsonArray(r.Boards.Select(b => (JsonNode)b.ToJson()).ToArray());
        return line;
    }
}
