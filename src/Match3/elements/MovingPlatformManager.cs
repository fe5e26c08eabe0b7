using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Moving platforms: groups of cells that travel along a track of directions into positions
/// without a cell, carrying whatever they hold. A platform moves only in turns in which the move
/// counter changed: first after its start delay, then every few turns, pausing after a change of
/// direction or the end of its track, and jumping up to its speed in cells at once. The move runs
/// from the level's scheduler (0.4 s after the end of turn, then 0.4 s more before it is over);
/// the pieces on the moved cells go along and the board looks for figures afterwards.
/// </summary>
public sealed class MovingPlatformManager : BoardElementManager, IPlatformHooks
{
    public const float MoveWait = 0.4f;

    public sealed class MPlatformData
    {
        public MovingPlatformSettings mpSett = null!;
        public List<Vector2Int> cellPosition = new();
        public int trackCount;
        public int delayMove;
        public Dir lastDir = Dir.unknown;
        public bool reverse;

        /// <summary>Game time of the last move and the offset it made (views slide the cells).</summary>
        public double moveTime = double.NegativeInfinity;
        public Vector2Int lastOffset;
    }

    private readonly M3ElementManagers? _pieces;

    public readonly List<MPlatformData> platforms = new();
    public int prevBoardStepCounter = -1;
    private bool _isMoving;

    public bool isMoving => _isMoving;

    /// <summary>The board state the platforms move on (the name the other managers call stepState).</summary>
    public StepState? stepQuestState => stepState;

    public MovingPlatformManager(M3ElementManagers? pieces = null) => _pieces = pieces;

    public void OnCreateLevel(StepState state) => InitPlatforms(state);

    private void InitPlatforms(StepState state)
    {
        stepState = state;
        platforms.Clear();
        prevBoardStepCounter = -1;
        _isMoving = false;
        foreach (var entry in state.levelData.movingPlatformSettings_)
            platforms.Add(new MPlatformData
            {
                mpSett = entry,
                cellPosition = new List<Vector2Int>(entry.cellPosition),
                trackCount = 0,
                reverse = false,
                delayMove = entry.delayStart + 1,
                lastDir = Dir.unknown,
            });
    }

    /// <summary>Starts a move when the move counter changed and a platform is due and can move; true when one started.</summary>
    public bool MovePlatforms()
    {
        int counter = board?.StepCounter ?? 0;
        if (_isMoving || counter == prevBoardStepCounter || platforms.Count == 0) return false;
        prevBoardStepCounter = counter;
        if (!canMovePlatforms()) return false;
        _isMoving = true;
        Later(MoveWait, () =>
        {
            bool moved = false;
            foreach (var mp in platforms)
            {
                if (mp.delayMove > 0) continue;
                mp.delayMove = mp.mpSett.delayMove;
                if (mp.mpSett.speed > 0) moved |= MovePlatform(mp);
            }
            // The move search of this turn saw the cells where they were.
            if (moved) board?.CellsMovedAfterTurn();
            else board?.NeedTestFigures();
            Later(MoveWait, () => _isMoving = false);
        });
        return true;
    }

    private bool canMovePlatforms()
    {
        bool any = false;
        foreach (var mp in platforms)
        {
            mp.delayMove--;
            if (mp.delayMove <= 0 && canMovePlatform(mp)) any = true;
        }
        return any;
    }

    private Dir GetTekDir(MPlatformData mp)
    {
        if (mp.mpSett.track.Count == 0) return Dir.unknown;
        var d = mp.mpSett.track[Math.Clamp(mp.trackCount, 0, mp.mpSett.track.Count - 1)];
        return mp.reverse && !mp.mpSett.circleMove ? StepMaker.GetBackDirection(d) : d;
    }

    private bool canMovePlatform(MPlatformData mp)
    {
        var d = GetTekDir(mp);
        if (d is not (Dir.up or Dir.right or Dir.down or Dir.left)) return false;
        // The cells in front move first; the sort is stable, so equal rows keep their order.
        IEnumerable<Vector2Int> sorted = d switch
        {
            Dir.right => mp.cellPosition.OrderByDescending(p => p.x),
            Dir.left => mp.cellPosition.OrderBy(p => p.x),
            Dir.up => mp.cellPosition.OrderByDescending(p => p.y),
            _ => mp.cellPosition.OrderBy(p => p.y),
        };
        mp.cellPosition = sorted.ToList();
        mp.lastDir = d;
        var s = stepState!;
        foreach (var p in mp.cellPosition)
            if (s.GetCell(p) != null && s.Inside(Step(p, d)) && s.GetCell(Step(p, d)) == null) return true;
        return false;
    }

    private bool MovePlatform(MPlatformData mp)
    {
        var s = stepState!;
        var d = GetTekDir(mp);
        if (d == Dir.unknown) return false;
        int n = GetStep(mp, false);
        var offset = new Vector2Int(StepMaker.directionVector2I[(int)d].x * n, StepMaker.directionVector2I[(int)d].y * n);
        var held = HeldBack(mp, offset);
        bool moved = false;
        for (int i = 0; i < mp.cellPosition.Count; i++)
        {
            var p = mp.cellPosition[i];
            var to = p + offset;
            if (held.Contains(p) || s.GetCell(p) == null || !s.Inside(to) || s.GetCell(to) != null) continue;
            if (!s.MoveCell(p, to)) continue;
            mp.cellPosition[i] = to;
            moved = true;
            _pieces?.CellMoved(p, to);
        }
        if (!moved) return false;
        mp.moveTime = Now;
        mp.lastOffset = offset;
        GetStep(mp, true);
        return true;
    }

    /// <summary>
    /// Cells that must stay: the whole footprint of a big totem stays when any of its cells could
    /// not go along, so a 2 x 2 totem never splits.
    /// </summary>
    private HashSet<Vector2Int> HeldBack(MPlatformData mp, Vector2Int offset)
    {
        var held = new HashSet<Vector2Int>();
        var totems = _pieces?.Totems;
        if (totems == null) return held;
        var s = stepState!;
        var moving = new HashSet<Vector2Int>(mp.cellPosition);
        foreach (var p in mp.cellPosition)
        {
            if (!totems.GetListPosTotem(p, out var footprint) || footprint.Count < 4) continue;
            bool whole = footprint.All(f => moving.Contains(f) &&
                s.Inside(f + offset) && (s.GetCell(f + offset) == null || moving.Contains(f + offset)));
            if (!whole) foreach (var f in footprint) held.Add(f);
        }
        return held;
    }

    /// <summary>Cells walked in the current direction (up to the speed); with modify the track moves on.</summary>
    private int GetStep(MPlatformData mp, bool modify)
    {
        var sett = mp.mpSett;
        var track = sett.track;
        if (track.Count == 0) return 0;
        int i = 0, index = Math.Clamp(mp.trackCount, 0, track.Count - 1);
        var a = track[index];
        while (true)
        {
            if (i >= sett.speed)
            {
                if (modify) mp.trackCount = index;
                return i;
            }
            index += sett.circleMove || !mp.reverse ? 1 : -1;
            if (index >= track.Count)
            {
                if (modify)
                {
                    if (sett.circleMove) index = 0;
                    else
                    {
                        mp.reverse = !mp.reverse;
                        index = track.Count - 1;
                    }
                    mp.delayMove = sett.delayMoveOnTurns;
                    mp.trackCount = index;
                }
                return i + 1;
            }
            if (index < 0)
            {
                if (modify)
                {
                    mp.reverse = !mp.reverse;
                    mp.delayMove = sett.delayMoveOnTurns;
                    mp.trackCount = 0;
                }
                return i + 1;
            }
            if (track[index] != a)
            {
                if (modify)
                {
                    mp.delayMove = sett.delayMoveOnTurns;
                    mp.trackCount = index;
                }
                return i + 1;
            }
            i++;
        }
    }

    public bool NextDir(MPlatformData mp) => GetStep(mp, true) > 0;
}
