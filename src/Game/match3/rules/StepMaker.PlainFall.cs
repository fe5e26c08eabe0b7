using StoneType = Data.StoneData.Type;

/// <summary>The look-ahead's fall worked out per column on boards where stones only drop straight down.</summary>
public partial class StepMaker
{
    /// <summary>
    /// The whole coming fall of a plain copy of <paramref name="s"/>, worked out without making the
    /// copy: adds the emitted stones' landing places to <paramref name="places"/> in the order the
    /// falling steps would create them, makes the emitter draws in that order, counts the steps for
    /// the element hooks, and fills <paramref name="fallenFrom"/> (by cell index) with the slot of
    /// <paramref name="s"/> whose stone stands in each cell once the fall is over (-1 for none or a
    /// new stone). Applies when every cell flows straight down in one unbroken run per column, fed
    /// by an emitter on its top cell, with no block but pins, no cover, frog, fence or teleport, no
    /// resting stone and no dirt goal: a free cell then always lets something flow, so no side or
    /// diagonal move ever happens, and each step moves every stone of a column to just above where
    /// the stone below it stood when the step began (the floor for the lowest), the emitter first
    /// adding a stone on top when its cell was free. False, with nothing drawn, for any other board.
    /// </summary>
    internal bool TryPlainFall(StepState s, List<Vector2Int> places, int[] fallenFrom)
    {
        if (!ReferenceEquals(s.stepMaker, this)) return false;
        var level = s.levelData;
        if (level.teleportSettings_ is { Count: > 0 }) return false;
        var settings = level.emitterSettings_;
        if (settings == null || !CanEmit(s)) return false;
        foreach (var e in settings)
            if (e.stoneData == null || e.stoneData.type == StoneType.Static) return false;
        if (s.collectList != null)
            foreach (var g in s.collectList)
                if (g.data is Data.StoneData { dirtTask: true }) return false;
        int w = s.GridWidth, h = s.GridHeight;
        if (w > 64 || h > 63 || fallenFrom.Length < w * h) return false;
        int levelW = s.width, levelH = s.height;
        var cells = s.cellSlots;
        var stones = s.stoneSlots;
        Span<int> bottom = stackalloc int[w];
        Span<int> top = stackalloc int[w];
        Span<ulong> occupied = stackalloc ulong[w];
        Span<int> resting = stackalloc int[w];
        int count = 0;
        for (int x = 0, i0 = 0; x < w; x++, i0 += h)
        {
            int b = -1, t = -1;
            ulong m = 0;
            bool emitter = false;
            for (int y = 0; y < h; y++)
            {
                ref var c = ref cells[i0 + y];
                if (!c.held) continue;
                if (t >= 0 && t != y - 1) return false;
                if (emitter) return false;
                if (b < 0) b = y;
                t = y;
                var cd = c.cellData;
                if (cd == null || cd.moveDirection != StepDirection.down || cd.teleport || cd.teleportOut) return false;
                // A copy's first step takes the pins off; no other block may stand in the way.
                if (c.blockData != null && c.blockData.type != Data.BlockData.Type.FixStep) return false;
                if (c.coverData != null || c.fenceLData != null || c.fenceRData != null || c.fenceUData != null || c.fenceDData != null)
                    return false;
                if (c.stuffData != null && c.stuffData.type == Data.StuffData.Type.Frog) return false;
                emitter = c.emitterData != null;
                // A copy brings every held stone back to life.
                ref var st = ref stones[i0 + y];
                if (!st.held) continue;
                if (st.data == null || st.data.type == StoneType.Static) return false;
                m |= 1UL << (y - b);
            }
            if (b < 0)
            {
                bottom[x] = -1;
                continue;
            }
            // The emitter sits on the run's top cell (the last one seen).
            if (!emitter || x >= levelW || t >= levelH) return false;
            bottom[x] = b;
            top[x] = t;
            occupied[x] = m;
            resting[x] = System.Numerics.BitOperations.PopCount(m);
            count++;
        }

        // Emitters act in rows from the bottom, left to right within a row.
        Span<int> order = stackalloc int[count];
        int k0 = 0;
        for (int x = 0; x < w; x++)
            if (bottom[x] >= 0) order[k0++] = x;
        for (int i = 1; i < count; i++)
        {
            int x = order[i], j = i - 1;
            while (j >= 0 && top[order[j]] > top[x]) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }

        Span<int> emitted = stackalloc int[w];
        emitted.Clear();
        int open = 0;
        for (int k = 0; k < count; k++)
        {
            int x = order[k];
            if (occupied[x] != Full(top[x] - bottom[x] + 1)) open++;
        }
        int steps = 0;
        while (open > 0)
        {
            steps++;
            for (int k = 0; k < count; k++)
            {
                int x = order[k], length = top[x] - bottom[x] + 1;
                ulong full = Full(length), m = occupied[x];
                if (m == full) continue;
                ulong topBit = 1UL << (length - 1);
                if ((m & topBit) == 0)
                {
                    m |= topBit;
                    places.Add(new Vector2Int(x, bottom[x] + resting[x] + emitted[x]));
                    emitted[x]++;
                    GetStoneFromPool(level, true);
                }
                ulong highest = 1UL << (63 - System.Numerics.BitOperations.LeadingZeroCount(m));
                m = 1UL | ((m & ~highest) << 1);
                occupied[x] = m;
                if (m == full) open--;
            }
        }

        // The resting stones end on the floor of their column in the same order, the new ones above them.
        Array.Fill(fallenFrom, -1, 0, w * h);
        for (int k = 0; k < count; k++)
        {
            int x = order[k], i0 = x * h, to = i0 + bottom[x];
            for (int y = bottom[x]; y <= top[x]; y++)
                if (stones[i0 + y].held) fallenFrom[to++] = i0 + y;
        }
        for (int i = 0; i < steps; i++) _hooks.Totems.OnStepChangeState();
        return true;
    }

    private static ulong Full(int length) => length >= 64 ? ulong.MaxValue : (1UL << length) - 1;
}
