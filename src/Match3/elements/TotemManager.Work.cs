/*
 * Decides when a totem acts and which cells it changes. UpdateTotem counts down delayWork, checks
 * through isPossibility that a cell is available, and calls TotemDoAction, which runs Work and
 * schedules one game-over test. Cells come from GetPosRndStone, which scans the board with
 * IsCandidate and draws one at random, while BoardDeathElement reuses that draw or walks down from
 * the emitters. The scratch lists _candidates and _visited are shared by all totems, so their
 * content is valid only within the call that filled them.
 */
using Data;

/// <summary>The work of awake totems: when they put stones, blocks or bonuses, and where.</summary>
public sealed partial class TotemManager
{
    private readonly List<Vector2Int> _candidates = new();
    private readonly List<Vector2Int> _visited = new();

    /// <summary>The work update of one totem, run after its wake-up at every turn update and after forced hits.</summary>
    public void UpdateTotem(TotemData t)
    {
        int h = t.hitsReceived;
        // Clearing the count also opens the way for the next hit, since Hit turns away a second
        // hit in the same sub-step only while hitsReceived is not zero.
        t.hitsReceived = 0;
        t.subStep = subStep;
        var lvl = t.lvlTS;
        if (AnchorCovered(t) || t.state != TotemState.stateNorm || lvl.delayTotemWork == 0) return;
        // A hit blocks the work under notWorkByHit, and the lack of one blocks it under
        // workOnlyByHit. Generators pass the second test here because the next line sets their own
        // condition.
        if (h >= 1 ? lvl.notWorkByHit : lvl.workOnlyByHit && !lvl.bonusGenerator) return;
        if (lvl.bonusGenerator && !(h >= 1 && t.life == t.maxLife)) return;
        // These totems act from Hit, once for each life lost, and not from the turn countdown.
        if (lvl.multiHits || lvl.shotKite) return;
        // Zero drops to -1 just below, so the totem works in this very update.
        if (h >= 1 && lvl.workOnlyByHit) t.delayWork = 0;
        if (lvl.bonusGenerator) t.delayWork = -1;
        else
        {
            // Work falls due when the count goes below zero. A delayTotemWork of 3 starts at 3 and
            // is due on the fourth update (2, 1, 0, -1); the reset to 2 then makes it due on each
            // third one.
            t.delayWork--;
            if (t.delayWork >= 0) return;
        }
        t.delayWork = lvl.delayTotemWork - 1;
        // The countdown is already reset here, so a totem that finds no cell waits a full period
        // before it tries again.
        if (!isPossibility(t)) return;
        if (lvl.bonusGenerator)
        {
            // Life falls to 1 at once, so CanHit refuses further hits until it is full again; the
            // block is stepped back to match after the delay.
            t.life = 1;
            TotemDoAction(t);
            Later(GenerationDelay, () =>
            {
                for (int i = 0; i < t.maxLife - 1; i++) StateNextData(t, true);
                t.version++;
            });
        }
        else if (!firstRun) TotemDoAction(t);
    }

    public bool isPossibility(TotemData t)
    {
        if (t.lvlTS.numStone <= 0) return false;
        // This makes a random draw of its own whenever a candidate exists, and Work draws again,
        // so the cell found here need not be the one used.
        GetPosRndStone(t, out bool success);
        return success && (t.taskStone != null || t.taskBlock != null || t.lvlTS.bonusElementData.Count > 0);
    }

    /// <summary>The totem's work, then one shared re-test of the end of the game half a second later.</summary>
    public void TotemDoAction(TotemData t)
    {
        Work(t);
        // While a test is pending, further actions join it, so several totems working together
        // cause a single test.
        if (needTestGameOver || !IsLive) return;
        needTestGameOver = true;
        var b = board!;
        Later(TestGameOverDelay, () =>
        {
            needTestGameOver = false;
            b.TestGameOver(false);
        });
    }

    public void Work(TotemData t)
    {
        var s = stepState;
        if (s == null) return;
        t.workTime = Now;
        t.version++;
        var bonuses = t.lvlTS.bonusElementData;
        for (int n = 0; n < t.lvlTS.numStone; n++)
        {
            // Drawn anew in each round, so a cell that just received the task stone is no longer a
            // candidate and cannot be picked twice.
            var p = GetPosRndStone(t, out bool success);
            if (!success) continue;
            if (bonuses.Count > 0)
            {
                var bonus = bonuses[t.idxBonus % bonuses.Count] as StoneData;
                s.SetStone(p, null);
                s.CreateStone(p, bonus, true);
                // One bonus is placed per action, whatever numStone says, and the index wraps:
                // with three bonuses it runs 0, 1, 2, 0.
                t.idxBonus = (t.idxBonus + 1) % bonuses.Count;
                return;
            }
            if (t.taskStone != null)
            {
                s.SetStone(p, null);
                s.CreateStone(p, t.taskStone, true);
            }
            else if (t.taskBlock != null) s.SetBlock(p, t.taskBlock);
        }
    }

    /// <summary>A random candidate cell for the totem's work (one draw when there is any).</summary>
    public Vector2Int GetPosRndStone(TotemData t, out bool success)
    {
        var s = stepState!;
        _candidates.Clear();
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                var p = new Vector2Int(x, y);
                if (IsCandidate(t, s, p)) _candidates.Add(p);
            }
        success = _candidates.Count > 0;
        return success ? _candidates[Random.Range(0, _candidates.Count)] : Vector2Int.zero;
    }

    private bool IsCandidate(TotemData t, StepState s, Vector2Int p)
    {
        var cell = s.GetCell(p);
        if (cell == null || cell.coverData != null) return false;
        var stone = s.GetStone(p);
        var block = cell.blockData;
        if (stone != null)
        {
            if (stone.stoneData == null || stone.stoneData.type != StoneData.Type.Normal) return false;
            string name = stone.stoneData.name;
            var bonuses = t.lvlTS.bonusElementData;
            if (bonuses.Count > 0)
            {
                if (block != null) return false;
                foreach (var b in bonuses) if (b != null && b.name == name) return false;
            }
            else if (t.taskStone != null)
            {
                if (block != null || name == t.taskStone.name) return false;
            }
            else if (t.taskBlock != null)
            {
                if (block != null && block.name == t.taskBlock.name) return false;
            }
        }
        else if (block != null) return false;
        return PassesFilter(t, stone, block) && TestPosRndStone(t, p);
    }

    private static bool PassesFilter(TotemData t, StepState.Stone? stone, BlockData? block)
    {
        var filter = t.lvlTS.boardElementData;
        if (filter.Count == 0) return true;
        foreach (var e in filter)
        {
            if (e is StoneData sd && stone?.stoneData != null && stone.stoneData.name == sd.name) return true;
            if (e is BlockData bd && block != null && block.name == bd.name) return true;
        }
        return false;
    }

    /// <summary>The totem's target area: a circle (strictly inside the radius), a rectangle, or the whole board.</summary>
    public bool TestPosRndStone(TotemData t, Vector2Int p)
    {
        var lvl = t.lvlTS;
        if (lvl.circle)
        {
            float dx = p.x - t.position.x, dy = p.y - t.position.y;
            // With a radius of 2, an offset of (1, 1) is about 1.41 away and inside, while (2, 0)
            // is exactly 2 and outside.
            return MathF.Sqrt(dx * dx + dy * dy) < lvl.radius;
        }
        // Unlike the circle, the rectangle is in board coordinates and does not move with the
        // totem.
        var r = lvl.rect;
        if (r.width == 0 && r.height == 0) return true;
        return InSpan(p.x, r.xMin, r.width) && InSpan(p.y, r.yMin, r.height);
    }

    /// <summary>
    /// Accepts a negative size: start 5 with size -3 covers 2, 3 and 4. A size of zero covers
    /// nothing.
    /// </summary>
    private static bool InSpan(int c, int start, int size) => Math.Min(start, start + size) <= c && c < Math.Max(start, start + size);

    /// <summary>The death element put on the board (a drop-down stone under an emitter, anything else on a candidate).</summary>
    public void BoardDeathElement(TotemData t)
    {
        var s = stepState;
        var element = t.lvlTS.deathElementData;
        if (s == null || element == null) return;
        bool success;
        Vector2Int p = element is StoneData { type: StoneData.Type.Dropdown }
            ? GetPosRndStoneUnderEmitter(t, out success)
            : GetPosRndStone(t, out success);
        if (!success) return;
        if (element is StoneData stone)
        {
            s.SetStone(p, null);
            s.CreateStone(p, stone, true);
        }
        else if (element is BlockData block) s.SetBlock(p, block);
    }

    public Vector2Int GetPosRndStoneUnderEmitter(TotemData t, out bool success)
    {
        var s = stepState!;
        var found = new List<Vector2Int>();
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                var p = new Vector2Int(x, y);
                if (s.GetCell(p)?.emitterData == null) continue;
                var end = FindFreeStoneUnderEmitter(t, p, out bool ok);
                // Two emitters whose walks end on the same stone add it twice, which doubles its
                // chance in the draw.
                if (ok) found.Add(end);
            }
        success = found.Count > 0;
        return success ? found[Random.Range(0, found.Count)] : Vector2Int.zero;
    }

    /// <summary>
    /// Walks down the fall direction from an emitter to the first plain stone without a block. The
    /// walk always ends: on that stone when it passes the totem's filter and area, else with no cell.
    /// </summary>
    public Vector2Int FindFreeStoneUnderEmitter(TotemData t, Vector2Int from, out bool success)
    {
        var s = stepState!;
        _visited.Clear();
        var p = from;
        success = false;
        for (int guard = 0; guard <= s.width * s.height; guard++)
        {
            var cell = s.GetCell(p);
            // Move directions can form a loop, so meeting a visited cell ends the walk just as
            // leaving the board does.
            if (cell == null || _visited.Contains(p)) return Vector2Int.zero;
            var stone = s.GetStone(p);
            if (stone?.stoneData == null || cell.blockData != null || stone.stoneData.type != StoneData.Type.Normal)
            {
                _visited.Add(p);
                var d = cell.cellData?.moveDirection ?? StepMaker.StepDirection.down;
                p += StepMaker.directionVector2I[(int)d];
                continue;
            }
            // The cell has no block at this point, so only the stone entries of a filter can
            // match.
            if (!PassesFilter(t, stone, cell.blockData) || !TestPosRndStone(t, p)) return Vector2Int.zero;
            success = true;
            return p;
        }
        return Vector2Int.zero;
    }
}
