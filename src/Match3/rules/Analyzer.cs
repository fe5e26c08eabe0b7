using Brindle.Platform.Logging;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Move analysis of a board: finds the player's possible swaps on a plain copy, chooses the
/// one to hint at, and rearranges a board without moves by laying stones of one colour into
/// fixed patterns that leave a ready move. One per level.
/// </summary>
public class Analyzer
{
    private readonly StepMaker _stepMaker;
    private bool[,] _fixStone = new bool[2, 2];

    // Neighbours tried for every stone, in this order.
    private static readonly Dir[] TrialOrder = { Dir.left, Dir.down, Dir.right, Dir.up };

    private static readonly string[][] Patterns =
    {
        new[] { "**F", "!!*" },
        new[] { "**F*", "...." },
        new[] { "*F*", "!*!" },
    };

    // Orientations: step a along a row, step b from row 0 to row 1.
    private static readonly (Vector2Int A, Vector2Int B)[] Orientations =
    {
        (V(1, 0), V(0, -1)), (V(0, -1), V(-1, 0)), (V(-1, 0), V(0, 1)), (V(0, 1), V(1, 0)),
        (V(1, 0), V(0, 1)), (V(0, -1), V(1, 0)), (V(-1, 0), V(0, -1)), (V(0, 1), V(-1, 0)),
    };

    private static Vector2Int V(int x, int y) => new(x, y);

    private readonly Brindle.Platform.Random.IGameRandom? _random;

    /// <summary>An analyser drawing its choices from the engine's stream, or from <paramref name="random"/> (tools).</summary>
    public Analyzer(StepMaker stepMaker, Brindle.Platform.Random.IGameRandom? random = null)
    {
        _stepMaker = stepMaker;
        _random = random;
    }

    private Brindle.Platform.Random.IGameRandom Random => _random ?? _stepMaker.Random;

    // What the move table leaves to the board: fences (they change without a new content version) and fixed steps.
    private static bool FenceAndStepsAllow(StepState copy, Vector2Int p, Vector2Int n, Dir dir) =>
        !StepMaker.IsFence(ref copy.cellSlots[copy.CellIndex(p.x, p.y)], ref copy.cellSlots[copy.CellIndex(n.x, n.y)], dir)
        && FixStepAllows(copy.levelData?.fixStepList_, p, n, dir);

    /// <summary>Whether the level's fixed steps let the stone at <paramref name="from"/> move towards <paramref name="to"/>.</summary>
    public static bool FixStepAllows(List<Data.BlockDirection>? fixSteps, Vector2Int from, Vector2Int to, Dir dir)
    {
        if (fixSteps == null || fixSteps.Count == 0) return true;
        int atFrom = FixStepAt(fixSteps, from);
        if (atFrom >= 0) return fixSteps[atFrom].direction == dir;
        int atTo = FixStepAt(fixSteps, to);
        return atTo < 0 || dir == StepMaker.GetBackDirection(fixSteps[atTo].direction);
    }

    /// <summary>Whether the level's fixed steps let a bonus at <paramref name="pos"/> be fired by a tap.</summary>
    private static bool FixStepAllowsTap(StepState state, Vector2Int pos)
    {
        var fixSteps = state.levelData?.fixStepList_;
        if (fixSteps == null || fixSteps.Count == 0) return true;
        int at = FixStepAt(fixSteps, pos);
        return at < 0 || fixSteps[at].direction == Dir.unknown;
    }

    // The first fixed step at a cell, or -1 (a loop: a lambda capturing the cell would allocate on every call).
    private static int FixStepAt(List<Data.BlockDirection> fixSteps, Vector2Int p)
    {
        for (int i = 0; i < fixSteps.Count; i++)
            if (fixSteps[i].pos == p) return i;
        return -1;
    }

    /// <summary>Is there a move; chooses the one to hint at (longest figure first, a random one of its class).</summary>
    public bool TestStepBoardFull(StepState state, out Vector2Int position, out Dir direction)
    {
        state.ResetCombinations();
        var copy = state;
        var figures = _stepMaker.FigureView(state);
        var five = _five;
        var four = _four;
        var three = _three;
        var bonuses = _bonuses;
        var kinds = _kindCounts;
        five.Clear();
        four.Clear();
        three.Clear();
        bonuses.Clear();
        Array.Clear(kinds);
        int cells = figures.FindMoves(copy, copy.width, copy.height, TrialOrder);
        for (int m = 0; m < cells; m++)
        {
            var p = figures.MoveCell(m);
            int word = figures.MoveWord(m);
            if (word == FigureSnapshot.TapTrial) { if (FixStepAllowsTap(copy, p)) bonuses.Add(p); continue; }
            for (int k = 0; k < TrialOrder.Length; k++)
            {
                int code = FigureSnapshot.MoveCode(word, k);
                if (code == 0) continue;
                var dir = TrialOrder[k];
                if (!FenceAndStepsAllow(copy, p, p + StepMaker.directionVector2I[(int)dir], dir)) continue;
                int cls = FigureSnapshot.MoveClass(code);
                (cls == FigureSnapshot.MoveFive ? five : cls == FigureSnapshot.MoveFour ? four : three).Add((p, dir));
                kinds[(int)FigureSnapshot.MoveKind(code)]++;
            }
        }
        for (int kind = 1; kind < kinds.Length; kind++)
            for (int c = kinds[kind]; c > 0; c--) state.IncreaseCombination((StepState.CombinationType)kind);

        var chosen = five.Count > 0 ? five : four.Count > 0 ? four : three.Count > 0 ? three : null;
        if (chosen != null)
        {
            (position, direction) = chosen[Random.Range(0, chosen.Count)];
            if (Log.Listens(LogLevel.Info))
            {
                string format = chosen == five ? "Bonus 5+ step present at {0} to {1}" : chosen == four ? "Bonus 4 step present at {0} to {1}" : "3 Step present at {0} to {1}";
                Log.Info(string.Format(format, position, direction));
            }
            return true;
        }
        if (bonuses.Count > 0)
        {
            position = bonuses[Random.Range(0, bonuses.Count)];
            direction = Dir.up;
            if (Log.Listens(LogLevel.Info)) Log.Info($"Bonus present at {position}");
            return true;
        }
        position = new Vector2Int(-1, -1);
        direction = Dir.unknown;
        Log.Info("No step present (");
        return false;
    }

    private readonly int[] _kindCounts = new int[6];

    /// <summary>Every possible swap (as the full analysis finds them) and every bonus (direction up); draws nothing.</summary>
    public List<(Vector2Int Position, Dir Direction)> ListMoves(StepState state)
    {
        var moves = new List<(Vector2Int, Dir)>();
        var figures = _stepMaker.FigureView(state);
        int cells = figures.FindMoves(state, state.width, state.height, TrialOrder);
        for (int m = 0; m < cells; m++)
        {
            var p = figures.MoveCell(m);
            int word = figures.MoveWord(m);
            if (word == FigureSnapshot.TapTrial) { if (FixStepAllowsTap(state, p)) moves.Add((p, Dir.up)); continue; }
            for (int k = 0; k < TrialOrder.Length; k++)
                if (Allowed(state, p, word, k)) moves.Add((p, TrialOrder[k]));
        }
        return moves;
    }

    /// <summary>The first move found, in trial order; draws nothing.</summary>
    public bool TestStepBoardLight(StepState state, out Vector2Int position, out Dir direction)
    {
        var figures = _stepMaker.FigureView(state);
        int cells = figures.FindMoves(state, state.width, state.height, TrialOrder);
        for (int m = 0; m < cells; m++)
        {
            var p = figures.MoveCell(m);
            int word = figures.MoveWord(m);
            if (word == FigureSnapshot.TapTrial)
            {
                if (!FixStepAllowsTap(state, p)) continue;
                position = p;
                direction = Dir.up;
                if (Log.Listens(LogLevel.Info)) Log.Info($"Bonus present at {p}");
                return true;
            }
            for (int k = 0; k < TrialOrder.Length; k++)
            {
                if (!Allowed(state, p, word, k)) continue;
                position = p;
                direction = TrialOrder[k];
                if (Log.Listens(LogLevel.Info)) Log.Info($"Step present at {p} to {direction}");
                return true;
            }
        }
        position = new Vector2Int(-1, -1);
        direction = Dir.unknown;
        Log.Info("No step present");
        return false;
    }

    // Whether the swap of the stone at p towards TrialOrder[k] is a move: it makes a figure and no fence or fixed step forbids it.
    private static bool Allowed(StepState state, Vector2Int p, int word, int k)
    {
        if (FigureSnapshot.MoveCode(word, k) == 0) return false;
        var dir = TrialOrder[k];
        return FenceAndStepsAllow(state, p, p + StepMaker.directionVector2I[(int)dir], dir);
    }

    // The search's own buffers, reused by every search of this analyser.
    private readonly List<(Vector2Int, Dir)> _five = new(), _four = new(), _three = new();
    private readonly List<Vector2Int> _bonuses = new();

    public void ClearFixStor(StepState state) => _fixStone = new bool[state.width + 2, state.height + 2];

    public void FixStone(int x, int y)
    {
        if (x + 1 >= 0 && y + 1 >= 0 && x + 1 < _fixStone.GetLength(0) && y + 1 < _fixStone.GetLength(1)) _fixStone[x + 1, y + 1] = true;
    }

    public bool TestFixStone(int x, int y) =>
        x + 1 >= 0 && y + 1 >= 0 && x + 1 < _fixStone.GetLength(0) && y + 1 < _fixStone.GetLength(1) && _fixStone[x + 1, y + 1];

    private static string? Colour(StepState s, Vector2Int p) => s.GetStone(p)?.stoneData?.name;

    // A cell the player can swap: no block or cover, no static stone, no fixed step on it.
    private static bool Swappable(StepState s, Vector2Int p)
    {
        var cell = s.GetCell(p);
        if (cell == null || cell.blockData != null || cell.coverData != null) return false;
        if (s.GetStone(p)?.stoneData?.type == Data.StoneData.Type.Static) return false;
        var fixSteps = s.levelData?.fixStepList_;
        return fixSteps == null || fixSteps.Count == 0 || FixStepAt(fixSteps, p) < 0;
    }

    /// <summary>Rearranges the live board so that moves appear; true when it laid at least one pattern. Draws nothing.</summary>
    public bool MixBoard(StepState S)
    {
        for (int step = 0; step <= 1; step++)
        {
            Log.Info("Start step:" + step);
            ClearFixStor(S);
            var D = new List<(string Name, List<Vector2Int> Cells)>();
            for (int pass = 0; ; pass++)
            {
                Log.Info("Start loop:" + (pass + 1));
                D.Clear();
                for (int x = 0; x < S.width; x++)
                {
                    for (int y = 0; y < S.height; y++)
                    {
                        if (TestFixStone(x, y)) continue;
                        var p = new Vector2Int(x, y);
                        var cell = S.GetCell(p);
                        if (cell == null || cell.blockData != null || cell.coverData != null) { FixStone(x, y); continue; }
                        var stone = S.GetStone(p);
                        if (stone?.stoneData == null) continue;
                        if (stone.stoneData.type != Data.StoneData.Type.Normal) { FixStone(x, y); continue; }
                        string name = stone.stoneData.name;
                        int idx = D.FindIndex(e => e.Name == name);
                        if (idx < 0) D.Add((name, new List<Vector2Int> { p }));
                        else D[idx].Cells.Add(p);
                    }
                }

                bool passFlag = false;
                for (int k = 0; k < D.Count; k++)
                    for (int j = 0; j < Patterns.Length; j++)
                        for (int ox = -1; ox <= S.width; ox++)
                            for (int oy = -1; oy <= S.height; oy++)
                                for (int o = 0; o < Orientations.Length; o++)
                                {
                                    var r = TryLay(S, step, D, k, j, new Vector2Int(ox, oy), o);
                                    if (r == LayResult.Laid) passFlag = true;
                                    else if (r == LayResult.NextOrigin) break;
                                }

                if (pass <= 3 && passFlag) continue;
                if (pass >= 1) return true;
                break;
            }
        }
        return false;
    }

    private enum LayResult { Failed, NextOrigin, Laid }

    private LayResult TryLay(StepState S, int step, List<(string Name, List<Vector2Int> Cells)> D, int k, int j, Vector2Int o, int orientation)
    {
        string K = D[k].Name;
        var (a, b) = Orientations[orientation];
        var rows = Patterns[j];
        var need = new List<Vector2Int>();
        var have = new List<Vector2Int>();
        var all = new List<Vector2Int>();
        int count = 0;
        Vector2Int free = default;
        for (int r = 0; r < 2; r++)
        {
            string row = rows[r];
            for (int c = 0; c < row.Length; c++)
            {
                var q = new Vector2Int(o.x + c * a.x + r * b.x, o.y + c * a.y + r * b.y);
                all.Add(q);
                var cell = S.GetCell(q);
                switch (row[c])
                {
                    case 'F':
                    {
                        if (cell == null || cell.blockData != null) return LayResult.Failed;
                        if (Colour(S, q) == K) return LayResult.Failed;
                        // The free cell is one end of the move the pattern leaves: the player must be able to swap it.
                        if (!Swappable(S, q)) return LayResult.Failed;
                        free = q;
                        var below = S.GetCell(q + b);
                        if (below == null) return LayResult.Failed;
                        if (StepMaker.IsFence(cell, below, StepMaker.GetDirection(q + b, q), false)) return LayResult.Failed;
                        break;
                    }
                    case '*':
                    {
                        if (Colour(S, q) == K)
                        {
                            // A covered stone makes no line; a chained one does, but cannot be moved.
                            if (cell!.coverData != null) return LayResult.Failed;
                            if (cell.blockData != null && cell.blockData.type != Data.BlockData.Type.Chain) return LayResult.Failed;
                            have.Add(q);
                        }
                        else if (cell != null && cell.blockData == null && !TestFixStone(q.x, q.y) && (step == 1 || S.GetStone(q) != null))
                        {
                            if (have.Count == 0 && count == 0) return LayResult.Failed;
                            need.Add(q);
                        }
                        else return LayResult.Failed;
                        count++;
                        break;
                    }
                    case '!':
                    {
                        var t = new Vector2Int(o.x + c * a.x, o.y + c * a.y);
                        var tCell = S.GetCell(t);
                        Vector2Int examined = q;
                        if (tCell?.cellData != null)
                        {
                            var fall = StepMaker.DirectionVector(tCell.cellData.moveDirection);
                            if (fall != b) examined = t + fall;
                        }
                        if (!(cell == null || S.GetStone(examined) != null || cell.blockData != null)) return LayResult.Failed;
                        break;
                    }
                }
            }
        }
        if (have.Count + need.Count != count) return LayResult.Failed;
        // A pattern already complete changes nothing: on a board without moves it is one the player cannot make.
        if (need.Count == 0) return LayResult.Failed;
        // The stone that completes the line moves into the free cell: from below it (patterns 0 and 2) or beside it (pattern 1).
        var mover = free + (j == 1 ? a : b);
        if (!Swappable(S, mover) || StepMaker.IsFence(S.GetCell(free), S.GetCell(mover), StepMaker.GetDirection(mover, free), false))
            return LayResult.Failed;

        var cells = D[k].Cells;
        var saved = new List<Vector2Int>(cells);
        cells.RemoveAll(have.Contains);
        if (cells.Count < need.Count)
        {
            cells.Clear();
            cells.AddRange(saved);
            return LayResult.NextOrigin;
        }

        bool log = Log.Listens(LogLevel.Info);
        if (log)
        {
            var sb = new System.Text.StringBuilder("needFill: ");
            foreach (var n in need) sb.Append(n);
            Log.Info(sb.ToString());
            Log.Info("Make figure '" + K + "' at " + o);
        }
        for (int i = 0; i < need.Count; i++)
        {
            var to = need[i];
            var from = cells[i];
            if (log) Log.Info("from:" + from + " to:" + to);
            S.Swap(to, from);
            if (D.Count > 1)
                foreach (var e in D) e.Cells.Remove(to);
        }
        cells.RemoveRange(0, Math.Min(need.Count, cells.Count));
        foreach (var q in all)
            if (S.GetCell(q) != null) FixStone(q.x, q.y);
        return LayResult.Laid;
    }
}
