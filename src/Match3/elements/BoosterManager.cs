/*
 * Keeps the player's booster stock in step with the saved profile and spends it on the board. Init
 * builds the lists from definitions and held counts; the pre-game and in-game lists hold the same
 * BoosterProp objects as allBoosterList, so a changed count shows in both places. InitM3Boosters
 * then ties the manager to a level's state. FindCellForBoosterAbility and ShowBoosterAbility set
 * the targets, UseBoosterAbility acts on them, and a successful use ends in ChangeBoosterCount,
 * which saves. These steps share board, stepState, selectBooster and the targets, so board and
 * selectBooster must be set before aiming.
 */
using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;
using Brindle.Platform.Signals;
using BoosterAction = Data.BoosterData.BoosterAction;
using TypeOfBooster = Data.BoosterData.TypeOfBooster;

/// <summary>
/// The player's boosters: the definitions of "Boosters", the counts mirrored into the saved
/// profile, the pre-game list the briefing and the level start read, and the in-game list whose
/// selected booster (hammer or glove) is aimed, previewed and used on the live board through the
/// rules engine's booster operations.
/// </summary>
public sealed partial class BoosterManager : IBoosterHooks
{
    /// <summary>One booster of the player as the manager holds it.</summary>
    public sealed class BoosterProp
    {
        public string nameBoosterData = "";
        public Data.BoosterData boosterData = null!;
        public int count;
        /// <summary>
        /// Set by InitM3Boosters for in-game boosters, from the level number and the place in the
        /// list; a new entry starts inactive.
        /// </summary>
        public bool active;
        public bool select;
    }

    /// <summary>
    /// Caps the length of the pre-game list and, for in-game boosters, how many list places can be
    /// active.
    /// </summary>
    public const int maxNumberBoosters = 3;
    private const string _hintTermTargetNotFound = "m3/hud/hints/target_not_found";
    private const string _hintTermCantMove = "m3/hud/hints/cant_move";
    private const string _hintTermUndestroyable = "m3/hud/hints/undestroyable";

    public Board? board;
    private readonly IM3Profile _userProfileManager;
    private readonly SignalBus? _signalBus;
    private readonly Data.LevelAllData _allData;

    /// <summary>
    /// Food is kept out of the booster lists; if several definitions are food, the last one loaded
    /// stays here.
    /// </summary>
    public Data.BoosterData? foodBoosterData;
    /// <summary>
    /// A non-empty list also marks the definitions as loaded: Init does nothing until Reload has
    /// cleared it.
    /// </summary>
    public readonly List<Data.BoosterData> allBoosterData = new();
    public readonly List<BoosterProp> allBoosterList = new();
    public readonly List<BoosterProp> pgBoosterList = new();
    public readonly List<BoosterProp> igBoosterList = new();
    public StepState? stepState;
    public bool isSelectBooster { get; set; }
    public BoosterProp? selectBooster;
    public BoosterProp? selectBoosterForBuy;
    public bool isSelectFoodForBuy;
    /// <summary>
    /// Vector2Int.none means no target. For the glove, targetPos2 is the partner cell; after each
    /// accepted preview it holds the previous targetPos.
    /// </summary>
    public Vector2Int targetPos = Vector2Int.none;
    public Vector2Int targetPos2 = Vector2Int.none;
    private Action? _boosterUpdateCallBack;

    /// <summary>Every definition of the folder, reserved ones included, for purchases of a booster never held.</summary>
    private readonly List<Data.BoosterData> _definitions = new();

    /// <summary>
    /// Nothing is loaded here, so Init still has to be called once the profile is ready. Each
    /// subscription is made only if its signal is declared on the bus.
    /// </summary>
    public BoosterManager(Data.LevelAllData allData, IM3Profile profile, SignalBus? signalBus = null)
    {
        _allData = allData;
        _userProfileManager = profile;
        _signalBus = signalBus;
        // A replaced or deleted profile brings other counts: the lists are read again from it.
        if (signalBus != null && signalBus.IsDeclared<ReloadManagersDataSignal>()) signalBus.Subscribe<ReloadManagersDataSignal>(Reload);
        if (signalBus != null && signalBus.IsDeclared<DeleteSaveSignal>()) signalBus.Subscribe<DeleteSaveSignal>(Reload);
        // A purchase (the bank) writes the counts into the profile: take them over, or the next use
        // would write the older count back and lose what was bought.
        if (signalBus != null && signalBus.IsDeclared<M3BoosterUpdateSygnal>()) signalBus.Subscribe<M3BoosterUpdateSygnal>(TakeCountsFromProfile);
    }

    private void TakeCountsFromProfile()
    {
        var held = _userProfileManager.Boosters;
        if (held == null || !_userProfileManager.IsReady) return;
        // With nothing loaded yet, Init reads these same counts itself, and it drops the update
        // callback, so there is nobody to notify.
        if (allBoosterData.Count == 0)
        {
            Init();
            return;
        }
        foreach (var entry in held.list)
        {
            if (entry?.nameBoosterData == null) continue;
            // An entry the manager does not hold yet joins only with a positive count.
            // AddFromDefinition creates it with count 0 and the next line sets the real one;
            // held.list is not changed, which this loop depends on.
            var booster = GetBooster(entry.nameBoosterData) ?? (entry.count > 0 ? AddFromDefinition(entry.nameBoosterData) : null);
            if (booster != null) booster.count = Math.Max(0, entry.count);
        }
        _boosterUpdateCallBack?.Invoke();
    }

    public IReadOnlyList<BoosterProp> PreGameBoosters => pgBoosterList;

    public bool SelectedBoosterIsGlove => selectBooster?.boosterData.actionType == BoosterAction.Glove;

    /// <summary>Loads the definitions and the player's boosters, once the profile is ready.</summary>
    public void Init()
    {
        if (!_userProfileManager.IsReady || allBoosterData.Count > 0) return;
        // Loading drops the registered callback, so a screen has to call SetBoosterUpdate after
        // Init, not before.
        _boosterUpdateCallBack = null;
        selectBoosterForBuy = null;
        _definitions.Clear();
        foreach (var def in _allData.LoadData<Data.BoosterData>("Boosters"))
        {
            // Reserved definitions reach neither list, so AddFromDefinition cannot find them
            // either.
            if (def == null || def.reserved) continue;
            _definitions.Add(def);
            if (def.type == TypeOfBooster.Food) foodBoosterData = def;
            else allBoosterData.Add(def);
        }
        var held = _userProfileManager.Boosters;
        var props = new List<BoosterProp>();
        foreach (var def in allBoosterData)
        {
            var entry = held?.GetBooster(def.name);
            int count;
            // A saved entry wins over the starting quantity, even at 0. With preHave and
            // startingQuantity 3, a profile without an entry gives 3, while one whose entry says 0
            // gives 0. The starting amount enters the profile only when ChangeBoosterCount first
            // stores it.
            if (entry != null) count = Math.Max(0, entry.count);
            else if (def.preHave) count = Math.Max(0, def.startingQuantity);
            else continue;
            props.Add(new BoosterProp { nameBoosterData = def.name, boosterData = def, count = count });
        }
        // Stable sorts: one content set gives one order.
        allBoosterList.AddRange(props.OrderBy(b => (int)b.boosterData.actionType));
        // The cap is applied in action type order and the survivors are then sorted by level, so
        // the action type decides which three are kept. A fourth pre-game booster stays in
        // allBoosterList alone.
        var pg = new List<BoosterProp>();
        foreach (var b in allBoosterList)
        {
            if (b.boosterData.type == TypeOfBooster.PreGameBooster && pg.Count < maxNumberBoosters) pg.Add(b);
            else if (b.boosterData.type == TypeOfBooster.InGameBooster) igBoosterList.Add(b);
        }
        pgBoosterList.AddRange(pg.OrderBy(b => b.boosterData.levelAvailable));
        // ToList is needed because OrderBy is lazy: without it the sort would run after the Clear
        // below and yield nothing.
        var ig = igBoosterList.OrderBy(b => b.boosterData.levelAvailable).ToList();
        igBoosterList.Clear();
        igBoosterList.AddRange(ig);
    }

    private void Reload()
    {
        // Must be emptied before Init, which otherwise returns at once. If the profile is not
        // ready, the lists stay empty until a later Init; rebuilt entries stay inactive until
        // InitM3Boosters runs.
        allBoosterData.Clear();
        allBoosterList.Clear();
        pgBoosterList.Clear();
        igBoosterList.Clear();
        foodBoosterData = null;
        isSelectBooster = false;
        selectBooster = null;
        targetPos = targetPos2 = Vector2Int.none;
        Init();
    }

    /// <summary>Level start: which in-game boosters may be used here; nothing is selected.</summary>
    public void InitM3Boosters(StepState state)
    {
        stepState = state;
        isSelectBooster = false;
        // Targets from the previous level would otherwise be used on this one.
        targetPos = targetPos2 = Vector2Int.none;
        var level = board?.MainLevelData ?? state.levelData;
        int n = Board.GetLevelNumber(level.GetBaseLevel().name_ ?? "");
        for (int i = 0; i < igBoosterList.Count; i++)
        {
            var b = igBoosterList[i];
            b.select = false;
            // Both the level and the place count. On level 7, with four boosters sorted as
            // available from 5, 6, 7 and 7, the first three become active and the fourth does not,
            // since its index is 3.
            b.active = n >= b.boosterData.levelAvailable && i < maxNumberBoosters;
        }
        _boosterUpdateCallBack?.Invoke();
    }

    public void SetBoosterUpdate(Action? callback) => _boosterUpdateCallBack = callback;

    public BoosterProp? GetBooster(string id) => allBoosterList.Find(b => string.Equals(b.nameBoosterData, id, StringComparison.Ordinal));

    /// <summary>
    /// Changes a booster's count by id. A booster bought for the first time joins the lists from
    /// its definition, at the end, so the slots already bound to the entries before it keep them.
    /// </summary>
    public bool ChangeBoosterCount(string id, int delta)
    {
        var booster = GetBooster(id);
        // Only a gain can create an entry; taking from a booster that is not held returns false.
        if (booster == null && delta > 0) booster = AddFromDefinition(id);
        return booster != null && ChangeBoosterCount(booster, delta);
    }

    /// <summary>Adds delta to the count and stores it in the profile; false (nothing changes) below 0.</summary>
    public bool ChangeBoosterCount(BoosterProp booster, int delta)
    {
        // The sum is taken in long, so int.MaxValue plus 1 is seen as too large and refused
        // instead of wrapping to a negative count.
        long next = (long)booster.count + delta;
        if (next < 0 || next > int.MaxValue) return false;
        booster.count = (int)next;
        var held = _userProfileManager.Boosters;
        // Without a profile list the change still holds in memory and counts as a success.
        if (held == null)
        {
            Log.Warning($"[Boosters] the profile keeps no booster list; the count of {booster.nameBoosterData} is not saved");
            return true;
        }
        var entry = held.GetBooster(booster.nameBoosterData);
        if (entry == null)
        {
            entry = new Data.BoosterInfo(booster.nameBoosterData, 0);
            held.list.Add(entry);
        }
        // The whole count is written, not the delta, so the profile entry always ends equal to the
        // count held here.
        entry.count = booster.count;
        _userProfileManager.SaveProfile();
        return true;
    }

    private BoosterProp? AddFromDefinition(string id)
    {
        if (!_userProfileManager.IsReady) return null;
        Init();
        // Food never becomes a BoosterProp. The id must match exactly, case included.
        var def = _definitions.Find(d => d.type != TypeOfBooster.Food && string.Equals(d.name, id, StringComparison.Ordinal));
        if (def == null) return null;
        var booster = new BoosterProp { nameBoosterData = def.name, boosterData = def, count = 0 };
        allBoosterList.Add(booster);
        if (def.type == TypeOfBooster.PreGameBooster && pgBoosterList.Count < maxNumberBoosters) pgBoosterList.Add(booster);
        else if (def.type == TypeOfBooster.InGameBooster)
        {
            igBoosterList.Add(booster);
            // Applies the InitM3Boosters rule to a booster bought during a level: after the Add
            // its index is Count - 1, so Count <= 3 means the same as index < 3. Without a level
            // it stays inactive until the next InitM3Boosters.
            var level = board?.MainLevelData;
            if (level != null)
                booster.active = Board.GetLevelNumber(level.GetBaseLevel().name_ ?? "") >= def.levelAvailable && igBoosterList.Count <= maxNumberBoosters;
        }
        Log.Info("Booster added on purchase: " + id);
        return booster;
    }

    /// <summary>Aims the selected in-game booster at its default target(s) and previews it there.</summary>
    public bool FindCellForBoosterAbility()
    {
        var state = stepState;
        var rules = board?.StepMaker;
        if (selectBooster == null || selectBooster.boosterData.type != TypeOfBooster.InGameBooster || state == null || rules == null) return false;
        // Cleared first because ShowBoosterAbility refuses a cell equal to targetPos and pairs the
        // glove with whatever targetPos holds.
        targetPos = targetPos2 = Vector2Int.none;
        var action = selectBooster.boosterData.actionType;
        var candidates = new List<Vector2Int>();
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                var cell = state.GetCell(p);
                if (cell == null) continue;
                bool can = action switch
                {
                    BoosterAction.Glove => rules.IsCanBoosterAbility_Glow(state, cell, p),
                    BoosterAction.Hammer => rules.IsCanBoosterAbility_Hammer(state, cell, p),
                    _ => false,
                };
                if (can) candidates.Add(p);
            }
        if (candidates.Count == 0) return false;
        // Integer division: a 9 by 9 board gives (4, 4), and a width of 8 also gives x = 4.
        var centre = new Vector2Int(state.width / 2, state.height / 2);
        var first = Nearest(candidates, centre, null);
        if (action != BoosterAction.Glove)
        {
            ShowBoosterAbility(first);
            return true;
        }
        // The glove needs two different cells; with one candidate the targets stay at none.
        if (candidates.Count < 2) return false;
        var second = Nearest(candidates, centre, first);
        // Set by hand so that the call below takes first as the glove's partner. When that preview
        // succeeds, targetPos is second and targetPos2 is first.
        targetPos = first;
        ShowBoosterAbility(second);
        return true;
    }

    /// <summary>The candidate nearest to the centre; the earlier one in scan order wins a tie.</summary>
    internal static Vector2Int Nearest(List<Vector2Int> candidates, Vector2Int centre, Vector2Int? except)
    {
        Vector2Int best = Vector2Int.none;
        long bestD = long.MaxValue;
        foreach (var p in candidates)
        {
            if (except == p) continue;
            // Squared distance is enough to compare. With centre (4, 4), the cells (3, 4) and (4,
            // 3) both give 1; the scan runs through x in its outer loop, so (3, 4) comes first,
            // and the strict comparison below keeps it.
            long dx = p.x - centre.x, dy = p.y - centre.y, d = dx * dx + dy * dy;
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>Previews at a tapped cell; the glove pairs it with the cell previewed before.</summary>
    public bool ShowBoosterAbility(Vector2Int pos)
    {
        // A refused preview leaves both targets as they were. With A in targetPos and B in
        // targetPos2, an accepted glove tap on C previews C with A, then stores C and A and lets B
        // go.
        if (pos == targetPos || !BoosterAbility(pos, targetPos, true)) return false;
        targetPos2 = targetPos;
        targetPos = pos;
        return true;
    }

    /// <summary>
    /// Acts on the cells stored by the last preview, so it returns false while there is no target
    /// or, for the glove, no partner.
    /// </summary>
    public bool UseBoosterAbility()
    {
        if (targetPos == Vector2Int.none) return false;
        if (selectBooster?.boosterData.actionType == BoosterAction.Glove && targetPos2 == Vector2Int.none) return false;
        return BoosterAbility(targetPos, targetPos2, false);
    }

    /// <summary>Previews or uses the selected booster at pos (the glove with pos2 as its partner).</summary>
    public bool BoosterAbility(Vector2Int pos, Vector2Int pos2, bool onlyShow)
    {
        var state = stepState;
        var b = board;
        var booster = selectBooster;
        if (booster == null || booster.boosterData.type != TypeOfBooster.InGameBooster || state == null || b == null) return false;
        var cell = state.GetCell(pos);
        if (cell == null) return false;
        // The manager refuses an empty stock itself, whatever a screen offers.
        if (!onlyShow && booster.count <= 0) return false;
        var rules = b.StepMaker;
        string id = booster.nameBoosterData;
        float posY = b.GetCellPosition(pos).Y;
        bool result;
        switch (booster.boosterData.actionType)
        {
            case BoosterAction.Glove:
            {
                var cell2 = state.GetCell(pos2);
                // The glove fails without a hint when its partner is not a cell of the board
                // state.
                if (cell2 == null) return false;
                if (onlyShow)
                {
                    result = rules.ShowBoosterAbility_Glow(state, cell, cell2, pos, pos2);
                    if (!result) rules.ShowHint(state, _hintTermTargetNotFound, posY, TypeHint.HintBoosterError);
                }
                else
                {
                    result = rules.ActivateBoosterAbility_Glow(state, cell, cell2, pos, pos2, false);
                    // Only a successful use reaches AfterUse, so a refused one shows a hint and
                    // costs no booster.
                    if (result) AfterUse(b, id);
                    else rules.ShowHint(state, _hintTermCantMove, posY, TypeHint.HintBoosterError);
                }
                break;
            }
            case BoosterAction.Hammer:
                if (onlyShow)
                {
                    result = rules.ShowBoosterAbility_Hammer(state, cell, pos);
                    if (!result) rules.ShowHint(state, _hintTermTargetNotFound, posY, TypeHint.HintBoosterError);
                }
                else
                {
                    result = rules.ActivateBoosterAbility_Hammer(state, cell, pos, false, false);
                    if (result) AfterUse(b, id);
                    else rules.ShowHint(state, _hintTermUndestroyable, posY, TypeHint.HintBoosterError);
                }
                break;
            // Any other action has no board operation here, so the call fails without a hint or a
            // cost.
            default:
                result = false;
                break;
        }
        // Reached after previews and uses alike, whether they succeed or not; the early returns
        // above leave the board's cell selection alone.
        b.UnSelectCell();
        return result;
    }

    private void AfterUse(Board b, string id)
    {
        b.MoveHelper.ResetHelp();
        BoosterAbilityUsed();
        b.UseBooster(id);
    }

    public void BoosterAbilityUsed()
    {
        isSelectBooster = false;
        // The selected entry itself stays in selectBooster; only the flag is lowered.
        var booster = selectBooster;
        string id = booster?.nameBoosterData ?? "";
        Log.Info("BoosterUsed " + id);
        board?.SendTutorialEvent("BoosterUsed");
        // The count is lowered and stored before the signal goes out, so its listeners read the
        // new stock, while the tutorial event above is sent with the old one.
        if (booster != null && booster.count > 0) ChangeBoosterCount(booster, -1);
        _signalBus?.TryFire(new M3BoosterUsedSygnal(id));
    }
}
