/*
 * Holds each totem's life cycle: created, hit, put to sleep or erased, and brought back. Every
 * turn update runs WakeupTotem and then UpdateTotem for each totem, so one that has just come back
 * is also considered for work. Hits arrive through OnBlockUpdate or DoHitTotem, pass through
 * BlockChangeState, and are counted by Hit; BlockChangeState then decides what a life of zero
 * leads to. The block on the anchor cell shows the life state, so code that changes life usually
 * steps that block along its prevData and nextData chain too.
 */
using Brindle.Platform.Logging;
using Data;
using Dir = StepMaker.StepDirection;

/// <summary>
/// Totems: pieces on a block with lives, hit by matches next to them and by bonuses, that sleep,
/// die and come back, and every few turns put stones, blocks or bonuses on the board. The rules
/// engine calls the manager at level creation, at every end of turn, after each falling step and
/// at each bonus's damage; the board state calls it through the hooks put on the totem's cells.
/// Everything here runs the same with or without views; views read <see cref="totems"/>.
/// </summary>
public sealed partial class TotemManager : BoardElementManager, ITotemHooks, ITotemTargets
{
    public enum TotemState { stateNorm = 0, stateSleep = 1, stateErase = 2 }

    public const float EraseDelay = 1.18f;
    public const float WorkAfterHitDelay = 0.2f;
    public const float KiteAfterHitDelay = 0.3f;
    public const float GenerationDelay = 0.2f;
    public const float TestGameOverDelay = 0.5f;

    /// <summary>One totem of the level.</summary>
    public sealed class TotemData
    {
        public TotemSettings lvlTS = null!;
        public BaseTotemStuffData stuffData = null!;
        public TotemState state;
        public Vector2Int position;
        public bool bigSize;
        /// <summary>
        /// Updates left until an erased totem returns. It is due when the count drops below zero,
        /// so 2 means the third update.
        /// </summary>
        public int delayReborn;
        /// <summary>
        /// Updates left until a sleeping totem wakes. It is due when the count reaches zero, one
        /// update earlier than delayReborn would be for the same number.
        /// </summary>
        public int delayWakeup;
        public int delayWork;
        public int maxLife, life;
        /// <summary>
        /// Returns still allowed. It is a limit only when the level's own deathNum is above zero;
        /// otherwise it just runs into negative numbers.
        /// </summary>
        public int deathNum;
        /// <summary>
        /// Counts down the hits still needed to take one life, and Hit refills it from
        /// hitPerOneLife.
        /// </summary>
        public int lastHits;
        public int hitsReceived;
        /// <summary>
        /// One entry for each side of an octopus, 0 until that side has been hit; CreateTotem
        /// clears them all.
        /// </summary>
        public readonly int[] hitsSideReceived = new int[8];
        /// <summary>
        /// The manager's subStep at the last counted hit or work update, which Hit compares to spot
        /// a second hit in the same step.
        /// </summary>
        public int subStep;
        /// <summary>
        /// Stays true until the first return from stateErase, which gives full life instead of
        /// lifeAfterWakeup. Generators never clear it.
        /// </summary>
        public bool firstRebirth;
        public StoneData? taskStone;
        public BlockData? taskBlock;
        public int idxBonus;

        /// <summary>Bumped by every change a view should show (hit, life, state, work); views compare it.</summary>
        public int version;

        /// <summary>Game time of the last counted hit, death and work (views animate from them).</summary>
        public double lastHitTime = double.NegativeInfinity, deathTime = double.NegativeInfinity, workTime = double.NegativeInfinity;

        public bool IsOctopus => stuffData.subType == StuffData.SubType.Octopus;

        /// <summary>The next bonus of a generator, or none.</summary>
        public StoneData? NextBonus =>
            lvlTS.bonusElementData.Count == 0 ? null : lvlTS.bonusElementData[idxBonus % lvlTS.bonusElementData.Count] as StoneData;

        /// <summary>
        /// The anchor is the corner with the lowest x and the highest y: a big totem at (3, 5) also
        /// covers (4, 5), (3, 4) and (4, 4).
        /// </summary>
        public bool Covers(Vector2Int p) =>
            p == position || (bigSize && (p == position + new Vector2Int(1, 0) || p == position + new Vector2Int(0, -1) || p == position + new Vector2Int(1, -1)));
    }

    private static readonly Vector2Int[] BigOffsets = { new(1, 0), new(0, -1), new(1, -1) };

    private readonly M3Config.TotemConfig? _totemConfig;

    public BlockData? IndestructibleBlock, IndestructibleIceBlock, IndestructibleIceBlockRocketBreak;
    public readonly List<TotemData> totems = new();
    public int subStep;
    public bool needTestGameOver;
    public bool firstRun;

    /// <summary>Draws a totem cell's block layer when its cell view redraws (set by the views; none headless).</summary>
    public Action<TotemData, Vector2Int>? onImage;

    public TotemManager(M3Config.TotemConfig? totemConfig) => _totemConfig = totemConfig;

    // ---- calls from the engine ----

    public void OnCreateLevel(StepState state)
    {
        IndestructibleBlock = _totemConfig?.IndestructibleBlock;
        IndestructibleIceBlock = _totemConfig?.IndestructibleIceBlock;
        IndestructibleIceBlockRocketBreak = _totemConfig?.IndestructibleIceBlockRocketBreak;
        firstRun = true;
        InitTotems(state);
        // This pass already creates uncovered totems that start without a block, and it uses up
        // one count of delayWork.
        UpdateTotems();
    }

    public void OnBoardReady()
    {
        subStep = 0;
        UpdateTotems();
        // Cleared only after the update, so the first end of turn still counts delays down but
        // brings no scheduled work and no restored life.
        firstRun = false;
    }

    /// <summary>
    /// A new sub-step lets a totem that was already hit this turn count another hit.
    /// </summary>
    public void OnStepChangeState() => subStep++;

    public void DamageBlockForBonus() => subStep++;

    void ITotemHooks.DoHitTotem(Vector2Int pos, bool kite) => DoHitTotem(pos, kite);

    /// <summary>A forced hit (a kite landing, the hammer): true when a totem took it.</summary>
    public bool DoHitTotem(Vector2Int pos, bool kite)
    {
        foreach (var t in totems)
        {
            if (!t.Covers(pos) || !CanHit(t)) continue;
            if (kite) KiteDamage(t);
            else
            {
                BlockChangeState(t, pos, Dir.unknown);
                // Run at once, without waiting for the end of the turn, so a totem that works on
                // hits answers a forced hit immediately.
                UpdateTotem(t);
            }
            return true;
        }
        return false;
    }

    // ---- queries ----

    public TotemData? GetTotemInPos(Vector2Int pos)
    {
        foreach (var t in totems) if (t.Covers(pos)) return t;
        return null;
    }

    public bool IsTotem(Vector2Int pos) => GetTotemInPos(pos) != null;

    public bool CanHitTotem(Vector2Int pos)
    {
        var t = GetTotemInPos(pos);
        return t != null && CanHit(t);
    }

    /// <summary>
    /// A generator can be hit only when fully charged, any other totem as long as it has a life
    /// left; sleeping and erased totems refuse.
    /// </summary>
    private static bool CanHit(TotemData t) =>
        t.state == TotemState.stateNorm && (t.lvlTS.bonusGenerator ? t.life == t.maxLife : t.life > 0);

    public bool GetListPosTotem(Vector2Int pos, out List<Vector2Int> list)
    {
        list = new List<Vector2Int>();
        var t = GetTotemInPos(pos);
        if (t == null) return false;
        list.Add(t.position);
        if (t.bigSize) foreach (var o in BigOffsets) list.Add(t.position + o);
        return true;
    }

    /// <summary>
    /// Lists anchors only, so a big totem appears once. With noKite set, totems that shoot kites
    /// are left out.
    /// </summary>
    public List<Vector2Int> GetActiveTotemsPos(bool noKite)
    {
        var list = new List<Vector2Int>();
        foreach (var t in totems)
            if (t.state == TotemState.stateNorm && !(noKite && t.lvlTS.shotKite)) list.Add(t.position);
        return list;
    }

    /// <summary>A tap on a totem only plays its click animation.</summary>
    public void OnClickBlock(Vector2Int pos)
    {
        var t = GetTotemInPos(pos);
        if (t != null) t.version++;
    }

    // ---- level creation ----

    private void InitTotems(StepState state)
    {
        stepState = state;
        totems.Clear();
        needTestGameOver = false;
        var entries = state.levelData.totemSettings_;
        // The first entry for a position wins. Going backwards keeps RemoveAt from shifting
        // entries not yet compared, and the list being trimmed is the level data's own.
        for (int i = 0; i < entries.Count; i++)
            for (int j = entries.Count - 1; j > i; j--)
                if (entries[j].pos == entries[i].pos) entries.RemoveAt(j);

        foreach (var lvl in entries)
        {
            var cell = state.GetCell(lvl.pos);
            if (cell == null) continue;
            BaseTotemStuffData? stuff;
            if (cell.stuffData is BaseTotemStuffData own && own.type == StuffData.Type.Totem)
            {
                // The definition is cloned and then taken off the cell, so from here on the totem
                // is represented by its TotemData and the blocks on its cells.
                stuff = (BaseTotemStuffData)own.CloneDefinition();
                state.SetStuff(lvl.pos, null);
            }
            else stuff = lvl.stuffData;
            if (stuff == null)
            {
                Log.Warning($"[Totems] the totem at {lvl.pos} has no totem definition; it is left out");
                continue;
            }
            // All four cells must exist. A totem that fails this is skipped before any hook or
            // TotemData is made for it.
            if (stuff.bigSize && BigOffsets.Any(o => state.GetCell(lvl.pos + o) == null))
            {
                Log.Warning($"[Totems] the big totem at {lvl.pos} does not fit on the board; it is left out");
                continue;
            }
            cell.onCellMove = OnCellMove;
            // A generator needs at least two lives: its work sets life to 1 and full life means
            // charged, so with a maximum of 1 it would never have to recharge.
            var t = new TotemData
            {
                lvlTS = lvl,
                stuffData = stuff,
                state = TotemState.stateNorm,
                position = lvl.pos,
                bigSize = stuff.bigSize,
                delayReborn = lvl.delayTotemWakeup,
                delayWakeup = lvl.delayTotemWakeup,
                delayWork = lvl.delayTotemWork,
                maxLife = lvl.life <= 1 && lvl.bonusGenerator ? 2 : lvl.life,
                deathNum = lvl.deathNum,
                lastHits = lvl.hitPerOneLife,
                firstRebirth = true,
                taskStone = lvl.elementData as StoneData,
                taskBlock = lvl.elementData as BlockData,
            };
            t.life = t.maxLife;
            // Without a block the totem is not on the board yet. A zero delay makes the first
            // update with an uncovered anchor create it.
            if (cell.blockData == null)
            {
                t.state = TotemState.stateErase;
                t.delayReborn = 0;
            }
            totems.Add(t);
        }
    }

    private void OnCellMove(StepState.Cell cell, Vector2Int from, Vector2Int to) => CellMoved(from, to);

    /// <summary>A cell was carried from one position to another: a totem anchored there goes along.</summary>
    public void CellMoved(Vector2Int from, Vector2Int to)
    {
        foreach (var t in totems)
        {
            if (t.position != from) continue;
            t.position = to;
            t.version++;
            // One match is enough, because InitTotems leaves at most one totem per anchor
            // position.
            return;
        }
    }

    // ---- turn update ----

    private void UpdateTotems()
    {
        foreach (var t in totems)
        {
            WakeupTotem(t);
            UpdateTotem(t);
        }
    }

    private bool AnchorCovered(TotemData t) => stepState?.GetCell(t.position)?.coverData != null;

    private void WakeupTotem(TotemData t)
    {
        var s = stepState;
        // A cover on the anchor freezes the totem: no countdown moves until it is gone.
        if (s == null || AnchorCovered(t)) return;
        var lvl = t.lvlTS;
        switch (t.state)
        {
            case TotemState.stateErase:
                // With a level limit of 1, the first return brings deathNum to 0 and the next
                // death is final. For a totem that starts without a block, its first appearance
                // uses up that one return.
                if (lvl.deathNum > 0 && t.deathNum <= 0) return;
                // A wake-up delay of zero means no return, except that the first one is still
                // allowed.
                if (!t.firstRebirth && lvl.delayTotemWakeup <= 0) return;
                t.delayReborn--;
                if (t.delayReborn >= 0) return;
                t.deathNum--;
                CreateTotem(t);
                if (t.firstRebirth && !lvl.bonusGenerator)
                {
                    t.firstRebirth = false;
                    t.life = t.maxLife;
                }
                else
                {
                    t.life = lvl.lifeAfterWakeup;
                    if (lvl.bonusGenerator)
                    {
                        if (t.life == 0) t.life = 1;
                        // Rewinds the block by the whole charge and then advances it to the
                        // current life. With maxLife 4 and life 2, that is three steps back and
                        // one forward.
                        for (int i = 0; i < t.maxLife - 1; i++) StateNextData(t, true);
                        for (int i = 0; i < t.life - 1; i++) StateNextData(t, false);
                    }
                }
                t.version++;
                break;
            case TotemState.stateSleep:
                // A hit since the last update cancels this update's count, so hitting a sleeping
                // totem holds it asleep. The hit that sent it to sleep counts too if no work
                // update has cleared it.
                if (t.hitsReceived > 0) t.delayWakeup++;
                t.delayWakeup--;
                if (t.delayWakeup > 0) return;
                if (s.GetCell(t.position)?.blockData == null) CreateTotem(t);
                t.state = TotemState.stateNorm;
                t.hitsReceived = 0;
                t.life = lvl.lifeAfterWakeup;
                t.delayWork = lvl.delayTotemWork;
                // One step for each life, since an ordinary totem took an extra step back when it
                // fell asleep.
                for (int i = 0; i < t.life; i++) StateNextData(t, false);
                t.version++;
                break;
            default:
                if (firstRun || lvl.restoreHealthPerStep <= 0) return;
                // A turn with a hit restores nothing, except for generators, which charge
                // regardless.
                if (t.hitsReceived > 0 && !lvl.bonusGenerator) return;
                int before = t.life;
                t.life = Math.Min(t.life + lvl.restoreHealthPerStep, t.maxLife);
                // The block advances by what was really gained: life 3 of 4 with a restore of 2
                // ends at 4 and takes one step.
                for (int i = before; i < t.life; i++) StateNextData(t, false);
                if (t.life != before) t.version++;
                break;
        }
    }

    private void SetTotemHooks(StepState.Cell cell)
    {
        cell.onBlockUpdate = OnBlockUpdate;
        cell.onBlockUpdateImage = OnBlockUpdateImage;
    }

    private void CreateTotem(TotemData t)
    {
        var s = stepState!;
        var lvl = t.lvlTS;
        // Resets the counters for a fresh life but leaves lastHits alone, so hits already made
        // towards the next life loss carry over.
        t.delayReborn = lvl.delayTotemWakeup;
        t.state = TotemState.stateNorm;
        t.delayWork = lvl.delayTotemWork;
        t.life = t.maxLife;
        t.hitsReceived = 0;
        Array.Clear(t.hitsSideReceived);
        t.version++;

        var anchor = s.GetCell(t.position);
        if (anchor == null) return;
        SetTotemHooks(anchor);
        s.RemoveStone(t.position, false, false, false, true);
        s.SetBlock(t.position, t.stuffData.blockTotemData);
        if (t.bigSize)
        {
            // The three other cells get a stand-alone indestructible block chosen from the
            // anchor's block type; life steps change the anchor alone.
            var top = t.stuffData.blockTotemData;
            var extra = top != null && top.type == BlockData.Type.Indestructible && top.subType == BlockData.SubType.IndestructibleIce
                ? IndestructibleIceBlockRocketBreak
                : top != null && top.type == BlockData.Type.Ice ? IndestructibleIceBlock : IndestructibleBlock;
            foreach (var o in BigOffsets)
            {
                var p = t.position + o;
                var c = s.GetCell(p);
                if (c == null) continue;
                SetTotemHooks(c);
                s.RemoveStone(p, false, false, false, true);
                s.SetBlock(p, extra);
            }
        }
        if ((lvl.multiHits || lvl.shotKite) && anchor.blockData != null)
        {
            if (lvl.canDie)
            {
                // Leaves the block maxLife - 1 steps from a depth of zero if each step back lowers
                // GetDepth by one: a depth of 4 with 3 lives gives two steps. A result of zero or
                // less takes none.
                int steps = anchor.blockData.GetDepth() - t.maxLife + 1;
                for (int i = 0; i < steps; i++) StateNextData(t, true);
            }
            else StateNextData(t, false);
        }
    }

    private void EraseTotem(TotemData t)
    {
        var s = stepState;
        // Only a live state clears the cells; in any other state the totem keeps its blocks,
        // although Death has already marked it erased.
        if (s is not LiveStepState) return;
        t.state = TotemState.stateErase;
        t.life = 0;
        t.delayReborn = t.lvlTS.delayTotemWakeup;
        // Totems with either spam flag had their death element handled in BlockChangeState, so it
        // is not counted a second time.
        if (!t.lvlTS.deadlySpam && !t.lvlTS.deadlyBoardSpam) TargetDeathElement(t);
        ClearCell(s, t.position);
        if (t.bigSize) foreach (var o in BigOffsets) ClearCell(s, t.position + o);
        t.version++;
    }

    private static void ClearCell(StepState s, Vector2Int p)
    {
        var c = s.GetCell(p);
        if (c == null) return;
        // The hooks go first, so that removing the block cannot come back to this manager as a
        // hit.
        c.onBlockUpdate = null;
        c.onBlockUpdateImage = null;
        s.SetBlock(p, null);
    }

    // ---- hits ----

    private void OnBlockUpdate(StepState.Cell cell, Vector2Int pos, Dir dir)
    {
        var t = GetTotemInPos(pos);
        if (t != null) BlockChangeState(t, pos, dir);
    }

    private void OnBlockUpdateImage(StepState.Cell cell, Vector2Int pos)
    {
        var t = GetTotemInPos(pos);
        if (t == null) return;
        t.version++;
        onImage?.Invoke(t, pos);
    }

    private void BlockChangeState(TotemData t, Vector2Int pos, Dir dir)
    {
        var s = stepState;
        if (s == null) return;
        var anchor = s.GetCell(t.position);
        if (anchor == null || anchor.coverData != null) return;
        var lvl = t.lvlTS;
        switch (t.state)
        {
            case TotemState.stateSleep:
                Hit(t, anchor, pos, dir);
                if (anchor.blockData == null && !lvl.canDie)
                {
                    CreateTotem(t);
                    t.life = 0;
                }
                return;
            case TotemState.stateErase:
                // An erased totem takes no hits, which also covers the time between Death and the
                // delayed EraseTotem.
                return;
        }
        Hit(t, anchor, pos, dir);
        // Hit leaves life at exactly 0 when the last one is spent, and any other value means the
        // totem simply goes on.
        if (t.life != 0) return;
        if (lvl.deadlySpam || lvl.deadlyBoardSpam)
        {
            if (lvl.deadlySpam) TargetDeathElement(t);
            else BoardDeathElement(t);
            // A totem that cannot die comes back on the spot while returns remain; a level
            // deathNum of zero or less sets no limit.
            if (!lvl.canDie && (lvl.deathNum <= 0 || t.deathNum > 0))
            {
                t.deathNum--;
                t.state = TotemState.stateNorm;
                t.life = lvl.lifeAfterWakeup;
                t.delayWork = lvl.delayTotemWork;
                // One step fewer than on waking from sleep, because this path never took the extra
                // step back: a life of 3 needs two steps here.
                for (int i = 0; i < t.life - 1; i++) StateNextData(t, false);
                t.version++;
                return;
            }
            Death(t);
            return;
        }
        if (!lvl.canDie)
        {
            t.delayWakeup = lvl.delayTotemWakeup;
            t.state = TotemState.stateSleep;
            // Hit does not step the block for the last life, so the step to the sleeping look is
            // made here.
            StatePrevData(t);
            t.version++;
            return;
        }
        Death(t);
    }

    private void Death(TotemData t)
    {
        t.delayReborn = t.lvlTS.delayTotemWakeup;
        // Set before the delay, so the totem stops taking hits and working while its death is
        // still shown.
        t.state = TotemState.stateErase;
        t.deathTime = Now;
        t.version++;
        // The death shows for a while before the totem leaves its cells; the wait is the level's.
        Later(EraseDelay, () => EraseTotem(t));
    }

    private void Hit(TotemData t, StepState.Cell anchor, Vector2Int pos, Dir dir)
    {
        var lvl = t.lvlTS;
        // Several cells reporting the same match or bonus count as one hit per sub-step; multiHits
        // totems count each report.
        if (t.hitsReceived != 0 && t.subStep == subStep && !lvl.multiHits) return;
        if (t.IsOctopus)
        {
            int n = GetNumHitBlockSide(t, pos, dir);
            if (n >= 1 && n <= 8 && t.hitsSideReceived[n - 1] == 0)
            {
                t.hitsSideReceived[n - 1] = 1;
                t.lastHits--;
                t.version++;
            }
            // Until all eight sides are hit, nothing below runs. As hitsReceived stays untouched,
            // several sides can be marked in one sub-step.
            if (Array.IndexOf(t.hitsSideReceived, 0) >= 0) return;
        }
        t.subStep = subStep;
        t.hitsReceived++;
        // The hit that completes an octopus is charged twice, once for its side and once here.
        // Starting from a hitPerOneLife of 9, eight sides and this step use up exactly one life.
        t.lastHits--;
        t.lastHitTime = Now;
        t.version++;
        if (t.lastHits > 0) return;
        t.lastHits = lvl.hitPerOneLife;
        if (lvl.bonusGenerator)
        {
            // A hit on a generator that is not full is forgotten, because UpdateTotem would
            // otherwise take it as the order to release the bonus.
            if (t.life != t.maxLife) t.hitsReceived = 0;
            return;
        }
        t.life--;
        if (t.life <= 0)
        {
            t.life = 0;
            return;
        }
        StatePrevData(t);
        // The effects below are scheduled for the live board only; other states get just the
        // change in life.
        if (stepState is not LiveStepState) return;
        if (lvl.multiHits) Later(WorkAfterHitDelay, () => TotemDoAction(t));
        if (lvl.shotKite && board?.StepMaker != null)
        {
            var sm = board.StepMaker;
            Later(KiteAfterHitDelay, () =>
            {
                // The state is checked again because time has passed since the hit, and position
                // is read now so that a carried totem shoots from where it stands.
                if (stepState != null) sm.UseKite(stepState, t.position);
            });
        }
    }

    /// <summary>The tentacle an octopus hit reaches: 1-8 clockwise from the anchor's top edge, 0 for none.</summary>
    public static int GetNumHitBlockSide(TotemData t, Vector2Int pos, Dir dir)
    {
        // dy counts downwards. For an anchor at (3, 5), a hit at (4, 4) going left gives (1, 1,
        // left), which is side 4; an unknown direction always gives 0.
        int dx = pos.x - t.position.x, dy = t.position.y - pos.y;
        return (dx, dy, dir) switch
        {
            (0, 0, Dir.down) => 1,
            (1, 0, Dir.down) => 2,
            (1, 0, Dir.left) => 3,
            (1, 1, Dir.left) => 4,
            (1, 1, Dir.up) => 5,
            (0, 1, Dir.up) => 6,
            (0, 1, Dir.right) => 7,
            (0, 0, Dir.right) => 8,
            _ => 0,
        };
    }

    private void KiteDamage(TotemData t)
    {
        // Other totems are left unchanged by a landing kite.
        if (!t.IsOctopus) return;
        var left = new List<int>(8);
        for (int i = 0; i < 8; i++) if (t.hitsSideReceived[i] == 0) left.Add(i);
        if (left.Count > 0)
        {
            int k = left[Random.Range(0, left.Count)];
            t.hitsSideReceived[k] = 1;
            t.lastHits--;
            t.version++;
        }
        // The unknown direction marks no further side. If the random side above was the last one,
        // Hit goes on to count a full hit; otherwise it stops there.
        BlockChangeState(t, t.position, Dir.unknown);
        UpdateTotem(t);
    }

    // ---- life states ----

    private void StateNextData(TotemData t, bool reverse)
    {
        var s = stepState;
        var cell = s?.GetCell(t.position);
        if (s == null || cell?.blockData == null) return;
        var next = (reverse ? cell.blockData.prevData : cell.blockData.nextData) as BlockData;
        // At the end of the chain the block stays as it is, so asking for too many steps does no
        // harm.
        if (next == null) return;
        s.SetBlock(t.position, next);
        t.version++;
    }

    private void StatePrevData(TotemData t)
    {
        // Totems that act on each hit and cannot die keep the same block while they lose lives;
        // all others step back.
        if (!t.lvlTS.multiHits && !t.lvlTS.shotKite || t.lvlTS.canDie) StateNextData(t, true);
    }

    private void TargetDeathElement(TotemData t)
    {
        var s = stepState;
        var element = t.lvlTS.deathElementData;
        if (s == null || element == null) return;
        void Count()
        {
            if (element is StuffData) s.TestCollect(element, null);
            else if (element is StoneData stone) s.TestCollectTotem(stone, t.position, t.bigSize);
        }
        // In a live state the count goes through Later, and after 0.3 for an octopus; any other
        // state counts immediately.
        if (s is LiveStepState) Later(t.IsOctopus ? 0.3f : 0f, Count);
        else Count();
    }
}
