using System.Numerics;
using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;
using StoneType = Data.StoneData.Type;
using Layers = ELayers;

/// <summary>
/// The show after a win: bonuses left on the board fire, the moves left fly in as bonuses and
/// fire, and every bonus and move is paid in coins. It always ends, and always pays.
/// </summary>
public partial class StepMaker
{
    private static bool OpenCell(StepState s, int x, int y)
    {
        var c = s.GetCell(x, y);
        return c != null && c.coverData == null && c.blockData == null;
    }

    /// <summary>
    /// What a kind of state answers differently from the plain one: whether its cells can be not
    /// ready (it overrides <see cref="StepState.IsReady(int, int)"/>; the base answers ready always),
    /// and whether it has a say of its own in which cells are free (<see cref="StepState.IsFree(int, int)"/>).
    /// </summary>
    internal sealed record StateKind(bool CellsMayWait, bool OwnFree)
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Type, StateKind> Kinds = new();

        public static StateKind Of(StepState s) => Kinds.GetOrAdd(s.GetType(), static type =>
        {
            bool Own(string name) => type.GetMethod(name, new[] { typeof(int), typeof(int) })?.DeclaringType != typeof(StepState);
            return new StateKind(Own(nameof(StepState.IsReady)), Own(nameof(StepState.IsFree)));
        });
    }

    /// <summary>Every cell of the live board is at rest.</summary>
    private static bool AllReady(StepState s)
    {
        if (!StateKind.Of(s).CellsMayWait) return true;
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
            if (s.GetCell(x, y) != null && !s.IsReady(x, y)) return false;
        return true;
    }

    public virtual void LastBlowInit() => _lastBlow.LastBlowInit();

    public void SetLastBlowMakeStepDelay() => _lastBlow.SetLastBlowMakeStepDelay();

    public void NextLastBlowBonusCount(StepState.Stone stone) => _lastBlow.NextLastBlowBonusCount(stone);

    public void OnDestroyStoneLastBlowBonusCount(StepState.Stone stone, Vector2Int pos) => _lastBlow.OnDestroyStoneLastBlowBonusCount(stone, pos);

    /// <summary>Pays every open bonus on the board, every bonus still flying in and every move left (the skip).</summary>
    public void LastBlowBonusCount(StepState stepState) => _lastBlow.LastBlowBonusCount(stepState);

    public bool BonusExist(StepState stepState, StoneType type) => _lastBlow.BonusExist(stepState, type);

    /// <summary>
    /// Fires one kind of bonus: rainbow balls, else bombs, else rockets, else kites, else big bombs,
    /// so no bonus stays on the board for ever.
    /// </summary>
    public void CollectBonusAllType(StepState stepState) => _lastBlow.CollectBonusAllType(stepState);

    public void CollectBonus(StepState stepState, StoneType type) => _lastBlow.CollectBonus(stepState, type);

    /// <summary>Fires the first open bonus; true when none is left afterwards.</summary>
    public bool CollectBonus(StepState stepState) => _lastBlow.CollectBonus(stepState);

    public bool FillBonusTargets(StepState stepState) => _lastBlow.FillBonusTargets(stepState);

    /// <summary>Converts one move into a bonus flying in; true when nothing is left to convert.</summary>
    public bool GainBonus(StepState stepState) => _lastBlow.GainBonus(stepState);

    /// <summary>One tick of the after-win show; true when it has finished.</summary>
    public virtual bool LastBlow(StepState stepState, bool skip) => _lastBlow.LastBlow(stepState, skip);

    /// <summary>The coins the last blow has earned so far.</summary>
    public int lastBlowBonus => _lastBlow.LastBlowBonus;

    /// <summary>The bonuses the last blow draws from, in order.</summary>
    public List<Data.StoneData?> bonusStoneData { get => _lastBlow.BonusStoneData; set => _lastBlow.BonusStoneData = value; }

    private sealed partial class LastBlowPart
    {
        private readonly StepMaker _m;

        internal LastBlowPart(StepMaker m) => _m = m;

        internal List<Data.StoneData?> BonusStoneData { get => bonusStoneData; set => bonusStoneData = value; }

        internal int LastBlowBonus => lastBlowBonus;

        private float nextLastBlowMove;
        private int lastBlowBonus;
        private LastBlowState lastBlowState = LastBlowState.WaitMakeStep;
        private LastBlowState lastBlowStateNext;
        private bool emitterReady = true;
        private int bonusGainCounter;
        private List<Vector2Int> bonusTargets = new();

        /// <summary>The seven bonus kinds a converted move draws from.</summary>
        private List<Data.StoneData?> bonusStoneData = new();

        /// <summary>Length of the next last-blow flight; each flight shortens it by the cut as it starts.</summary>
        private float bonusFlyDuration = 0.36f;
        private float bonusFlyDurationCut = 0.95f;

        private int Moves => _m._board?.StepCounter ?? 0;

        // Bonuses of converted moves still flying in: off the counter, not yet on the board.
        private readonly List<Data.StoneData> _bonusesInFlight = new();

        private Data.StoneData? FirstStone(StoneType type, StepDirection? direction)
        {
            foreach (var s in _m.StoneCatalogue(_m._board?.CurrentStep))
                if (s != null && s.type == type && (direction == null || s.direction == direction)) return s;
            return null;
        }

        public void LastBlowInit()
        {
            nextLastBlowMove = _m.Now;
            lastBlowState = LastBlowState.Start;
            bonusGainCounter = 0;
            bonusTargets = new List<Vector2Int>();
            _bonusesInFlight.Clear();
            emitterReady = true;
            bonusStoneData = new List<Data.StoneData?>
            {
                FirstStone(StoneType.Bug, StepDirection.down), FirstStone(StoneType.Bug, StepDirection.right),
                FirstStone(StoneType.Medallion, null), FirstStone(StoneType.MiddleBoom, null), FirstStone(StoneType.SmallBoom, null),
                FirstStone(StoneType.MiddleBoom, null), FirstStone(StoneType.SmallBoom, null),
            };
        }

        public void SetLastBlowMakeStepDelay() => _m.nextMoveTime = Math.Max(_m.nextMoveTime, _m.Now + _m.lastBlowMakeStepDelay);

        private int BonusPrice(Data.StoneData? def) => def?.type switch
        {
            StoneType.Bug or StoneType.MiddleBoom => _m.baseLastBlowMiddleRocketPrice,
            StoneType.SmallBoom => _m.baseLastBlowSmallBoomPrice,
            StoneType.Medallion => _m.baseLastBlowMedallionPrice,
            _ => 0,
        };

        public void NextLastBlowBonusCount(StepState.Stone stone) => lastBlowBonus += BonusPrice(stone.stoneData);

        public void OnDestroyStoneLastBlowBonusCount(StepState.Stone stone, Vector2Int pos)
        {
            if (!stone.IsBonus()) return;
            NextLastBlowBonusCount(stone);
            _m._signalBus?.TryFire(new M3SendPrizeToVictoryPanelSignal(lastBlowBonus, false, false, false, 0, pos));
        }

        public void LastBlowBonusCount(StepState stepState)
        {
            foreach (var flying in _bonusesInFlight) lastBlowBonus += BonusPrice(flying);
            _bonusesInFlight.Clear();
            for (int x = stepState.width - 1; x >= 0; x--)
            for (int y = stepState.height - 1; y >= 0; y--)
            {
                var s = stepState.GetStone(x, y);
                if (s != null && s.IsBonus() && OpenCell(stepState, x, y)) NextLastBlowBonusCount(s);
            }
            PayMovesLeft();
        }

        /// <summary>Moves left that will not fly in are paid at the base price of a move and leave the counter.</summary>
        private void PayMovesLeft()
        {
            int moves = Moves;
            if (moves <= 0 || moves >= Board.UnlimitedThreshold) return;
            lastBlowBonus += moves * _m.baseLastBlowMovePrice;
            if (_m._board != null) _m._board.StepCounter = 0;
        }

        public bool BonusExist(StepState stepState, StoneType type)
        {
            for (int x = 0; x < stepState.width; x++)
            for (int y = 0; y < stepState.height; y++)
            {
                var s = stepState.GetStone(x, y);
                if (s == null || !s.IsBonus() || !OpenCell(stepState, x, y)) continue;
                if (type == StoneType.AllBonus || s.stoneData!.type == type) return true;
            }
            return false;
        }

        public void CollectBonusAllType(StepState stepState)
        {
            foreach (var kind in new[] { StoneType.Medallion, StoneType.MiddleBoom, StoneType.Bug, StoneType.SmallBoom, StoneType.BigBoom })
            {
                if (!BonusExist(stepState, kind)) continue;
                CollectBonus(stepState, kind);
                return;
            }
        }

        public void CollectBonus(StepState stepState, StoneType type)
        {
            for (int x = stepState.width - 1; x >= 0; x--)
            for (int y = stepState.height - 1; y >= 0; y--)
            {
                var s = stepState.GetStone(x, y);
                if (s?.stoneData == null || s.stoneData.type != type || !OpenCell(stepState, x, y)) continue;
                stepState.RemoveStone(new Vector2Int(x, y), true, false, false, true);
            }
        }

        public bool CollectBonus(StepState stepState)
        {
            for (int x = stepState.width - 1; x >= 0; x--)
            for (int y = stepState.height - 1; y >= 0; y--)
            {
                var s = stepState.GetStone(x, y);
                if (s == null || !s.IsBonus() || !OpenCell(stepState, x, y)) continue;
                stepState.RemoveStone(new Vector2Int(x, y), true, false, false, true);
                return !BonusExist(stepState, StoneType.AllBonus);
            }
            return true;
        }

        public bool FillBonusTargets(StepState stepState)
        {
            bonusTargets = new List<Vector2Int>();
            for (int x = 0; x < stepState.width; x++)
            for (int y = 0; y < stepState.height; y++)
            {
                var cell = stepState.GetCell(x, y);
                if (cell == null || cell.coverData != null || cell.blockData != null) continue;
                var s = stepState.GetStone(x, y);
                if (s != null ? s.stoneData?.type == StoneType.Normal : cell.IsEmpty()) bonusTargets.Add(new Vector2Int(x, y));
            }
            return bonusTargets.Count > 0;
        }

        public bool GainBonus(StepState stepState)
        {
            float a = bonusFlyDuration;
            int moves = Moves;
            if (moves > 0 && moves < Board.UnlimitedThreshold && (bonusTargets.Count > 0 || FillBonusTargets(stepState)))
            {
                int i = _m._random.Range(0, bonusTargets.Count);
                var t = bonusTargets[i];
                bonusTargets.RemoveAt(i);
                int k = _m._random.Range(0, bonusStoneData.Count);
                var entry = bonusStoneData.Count > 0 ? bonusStoneData[k] : null;
                var bonus = entry?.CloneStone();
                // A kind the level's catalogue lacks brings no stone, so the move is paid as a move.
                if (bonus == null) lastBlowBonus += _m.baseLastBlowMovePrice;
                float d = LastBlowFlight(stepState, t, bonus);
                nextLastBlowMove = _m.Now + d - (bonusTargets.Count > 0 ? a * 0.5f : 0f);
                if (_m._board != null) _m._board.StepCounter = moves - 1;
                _m.PlaySound(SMSoundName.BONUS_CONVERT);
                return false;
            }
            // Moves no cell can take are still paid, so the show ends with every coin counted.
            PayMovesLeft();
            nextLastBlowMove = _m.Now + a * 0.5f;
            return true;
        }

        /// <summary>One flight from the move counter to a cell; the bonus appears on arrival. Answers its length plus 0.05 s.</summary>
        private float LastBlowFlight(StepState stepState, Vector2Int to, Data.StoneData? bonus)
        {
            bonusFlyDuration *= bonusFlyDurationCut;
            float duration = bonusFlyDuration;
            int side = _m._random.Range(0, 100);
            var fx = _m.FxFor(stepState);
            var c = _m.Cfg;
            fx?.AddLastBlowMoveEffect(_m._board?.StepCountCoord ?? Vector3.Zero, to, c.GlowTrailLastMoveFx1, c.GlowTrailLastMoveExplosionFx1, duration, side);
            if (bonus != null) _bonusesInFlight.Add(bonus);
            _m.Later(stepState, duration, () =>
            {
                // A skip has paid the flight already; its bonus then does not land.
                if (bonus != null && _bonusesInFlight.Remove(bonus)) stepState.CreateStone(to, bonus, false);
                fx?.AddEffectToCell(to, StepDirection.unknown, c.FieldGlowFx1, Layers.FieldGlowFx, false, 3f);
                fx?.AddEffectToCell(to, StepDirection.unknown, c.RemoveFx1, Layers.StoneFx, false, 3f);
            });
            return duration + 0.05f;
        }

        private void FinishPrize(bool isFinish)
        {
            int food = _m._board?.CurrentStep?.levelData.rewardFood_ ?? 0;
            _m._signalBus?.TryFire(new M3SendPrizeToVictoryPanelSignal(lastBlowBonus, false, true, isFinish, food, Vector2Int.none));
        }

        public bool LastBlow(StepState stepState, bool skip)
        {
            if (!IsLive(stepState))
            {
                Log.Error("StepMaker : No visualStepState for LastBlow");
                return true;
            }
            if (_m.Now < nextLastBlowMove) return false;
            if (skip)
            {
                LastBlowBonusCount(stepState);
                lastBlowState = LastBlowState.Finish;
            }
            switch (lastBlowState)
            {
                case LastBlowState.Start:
                    bonusFlyDuration = _m.lastBlowBonusFlySpeed > 0 ? _m.lastBlowBonusFlySpeed : bonusFlyDuration;
                    bonusFlyDurationCut = _m.lastBlowBonusFlySpeedCut > 0 ? _m.lastBlowBonusFlySpeedCut : bonusFlyDurationCut;
                    lastBlowState = LastBlowState.RemainingBonusCollect;
                    return false;
                case LastBlowState.RemainingBonusCollect:
                    if (BonusExist(stepState, StoneType.AllBonus)) WaitThen(stepState, LastBlowState.RemainingBonusCollect, true);
                    else
                    {
                        nextLastBlowMove = _m.Now + _m.lastBlowDelay;
                        lastBlowState = LastBlowState.BonusGain;
                    }
                    return false;
                case LastBlowState.BonusGain:
                    if (GainBonus(stepState))
                    {
                        lastBlowState = LastBlowState.WaitMakeStep;
                        lastBlowStateNext = LastBlowState.BonusCollect;
                        FinishPrize(false);
                        _m.matchCounter = 0;
                    }
                    else
                    {
                        if (bonusGainCounter >= 3)
                            _m._signalBus?.TryFire(new M3SendPrizeToVictoryPanelSignal(lastBlowBonus, false, false, false, 0, Vector2Int.none));
                        bonusGainCounter++;
                    }
                    return false;
                case LastBlowState.BonusCollect:
                    if (BonusExist(stepState, StoneType.AllBonus)) WaitThen(stepState, LastBlowState.BonusCollect, true);
                    else if (Moves > 0 && Moves < Board.UnlimitedThreshold)
                    {
                        nextLastBlowMove = _m.Now + _m.lastBlowDelay;
                        lastBlowState = LastBlowState.BonusGain;
                    }
                    else
                    {
                        SetLastBlowMakeStepDelay();
                        lastBlowStateNext = LastBlowState.Finish;
                        nextLastBlowMove = _m.Now + _m.lastBlowDelay;
                        _m.matchCounter = 0;
                        lastBlowState = LastBlowState.WaitMakeStep;
                    }
                    return false;
                case LastBlowState.WaitMakeStep:
                    if (emitterReady && _m.TestMakeStep(stepState))
                    {
                        emitterReady = false;
                        _m._emitterManager?.GenerateStonePool(stepState, false, false);
                    }
                    if (!_m.MakeStep(stepState) && AllReady(stepState))
                    {
                        emitterReady = true;
                        if (!_m.TestFigures(stepState))
                        {
                            nextLastBlowMove = _m.Now + _m.lastBlowDelay;
                            lastBlowState = lastBlowStateNext;
                        }
                    }
                    return false;
            }
            FinishPrize(true);
            return true;
        }

        private void WaitThen(StepState stepState, LastBlowState next, bool collect)
        {
            if (collect) CollectBonusAllType(stepState);
            SetLastBlowMakeStepDelay();
            lastBlowStateNext = next;
            _m.matchCounter = 0;
            lastBlowState = LastBlowState.WaitMakeStep;
        }
    }
}
