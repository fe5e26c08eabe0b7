using Vela.Brindle.Models.Installers;
using StoneType = Data.StoneData.Type;
using BlockType = Data.BlockData.Type;
using Layers = ELayers;

/// <summary>A live board that draws the pull of a figure's stones to the cell of its bonus.</summary>
public interface IFigurePullEffect
{
    /// <summary>Pulls <paramref name="stones"/> to <paramref name="to"/> over <paramref name="seconds"/>; the rules create the bonus when the time is up. The list is read during the call only (the rules reuse it).</summary>
    void PullingStoneEffect(List<Vector2Int> stones, Vector2Int to, float seconds);
}

/// <summary>Figure detection and bonus creation.</summary>
public partial class StepMaker
{
    /// <summary>Chooses the pivot and the two lines of the figure through a cell (box pass, then line pass).</summary>
    private static void ChoosePivot(StepState stepState, Vector2Int pos, ref Vector2Int pivot, ref List<Vector2Int> H, ref List<Vector2Int> V)
    {
        var group = stepState.SearchList(0);
        group.Clear();
        GroupOf(stepState, group, pos);
        foreach (var c in group)
            if (HasBox(stepState, c.x, c.y)) pivot = c;
        // The lines are compared by length; only the best cell's lines are listed.
        int hCount = H.Count, vCount = V.Count;
        bool better = false;
        Vector2Int best = default;
        foreach (var c in group)
        {
            LineLengths(stepState, c.x, c.y, out int lh, out int lv);
            if (lh <= 2 && lv < 3) continue;
            int nh = lh <= 2 ? 0 : lh, nv = lv <= 2 ? 0 : lv;
            int sum = nh + nv, bestSum = hCount + vCount;
            if (sum > bestSum || (sum == bestSum && nh > hCount) || nv > vCount)
            {
                pivot = c;
                best = c;
                better = true;
                hCount = nh;
                vCount = nv;
            }
        }
        if (!better) return;
        if (hCount > 0) stepState.GetHLine(best, H);
        else H.Clear();
        if (vCount > 0) stepState.GetVList(best, V);
        else V.Clear();
    }

    private static List<Vector2Int> Joined(List<Vector2Int> a, List<Vector2Int> b, List<Vector2Int> all)
    {
        all.AddRange(a);
        AddOnlyNewListPosition(all, b);
        return all;
    }

    private static Vector2Int? FirstMovedInto(StepState stepState, List<Vector2Int> cells)
    {
        var flags = stepState.lastMoveStoneStateForFigure;
        if (flags == null) return null;
        foreach (var c in cells)
            if (flags[c.x, c.y]) return c;
        return null;
    }

    /// <summary>Every line of three or more through a cell of the box, in first-appearance order.</summary>
    private static List<Vector2Int> BoxNeighbours(StepState stepState, List<Vector2Int> box, List<Vector2Int> n)
    {
        var line = stepState.SearchList(0);
        foreach (var c in box)
        {
            var h = stepState.GetHLine(c, line);
            if (h.Count > 2) AddOnlyNewListPosition(n, h);
            var v = stepState.GetVList(c, line);
            if (v.Count > 2) AddOnlyNewListPosition(n, v);
        }
        return n;
    }

    /// <summary>Adds the linked group of <paramref name="pos"/>: every cell reachable through lines of two or more.</summary>
    public static void GetAllLine(StepState stepState, List<Vector2Int> list, Vector2Int pos) => GroupOf(stepState, list, pos);

    // Depth first: the cell, then along its row (right, then left) and its column (up, then down)
    // when the line there is two or more long, visiting the line's cells in that order.
    private static void GroupOf(StepState stepState, List<Vector2Int> list, Vector2Int pos)
    {
        if (list.Contains(pos)) return;
        var d = OpenStone(stepState, pos.x, pos.y);
        if (d == null || d.type != StoneType.Normal) return;
        int right = Run(stepState, pos.x, pos.y, 1, 0, d.name), left = Run(stepState, pos.x, pos.y, -1, 0, d.name);
        int up = Run(stepState, pos.x, pos.y, 0, 1, d.name), down = Run(stepState, pos.x, pos.y, 0, -1, d.name);
        bool row = right + left >= 1, column = up + down >= 1;
        if (row || column) list.Add(pos);
        if (row)
        {
            for (int i = 1; i <= right; i++) GroupOf(stepState, list, new Vector2Int(pos.x + i, pos.y));
            for (int i = 1; i <= left; i++) GroupOf(stepState, list, new Vector2Int(pos.x - i, pos.y));
        }
        if (column)
        {
            for (int i = 1; i <= up; i++) GroupOf(stepState, list, new Vector2Int(pos.x, pos.y + i));
            for (int i = 1; i <= down; i++) GroupOf(stepState, list, new Vector2Int(pos.x, pos.y - i));
        }
    }

    public static void AddOnlyNewPosition(List<Vector2Int> list, Vector2Int addPos)
    {
        if (!list.Contains(addPos)) list.Add(addPos);
    }

    public static void AddOnlyNewListPosition(List<Vector2Int> list, List<Vector2Int> addListPosition)
    {
        foreach (var p in addListPosition) AddOnlyNewPosition(list, p);
    }

    /// <summary>Resolves at most one figure or one dropdown exit; true when it did.</summary>
    public bool TestFigures(StepState stepState) => _figures.TestFigures(stepState);

    internal FigureSnapshot FigureView(StepState stepState) => _figures.FigureView(stepState);

    /// <summary>Resolves the figure through <paramref name="pos"/>: removes its stones and leaves its bonus.</summary>
    public bool TestFigure(StepState stepState, Vector2Int pos, StepDirection stepDirection, bool onlyBonus) => _figures.TestFigure(stepState, pos, stepDirection, onlyBonus);

    public bool CheckFigure(StepState stepState, Vector2Int pos, bool checkFromPos) => _figures.CheckFigure(stepState, pos, checkFromPos);

    public bool CheckFigure(StepState stepState, Vector2Int pos, List<Vector2Int> combination, bool checkFromPos) => _figures.CheckFigure(stepState, pos, combination, checkFromPos);

    /// <summary>Reports the figure through a cell without changing the board; its cells go to <paramref name="combination"/>.</summary>
    public bool CheckFigure(StepState stepState, Vector2Int pos, List<Vector2Int> combination,
        out StepState.CombinationType combinationType, bool checkFromPos) => _figures.CheckFigure(stepState, pos, combination, out combinationType, checkFromPos);

    /// <summary>The bonus definition of a kind, honouring the level's bans; null when banned or missing.</summary>
    public Data.StoneData? GetBonus(StoneType type, StepDirection direction, StepState? stepState) => _figures.GetBonus(type, direction, stepState);

    private sealed partial class FigurePart
    {
        private readonly StepMaker _m;

        internal FigurePart(StepMaker m) => _m = m;

        private bool BoardReadyForSound => _m._board != null && _m._board.GetBoardReady();

        public bool TestFigures(StepState stepState)
        {
            int width = stepState.width, height = stepState.height;
            var view = FigureView(stepState);
            // Most searches find nothing; a board without any line or box needs only the dropdown check.
            bool anyFigure = view.AnyFigure();
            if (anyFigure || view.AnyDropdown)
            {
                int h = view.Height;
                if (_searchAll)
                {
                    // Cell reads by the view, in rows.
                    for (int y = 0; y < height; y++)
                        for (int x = 0; x < width; x++)
                            if (SearchAt(stepState, view, x, y, h, anyFigure)) return true;
                }
                else
                {
                    // Since the last search that found nothing, only the groups of the changed cells can hold a
                    // figure and only a changed cell a dropdown to let go: those cells, in the same order.
                    int count = SearchCells(stepState, view);
                    int gridW = stepState.GridWidth;
                    for (int t = 0; t < count; t++)
                    {
                        int key = _searchCells[t], y = key / gridW, x = key - y * gridW;
                        if (x >= width || y >= height) continue;
                        if (SearchAt(stepState, view, x, y, h, anyFigure)) return true;
                    }
                }
            }
            stepState.ResetLastStoneStateForFigure();
            // Nothing to resolve: from now on only changed cells can make a figure.
            _searchAll = false;
            Array.Clear(_pending);
            return false;
        }

        // One cell of the board-wide search: a dropdown leaving through a drop point, or the figure through the cell.
        private bool SearchAt(StepState stepState, FigureSnapshot view, int x, int y, int h, bool anyFigure)
        {
            if (!stepState.Inside(x, y)) return false;
            int i = x * h + y;
            if (view.IsDropdown(i))
            {
                var pos = new Vector2Int(x, y);
                var cell = stepState.GetCell(pos)!;
                if (!cell.cellData!.teleport && cell.blockData == null && cell.cellData.dropPoint)
                {
                    if (BoardReadyForSound)
                    {
                        _m.PlaySound(SMSoundName.ELEMENT_MATCH);
                        _m.matchCounter++;
                    }
                    stepState.RemoveStone(pos, true, false, false, true);
                    return true;
                }
                return false;
            }
            // A cell whose same-name group holds no line and no box finds no figure: skip its search.
            if (!anyFigure || !view.Searchable(i)) return false;
            var at = new Vector2Int(x, y);
            if (!TestFigure(stepState, at, stepState.GetStone(at)!.lastMoveDirection, false)) return false;
            if (!BoardReadyForSound && !_m.BonusAfterWin) return true;
            _m.PlaySound(SMSoundName.ELEMENT_MATCH);
            _m.matchCounter++;
            return true;
        }

        // The cells changed since the last search that found nothing (bits by cell index), or every cell.
        private ulong[] _pending = Array.Empty<ulong>();
        private bool _searchAll = true;
        // The cells a search from the changed cells visits (y * grid width + x, sorted), and its work lists.
        private int[] _searchCells = Array.Empty<int>(), _seen = Array.Empty<int>(), _flood = Array.Empty<int>();
        private ulong[] _searchOrder = Array.Empty<ulong>();
        private int _seenMark;

        /// <summary>
        /// The changed cells with every cell of their same-name groups (as the view sees them), in the
        /// order of the board-wide search (rows, then columns); answers how many.
        /// </summary>
        private int SearchCells(StepState s, FigureSnapshot view)
        {
            int h = view.Height, w = s.GridWidth, n = w * h;
            if (_seen.Length != n)
            {
                _seen = new int[n];
                _searchCells = new int[n];
                _searchOrder = new ulong[(n + 63) >> 6];
                _flood = new int[n];
                _seenMark = 0;
            }
            if (++_seenMark == int.MaxValue)
            {
                Array.Clear(_seen);
                _seenMark = 1;
            }
            int mark = _seenMark, count = 0;
            // The cells go into bits by their place in the search's order (rows, then columns) and come out in it.
            var order = _searchOrder;
            Array.Clear(order);
            var seen = _seen;
            var flood = _flood;
            for (int k = 0; k < _pending.Length; k++)
            {
                ulong bits = _pending[k];
                while (bits != 0)
                {
                    int start = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                    if (start >= n || seen[start] == mark) continue;
                    seen[start] = mark;
                    int top = 0;
                    flood[top++] = start;
                    while (top > 0)
                    {
                        int i = flood[--top];
                        int x = i / h, y = i - x * h;
                        int key = y * w + x;
                        order[key >> 6] |= 1UL << (key & 63);
                        int name = view.LineNameAt(i);
                        if (name < 0) continue;
                        if (x > 0) Flood(view, i - h, name, mark, ref top);
                        if (x + 1 < w) Flood(view, i + h, name, mark, ref top);
                        if (y > 0) Flood(view, i - 1, name, mark, ref top);
                        if (y + 1 < h) Flood(view, i + 1, name, mark, ref top);
                    }
                }
            }
            var cells = _searchCells;
            for (int k = 0; k < order.Length; k++)
            {
                ulong bits = order[k];
                while (bits != 0)
                {
                    cells[count++] = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                }
            }
            return count;
        }

        private void Flood(FigureSnapshot view, int i, int name, int mark, ref int top)
        {
            if (_seen[i] == mark || view.LineNameAt(i) != name) return;
            _seen[i] = mark;
            _flood[top++] = i;
        }

        // What the figure rules see of the board they looked at last, kept up to date from the board's
        // changed cells; shared by the board-wide search and the move analysis (which runs on the board the
        // last search left).
        private readonly FigureSnapshot _view = new();
        private StepState? _viewOf;
        private int _viewVersion;

        internal FigureSnapshot FigureView(StepState stepState)
        {
            if (ReferenceEquals(_viewOf, stepState) && _viewVersion == stepState.ContentVersion) return _view;
            const StepState.ChangeFeed feed = StepState.ChangeFeed.Figures;
            if (ReferenceEquals(_viewOf, stepState) && stepState.ChangesKnown(feed, this))
            {
                _view.TakeCells(stepState, feed);
                int words = stepState.ChangeWords;
                if (_pending.Length != words)
                {
                    _pending = new ulong[words];
                    _searchAll = true;
                }
                for (int k = 0; k < words; k++) _pending[k] |= stepState.ChangedWord(feed, k);
            }
            else
            {
                _view.Take(stepState);
                _viewOf = stepState;
                _searchAll = true;
            }
            stepState.TakeChanges(feed, this);
            _viewVersion = stepState.ContentVersion;
            return _view;
        }

        public bool TestFigure(StepState stepState, Vector2Int pos, StepDirection stepDirection, bool onlyBonus)
        {
            // No stone, or one with no same-name neighbour in line: no linked group, so no figure
            // (and nothing of the search below would change the board).
            if (Lonely(stepState, pos.x, pos.y)) return false;
            // Nothing keeps a figure's lists past its resolution (the live board's effects read them
            // during the call, its later bonus keeps only the cell): the outermost figure takes the
            // engine's reused lists, one nested in it (a fired bonus resolving one) new ones.
            bool live = IsLive(stepState);
            bool pooled = _figureDepth == 0;
            _figureDepth++;
            try
            {
                return ResolveFigure(stepState, pos, stepDirection, onlyBonus, live, pooled);
            }
            finally
            {
                _figureDepth--;
            }
        }

        private int _figureDepth;
        private readonly List<Vector2Int>[] _figureLists = { new(), new(), new(), new(), new(), new(), new() };
        private readonly List<(List<Vector2Int> List, bool Effect)> _figureRemovals = new(3);
        private readonly List<Vector2Int>[] _shownTwo = new List<Vector2Int>[2], _shownThree = new List<Vector2Int>[3];

        // The lists a figure shows, in a reused array for the outermost figure.
        private List<Vector2Int>[] Shown(bool pooled, List<Vector2Int> a, List<Vector2Int> b)
        {
            var shown = pooled ? _shownTwo : new List<Vector2Int>[2];
            shown[0] = a;
            shown[1] = b;
            return shown;
        }

        private List<Vector2Int>[] Shown(bool pooled, List<Vector2Int> a, List<Vector2Int> b, List<Vector2Int> c)
        {
            var shown = pooled ? _shownThree : new List<Vector2Int>[3];
            shown[0] = a;
            shown[1] = b;
            shown[2] = c;
            return shown;
        }

        private List<Vector2Int> FigureList(bool pooled, int slot)
        {
            if (!pooled) return new List<Vector2Int>();
            var list = _figureLists[slot];
            list.Clear();
            return list;
        }

        // What a figure makes and how it shows on the live board: planned from its lines and box, then applied.
        private struct FigurePlan
        {
            public StoneType BonusKind;
            public StepDirection BonusDirection;
            public Vector2Int BonusPos;
            // Lists to remove in order, each with its removal-effect flag.
            public List<(List<Vector2Int> List, bool Effect)> Removals;
            // The cells the figure's glow and link effects run over on the live board; plain lines glow one by one.
            public List<Vector2Int>[]? Shown;
            public List<Vector2Int>? Pulled;
            public bool PlainLines;
            public bool Pooled;
        }

        private bool ResolveFigure(StepState stepState, Vector2Int pos, StepDirection stepDirection, bool onlyBonus, bool live, bool pooled)
        {
            var fx = _m.FxFor(stepState);
            if (!PlanFigure(stepState, pos, stepDirection, onlyBonus, live, pooled, fx != null, out var plan)) return false;
            ApplyFigure(stepState, stepDirection, live, fx, plan);
            return true;
        }

        /// <summary>Finds the figure through <paramref name="pos"/> and what it makes; false when there is none to resolve.</summary>
        private bool PlanFigure(StepState stepState, Vector2Int pos, StepDirection stepDirection, bool onlyBonus, bool live, bool pooled,
            bool shows, out FigurePlan plan)
        {
            var H = stepState.GetHLine(pos, FigureList(pooled, 0));
            var V = stepState.GetVList(pos, FigureList(pooled, 1));
            var pivot = pos;
            ChoosePivot(stepState, pos, ref pivot, ref H, ref V);

            int nH = H.Count, nV = V.Count;
            var B = FigureList(pooled, 2);
            bool box = stepState.GetBox(pivot, B);
            if (!box) B.Clear();

            plan = new FigurePlan
            {
                BonusKind = StoneType.Normal,
                BonusDirection = stepDirection,
                BonusPos = pivot,
                Pooled = pooled,
                Removals = pooled ? _figureRemovals : new List<(List<Vector2Int> List, bool Effect)>(3),
            };
            var removals = plan.Removals;
            removals.Clear();

            bool crossing = (nH == 3 && nV == 3) || (nH == 4 && nV == 4) || (nH == 3 && nV == 4) || (nH == 4 && nV == 3);
            bool ballCross = (nH == 3 && nV == 5) || (nH == 5 && nV == 3);
            if (nH > 2 || nV > 2)
            {
                if (crossing || ballCross)
                {
                    plan.BonusKind = crossing ? StoneType.MiddleBoom : StoneType.Medallion;
                    removals.Add((H, false));
                    removals.Add((V, false));
                    if (box) removals.Add((B, true));
                    if (shows) plan.Shown = Shown(pooled, V, H, B);
                    if (live) plan.Pulled = Joined(H, V, FigureList(pooled, 5));
                }
                else if (nH >= 5 || nV >= 5)
                {
                    plan.BonusKind = StoneType.Medallion;
                    var line = FigureList(pooled, 3);
                    line.AddRange(nV >= 5 ? V : H);
                    if (nV >= 5) line.Sort(static (a, b) => a.y.CompareTo(b.y));
                    else line.Sort(static (a, b) => a.x.CompareTo(b.x));
                    plan.BonusPos = line[2];
                    if (nH >= 5) removals.Add((H, false));
                    if (nV >= 5) removals.Add((V, false));
                    if (box) removals.Add((B, true));
                    if (shows) plan.Shown = Shown(pooled, nH >= 5 ? H : V, B);
                    plan.Pulled = nV >= 5 ? V : H;
                }
                else if (nH == 4 || nV == 4)
                {
                    plan.BonusKind = StoneType.Bug;
                    plan.BonusDirection = nH == 4 ? StepDirection.up : StepDirection.left;
                    plan.BonusPos = FirstMovedInto(stepState, nH == 4 ? H : V) ?? pivot;
                    if (nH == 4) removals.Add((H, false));
                    if (nV == 4) removals.Add((V, false));
                    if (box) removals.Add((B, true));
                    if (shows) plan.Shown = Shown(pooled, nH == 4 ? H : V, B);
                    plan.Pulled = nH == 4 ? H : V;
                }
            }
            if (plan.BonusKind != StoneType.Normal) return true;
            if (box)
            {
                plan.BonusKind = StoneType.SmallBoom;
                plan.BonusPos = FirstMovedInto(stepState, B) ?? pivot;
                var N = BoxNeighbours(stepState, B, FigureList(pooled, 4));
                for (int i = N.Count - 1; i >= 0; i--)
                    if (B.Contains(N[i])) N.RemoveAt(i);
                removals.Add((B, false));
                removals.Add((N, true));
                if (shows) plan.Shown = Shown(pooled, B, N);
                plan.Pulled = B;
                return true;
            }
            if (onlyBonus || (nV < 3 && nH < 3)) return false;
            if (nV >= 3) removals.Add((V, true));
            if (nH >= 3) removals.Add((H, true));
            plan.PlainLines = true;
            return true;
        }

        /// <summary>Shows the figure, makes its bonus (after the pull on the live board) and removes its stones.</summary>
        private void ApplyFigure(StepState stepState, StepDirection stepDirection, bool live, IBoardEffects? fx, in FigurePlan plan)
        {
            if (fx != null && plan.Shown != null) ShowFigure(fx, stepDirection, plan.Shown, plan.Pooled);
            Data.StoneData? bonusData = plan.BonusKind != StoneType.Normal ? GetBonus(plan.BonusKind, plan.BonusDirection, stepState) : null;
            bool makeBonus = bonusData != null && !_m.BonusAfterWin;

            if (live && makeBonus)
            {
                // The figure's stones are pulled to the bonus cell; the bonus appears when the pull ends.
                var data = bonusData!;
                var at = plan.BonusPos;
                if (plan.Pulled != null && fx is IFigurePullEffect pull) pull.PullingStoneEffect(plan.Pulled, at, _m.pullingFigureDelay);
                _m._bonuses.LaterBonus(stepState, at, data);
            }

            foreach (var (list, effect) in plan.Removals)
            {
                if (plan.PlainLines) fx?.AddEffectList(list, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
                _m.RemoveBlockForFigure(stepState, list);
                stepState.RemoveList(list, effect);
            }

            if (!live && makeBonus) CreateBonus(stepState, plan.BonusPos, bonusData!);

            if (live) _m.nextMoveTime = Math.Max(_m.nextMoveTime, _m.Now + _m.figureNextMoveDelay);
        }

        /// <summary>The glow over the figure's cells and the links that draw them to its bonus.</summary>
        private void ShowFigure(IBoardEffects fx, StepDirection stepDirection, List<Vector2Int>[] lists, bool pooled)
        {
            var cells = FigureList(pooled, 6);
            foreach (var list in lists) AddOnlyNewListPosition(cells, list);
            if (cells.Count == 0) return;
            fx.AddEffectList(cells, StepDirection.unknown, _m.Cfg.FieldGlowFx1, Layers.FieldGlowFx);
            fx.AddLinkEffectList(cells, stepDirection, _m.RemoveFx, _m.Cfg.LinkRemoveFx1);
        }

        internal void CreateBonus(StepState stepState, Vector2Int pos, Data.StoneData data)
        {
            stepState.CreateStone(pos, data, false);
            if (_m.fixStone != null) stepState.SetBlock(pos, _m.fixStone);
        }

        public bool CheckFigure(StepState stepState, Vector2Int pos, bool checkFromPos) =>
            CheckFigure(stepState, pos, _checkCombination, out _, checkFromPos);

        // The report reads the board only and copies the figure's cells out: its own lists serve every call.
        private readonly List<Vector2Int> _checkH = new(), _checkV = new(), _checkB = new(4), _checkCombination = new();

        public bool CheckFigure(StepState stepState, Vector2Int pos, List<Vector2Int> combination, bool checkFromPos) =>
            CheckFigure(stepState, pos, combination, out _, checkFromPos);

        public bool CheckFigure(StepState stepState, Vector2Int pos, List<Vector2Int> combination,
            out StepState.CombinationType combinationType, bool checkFromPos)
        {

            combination.Clear();
            combinationType = StepState.CombinationType.none;
            if (stepState.GetStone(pos) == null) return false;
            var H = stepState.GetHLine(pos, _checkH);
            var V = stepState.GetVList(pos, _checkV);
            var pivot = pos;
            if (!checkFromPos) ChoosePivot(stepState, pos, ref pivot, ref H, ref V);
            var B = _checkB;
            B.Clear();
            bool box = stepState.GetBox(pivot, B);
            int nH = H.Count, nV = V.Count;

            if (nH >= 3 || nV >= 3)
            {
                if ((nH == 3 && nV == 3) || (nH == 4 && nV == 4) || (nH == 3 && nV == 4) || (nH == 4 && nV == 3))
                {
                    combination.AddRange(H); combination.AddRange(V);
                    combinationType = StepState.CombinationType.bomb;
                    return true;
                }
                if ((nH == 3 && nV == 5) || (nH == 5 && nV == 3))
                {
                    combination.AddRange(H); combination.AddRange(V);
                    combinationType = StepState.CombinationType.rainbowball;
                    return true;
                }
                if (nH >= 5) { combination.AddRange(H); combinationType = StepState.CombinationType.rainbowball; return true; }
                if (nV >= 5) { combination.AddRange(V); combinationType = StepState.CombinationType.rainbowball; return true; }
                if (nH == 4) { combination.AddRange(H); combinationType = StepState.CombinationType.rocket; return true; }
                if (nV == 4) { combination.AddRange(V); combinationType = StepState.CombinationType.rocket; return true; }
            }
            if (box)
            {
                combination.AddRange(B);
                combinationType = StepState.CombinationType.kite;
                return true;
            }
            if (nV >= 3) { combination.AddRange(V); combinationType = StepState.CombinationType.simple; return true; }
            if (nH >= 3) { combination.AddRange(H); combinationType = StepState.CombinationType.simple; return true; }
            return false;
        }

        public Data.StoneData? GetBonus(StoneType type, StepDirection direction, StepState? stepState)
        {
            if (stepState != null)
            {
                var level = stepState.levelData;
                if (level != null)
                {
                    if (type == StoneType.Bug && level.rocketBlock_) return null;
                    if (type == StoneType.MiddleBoom && level.bombBlock_) return null;
                    if (type == StoneType.SmallBoom && level.kiteBlock_) return null;
                    if (type == StoneType.Medallion && level.ballBlock_) return null;
                }
            }
            Data.StoneData? found = null;
            var catalogue = _m.StoneCatalogue(stepState);
            foreach (var s in catalogue)
                if (s != null && s.type == type && s.direction == direction) { found = s; break; }
            if (found == null)
                foreach (var s in catalogue)
                    if (s != null && s.type == type) { found = s; break; }
            if (found != null && IsLive(stepState)) _m.PlaySound(SMSoundName.BONUS_APPEAR);
            return found;
        }
    }
}
