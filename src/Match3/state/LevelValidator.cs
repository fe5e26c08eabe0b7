using Brindle.Platform.Logging;

namespace Data
{
    /// <summary>
    /// One thing wrong with a level that still loads: a value the rules play as "never" (a totem that
    /// never works, a platform that never moves), or a goal the board cannot serve. A fault makes the
    /// content lint refuse shipped content; at load every issue is only a warning and the level plays.
    /// </summary>
    public readonly record struct LevelIssue(bool Fault, string Message);

    /// <summary>
    /// Checks the values of a loaded level that the loader takes as they are. Kept apart from the
    /// loader, which refuses only what cannot be read at all.
    /// </summary>
    public static class LevelValidator
    {
        private const int Endless = int.MaxValue / 4;

        /// <summary>Every issue of one board, faults and warnings, in a fixed order.</summary>
        public static List<LevelIssue> Check(ILevelData level)
        {
            var issues = new List<LevelIssue>();
            void Fault(string m) => issues.Add(new LevelIssue(true, m));
            void Warn(string m) => issues.Add(new LevelIssue(false, m));

            var grid = level.cells_;
            bool Inside(Vector2Int p) => p.x >= 0 && p.y >= 0 && p.x < level.width_ && p.y < level.height_;
            bool IsCell(Vector2Int p) => Inside(p) && grid.Get(p).cellData != null;
            IReadOnlyList<ElementData> elements = grid.Get() ?? Array.Empty<ElementData>();

            for (int i = 0; i < level.totemSettings_.Count; i++)
            {
                var t = level.totemSettings_[i];
                string at = $"totemSettings[{i}]";
                foreach (var (field, value) in new[] { ("life", t.life), ("hitPerOneLife", t.hitPerOneLife), ("numStone", t.numStone),
                             ("delayTotemWork", t.delayTotemWork), ("delayTotemWakeup", t.delayTotemWakeup) })
                    if (value < 0) Fault($"{at}.{field} is {value}, below 0");
                for (int a = 0; a < (t.altPos?.Length ?? 0); a++)
                    if (!Inside(t.altPos![a])) Fault($"{at}.altPos[{a}] {t.altPos[a]} lies outside the {level.width_} x {level.height_} grid");
                if (!IsCell(t.pos)) Fault($"{at}.pos {t.pos} is a hole");
            }
            for (int i = 0; i < level.stuffSettings_.Count; i++)
            {
                var s = level.stuffSettings_[i];
                if (s.stuffData is { subType: StuffData.SubType.Sarancha } && !IsCell(s.pos)) Fault($"stuffSettings[{i}].pos {s.pos}: a locust on a hole");
            }
            foreach (var (field, value) in new[] { ("frogMaxCount", level.frogMaxCount_), ("frogDelayInCreation", level.frogDelayInCreation_),
                         ("frogDelayBeforeMotion", level.frogDelayBeforeMotion_), ("frogNumberToBeCreated", level.frogNumberToBeCreated_) })
                if (value < 0) Fault($"{field} is {value}, below 0");
            for (int i = 0; i < level.movingPlatformSettings_.Count; i++)
            {
                var m = level.movingPlatformSettings_[i];
                foreach (var (field, value) in new[] { ("speed", m.speed), ("delayStart", m.delayStart), ("delayMove", m.delayMove), ("delayMoveOnTurns", m.delayMoveOnTurns) })
                    if (value < 0) Fault($"movingPlatformSettings[{i}].{field} is {value}, below 0");
            }

            CheckGoals(level, elements, IsCell, Fault);

            for (int i = 0; i < level.teleportSettings_.Count; i++)
                if (!IsCell(level.teleportSettings_[i].outPos)) Warn($"teleportSettings[{i}].outPos {level.teleportSettings_[i].outPos} is a hole");
            if (level.subPrevLevel_ != null && level.subPrevLevel_.name_ == level.name_) Warn("subPrevLevel names the level itself");
            return issues;
        }

        // Goals the board can never serve, however it is played.
        private static void CheckGoals(ILevelData level, IReadOnlyList<ElementData> elements, Func<Vector2Int, bool> isCell, Action<string> fault)
        {
            bool anyEmitterCell = elements.Any(e => e.cellData != null && e.emitterData != null);
            if (level.emitterSettings_.Count > 0 && level.emitterSettings_.All(e => e.chance <= 0))
                fault("every emitterSettings entry has chance 0: no stone ever drops");
            for (int i = 0; i < level.collectList_.Count; i++)
            {
                var g = level.collectList_[i];
                string at = $"collectList[{i}]";
                switch (g.data)
                {
                    case StoneData { name: StepMaker.CoonTargetName }:
                        // the raccoon starts at the trail's end piece and walks to the stuff marked as the finish
                        bool start = elements.Any(e => e.cellData != null && e.decorData?.type == DecorData.Type.TrailEnd
                                                       && e.stuffData is not { type: StuffData.Type.CoonTrail, coonTrailFinish: true });
                        bool finish = elements.Any(e => e.cellData != null && e.stuffData is { type: StuffData.Type.CoonTrail, coonTrailFinish: true });
                        if (!start || !finish) fault($"{at}: a raccoon goal, but the trail has no {(start ? "finish" : finish ? "start" : "start or finish")}");
                        break;
                    case StuffData { subType: StuffData.SubType.Sarancha } locust:
                        int placed = level.stuffSettings_.Count(s => s.stuffData == locust && isCell(s.pos));
                        if (g.count > placed) fault($"{at}: {g.count} locusts to catch, {placed} placed on cells");
                        break;
                    case StuffData { type: StuffData.Type.Frog }:
                        bool made = level.frogMaxCount_ > 0 && level.frogNumberToBeCreated_ > 0
                                    && elements.Any(e => e.cellData != null && e.stuffData?.type == StuffData.Type.Frog);
                        bool standing = elements.Any(e => e.cellData != null && e.blockData?.subType == BlockData.SubType.Frog);
                        if (!made && !standing) fault($"{at}: a frog goal, but no frog can appear and none is placed");
                        break;
                    case StoneData { type: StoneData.Type.Normal } colour when !anyEmitterCell || level.emitterSettings_.Count == 0:
                        int onBoard = elements.Count(e => e.cellData != null && e.stoneData == colour);
                        if (g.count > onBoard) fault($"{at}: {g.count} {colour.name} stones to collect, {onBoard} on the board and no emitter to drop more");
                        break;
                }
                var totems = level.totemSettings_.Where(t => t.deathElementData != null && t.deathElementData == g.data).ToList();
                if (totems.Count > 0)
                {
                    long served = 0;
                    foreach (var t in totems.Where(t => isCell(t.pos)))
                    {
                        bool returns = t.deadlySpam || t.delayTotemWakeup > 0 || !t.canDie;
                        served += t.deathNum > 0 ? t.deathNum : returns ? Endless : 1;
                    }
                    if (g.count > served) fault($"{at}: {g.count} from totems, {served} totems on cells and none comes back");
                }
            }
        }

        /// <summary>Logs each issue of a level read from <paramref name="file"/> as a warning; the level plays as it is.</summary>
        public static void Warn(ILevelData level, string file)
        {
            foreach (var issue in Check(level)) Log.Warning($"[Levels] {file}: {issue.Message}");
        }
    }
}
