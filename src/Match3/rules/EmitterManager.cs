using Brindle.Platform.DI;
using Brindle.Platform.Logging;

/// <summary>
/// The look-ahead choice of new stones: runs the coming fall on a copy, learns where each new
/// stone lands and picks for each place a colour that completes no figure there (unless every
/// colour would), weighted by the level's emitter chances. The real refill takes the stones
/// from the pool in the order the emitters create them.
/// </summary>
public class EmitterManager
{
    [Inject] public Board? _board;
    [Inject] public StepMaker? _stepMaker;

    /// <summary>The chosen stones; the next one to hand out is on top.</summary>
    public Stack<Data.StoneData> stonePool = new();

    private const int MaxFallCalls = 500;

    public void Init() => stonePool = new Stack<Data.StoneData>();

    public bool StonePoolIsEmpty() => stonePool.Count == 0;

    public Data.StoneData? GetStoneFromPool() => stonePool.Count > 0 ? stonePool.Pop() : null;

    public Data.StoneData? GetStoneFromPool(ILevelData levelData, bool virtualStep)
    {
        if (stonePool.Count > 0) return stonePool.Pop();
        if (!virtualStep) Log.Error("EmitterManager: Random stone in real board");
        return GetRandomStone(levelData);
    }

    /// <summary>A stone drawn by the emitter weights; none when the weights add up to 0 (no draw then).</summary>
    public Data.StoneData? GetRandomStone(ILevelData levelData)
    {
        var settings = levelData.emitterSettings_;
        int sum = 0;
        foreach (var e in settings) sum += Math.Max(0, e.chance);
        if (sum <= 0) return null;
        int d = _stepMaker!.Random.Range(1, sum + 1);
        int running = 0;
        foreach (var e in settings)
        {
            running += Math.Max(0, e.chance);
            if (running >= d) return e.stoneData;
        }
        return null;
    }

    /// <summary>
    /// What <paramref name="count"/> creations of a look-ahead's fall take, in turn: a stone from the
    /// pool, or with the pool empty the draw of <see cref="GetRandomStone"/> (the stone is not wanted).
    /// </summary>
    internal void TakeForFall(int count, ILevelData levelData)
    {
        int sum = -1;
        for (int i = 0; i < count; i++)
        {
            if (stonePool.Count > 0)
            {
                stonePool.Pop();
                continue;
            }
            if (sum < 0)
            {
                sum = 0;
                foreach (var e in levelData.emitterSettings_) sum += Math.Max(0, e.chance);
            }
            if (sum > 0) _stepMaker!.Random.Range(1, sum + 1);
        }
    }

    public void GenerateStonePool(StepState state, bool start, bool subShow)
    {
        var stepMaker = _stepMaker!;
        // A preview board hands its copy to the element managers, so it gets one of its own;
        // otherwise the look-ahead board and its list are reused (a fresh pair if one is in use).
        bool reuse = !(subShow && _board != null) && !_lookAheadBusy;
        if (reuse && !start && !subShow && PlainFall && GeneratePlain(stepMaker, state)) return;
        StepState copy;
        List<Vector2Int> places;
        if (reuse)
        {
            if (_lookAhead == null) _lookAhead = new StepState(state, true);
            else _lookAhead.CopyFrom(state, true);
            copy = _lookAhead;
            places = _places;
            places.Clear();
            _lookAheadBusy = true;
        }
        else
        {
            copy = new StepState(state, true);
            places = new List<Vector2Int>();
        }
        try
        {
            Generate(stepMaker, copy, places, start, subShow);
        }
        finally
        {
            if (reuse) _lookAheadBusy = false;
        }
    }

    /// <summary>Whether boards whose stones only drop straight down skip the simulated fall (tests turn it off to compare).</summary>
    internal bool PlainFall = true;

    // A board whose stones only drop straight down needs no copy: its fall is worked out per column,
    // and the colours are tried on the masks of its fallen stones.
    private bool GeneratePlain(StepMaker stepMaker, StepState state)
    {
        _places.Clear();
        _lookAheadBusy = true;
        try
        {
            if (!stepMaker.TryPlainFall(state, _places, _fallen)) return false;
            ChoosePlain(stepMaker, state.levelData, _places);
            return true;
        }
        finally
        {
            _lookAheadBusy = false;
        }
    }

    private readonly FallenColours _fallen = new();
    private int[] _slots = Array.Empty<int>(), _chances = Array.Empty<int>();
    private long[] _trials = Array.Empty<long>();

    // As Choose, on the masks: the colours tried at each place in turn, the place then taking the
    // chosen one (or the last colour when no weight is left) for the places after it.
    private void ChoosePlain(StepMaker stepMaker, ILevelData level, List<Vector2Int> places)
    {
        var settings = level.emitterSettings_;
        int n = settings.Count;
        if (_excluded.Length < n) _excluded = new bool[n];
        if (_slots.Length < n)
        {
            _slots = new int[n];
            _chances = new int[n];
            _trials = new long[n];
        }
        var excluded = _excluded;
        var slots = _slots;
        var chances = _chances;
        var trials = _trials;
        var fallen = _fallen;
        // The plain fall takes only levels whose emitters all have a stone.
        for (int i = 0; i < n; i++)
        {
            var e = settings[i];
            slots[i] = fallen.Slot(e.stoneData!);
            trials[i] = fallen.Trial(slots[i]);
            chances[i] = Math.Max(0, e.chance);
        }
        if (_chosen.Length < places.Count) _chosen = new Data.StoneData?[Math.Max(places.Count, 2 * _chosen.Length)];
        var chosen = _chosen;
        for (int k = 0; k < places.Count; k++)
        {
            var p = places[k];
            chosen[k] = null;
            int excludedCount = 0;
            for (int i = 0; i < n; i++)
            {
                bool ex = fallen.Figure(p.x, p.y, trials[i]);
                excluded[i] = ex;
                if (ex) excludedCount++;
            }
            if (excludedCount == n) Array.Clear(excluded, 0, n);
            int sum = 0;
            for (int i = 0; i < n; i++)
                if (!excluded[i]) sum += chances[i];
            int pick = n - 1;
            // No weight left: the place keeps the last colour tried, with no draw.
            if (sum > 0)
            {
                int d = stepMaker.Random.Range(1, sum + 1);
                int running = 0;
                for (int i = 0; i < n; i++)
                {
                    if (excluded[i]) continue;
                    running += chances[i];
                    if (running >= d) { pick = i; break; }
                }
            }
            if (pick < 0) continue;
            chosen[k] = settings[pick].stoneData;
            fallen.Set(p.x, p.y, slots[pick]);
        }

        stonePool.Clear();
        for (int i = places.Count - 1; i >= 0; i--)
        {
            var data = chosen[i];
            if (data != null) stonePool.Push(data);
        }
    }

    private Data.StoneData?[] _chosen = Array.Empty<Data.StoneData?>();
    private StepState? _lookAhead;
    private readonly List<Vector2Int> _places = new();
    private bool _lookAheadBusy;
    private bool[] _excluded = Array.Empty<bool>();

    private static void Place(StepState copy, bool ownCopy, Vector2Int p, Data.StoneData? data)
    {
        if (ownCopy) copy.RenewStone(p, data);
        else copy.CreateStone(p, data, true);
    }
    private readonly FigureSnapshot _figures = new();

    private void Generate(StepMaker stepMaker, StepState copy, List<Vector2Int> places, bool start, bool subShow)
    {
        if (subShow && _board != null)
        {
            Board.UpdateAllCell(copy.levelData, copy);
            _board.OnCreateLevel(copy);
        }
        if (start)
        {
            for (int x = 0; x < copy.width; x++)
                for (int y = 0; y < copy.height; y++)
                {
                    var s = copy.GetStone(new Vector2Int(x, y));
                    if (s?.stoneData != null && s.stoneData.type == Data.StoneData.Type.Random) places.Add(new Vector2Int(x, y));
                }
        }
        int calls = 0;
        while (true)
        {
            bool stepped = stepMaker.MakeStep(copy, places);
            if (!stepped || calls++ > MaxFallCalls) break;
        }

        // A preview board's copy went to the element managers: it takes new records the way the
        // board makes them. The look-ahead's own copy keeps its records and takes the values.
        bool ownCopy = !(subShow && _board != null);
        if (!ownCopy)
            foreach (var p in places) copy.CreateStone(p, null, false);

        var figures = _figures;
        figures.Take(copy);
        if (ownCopy)
            foreach (var p in places)
                if (copy.HasCell(p.x, p.y)) figures.SetStone(figures.Index(p), null);
        Choose(stepMaker, copy, ownCopy, copy.levelData, places);
    }

    // The colours are tried on the snapshot of what figures see after the fall; the copy takes the
    // stone each place ends with (the chosen one, or the last one tried when no weight is left).
    // The pool then holds them in the order of the places.
    private void Choose(StepMaker stepMaker, StepState copy, bool ownCopy, ILevelData level, List<Vector2Int> places)
    {
        var settings = level.emitterSettings_;
        if (_excluded.Length < settings.Count) _excluded = new bool[settings.Count];
        var excluded = _excluded;
        Array.Clear(excluded);
        var figures = _figures;
        for (int k = 0; k < places.Count; k++)
        {
            var p = places[k];
            int excludedCount = 0;
            int ip = figures.Index(p);
            bool cell = copy.GetCell(p) != null;
            if (cell)
            {
                // Each colour tried in place without writing it; the cell then holds the last one tried, as the trials leave it.
                for (int i = 0; i < settings.Count; i++)
                {
                    excluded[i] = figures.FigureWith(ip, p.x, p.y, settings[i].stoneData);
                    if (excluded[i]) excludedCount++;
                }
                if (settings.Count > 0) figures.SetStone(ip, settings[^1].stoneData);
            }
            else
                for (int i = 0; i < settings.Count; i++)
                {
                    excluded[i] = figures.FigureHere(p.x, p.y, out _, out _);
                    if (excluded[i]) excludedCount++;
                }
            if (excludedCount == settings.Count) Array.Clear(excluded, 0, settings.Count);
            int sum = 0;
            for (int i = 0; i < settings.Count; i++)
                if (!excluded[i]) sum += Math.Max(0, settings[i].chance);
            if (sum <= 0)
            {
                if (settings.Count > 0) Place(copy, ownCopy, p, settings[^1].stoneData);
                else if (ownCopy) copy.RenewStone(p, null);
                continue;
            }
            bool placed = false;
            int d = stepMaker.Random.Range(1, sum + 1);
            int running = 0;
            for (int i = 0; i < settings.Count; i++)
            {
                if (excluded[i]) continue;
                running += Math.Max(0, settings[i].chance);
                if (running >= d)
                {
                    Place(copy, ownCopy, p, settings[i].stoneData);
                    if (cell) figures.SetStone(ip, settings[i].stoneData);
                    placed = true;
                    break;
                }
            }
            if (!placed && ownCopy) copy.RenewStone(p, null);
        }

        stonePool.Clear();
        for (int i = places.Count - 1; i >= 0; i--)
        {
            var data = copy.GetStone(places[i])?.stoneData;
            if (data != null) stonePool.Push(data);
        }
    }
}
