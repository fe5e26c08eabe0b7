using StoneType = Data.StoneData.Type;
using BoosterAction = Data.BoosterData.BoosterAction;

/// <summary>The boosters chosen on the briefing, put on the board as the level starts.</summary>
public partial class StepMaker
{
    private static bool IsGoal(StepState stepState, Data.StoneData def)
    {
        var goals = stepState.collectList;
        if (goals == null) return false;
        foreach (var g in goals) if (g.count > 0 && ReferenceEquals(g.data, def)) return true;
        return false;
    }

    /// <summary>Applies every active and selected pre-game booster, in list order.</summary>
    public virtual void ActivatePreGameBoosters(StepState stepState) => _abilities.ActivatePreGameBoosters(stepState);

    /// <summary>
    /// Appends up to number random cells that may take a pre-game bonus: an ordinary stone of no
    /// remaining goal's colour, no block, no cover; with forPregame, none the level or an earlier
    /// booster keeps free (the chosen cells join the engine's list).
    /// </summary>
    public void AddRndStone(List<Vector2Int> list, StepState stepState, int number, bool forPregame) => _abilities.AddRndStone(list, stepState, number, forPregame);

    private sealed partial class AbilityPart
    {
        /// <summary>The level run the double kite was armed for; a later board of the same run keeps it.</summary>
        private LevelScheduler? _preGameRun;

        public void ActivatePreGameBoosters(StepState stepState)
        {
            // The double kite is bought for the whole level: the next board of a chain keeps it.
            var run = _m._board?.Scheduler;
            if (run == null || !ReferenceEquals(run, _preGameRun)) kitePreGameBoost = false;
            _preGameRun = run;
            var catalogue = _m.StoneCatalogue(stepState);
            foreach (var booster in _m._hooks.Boosters.PreGameBoosters)
            {
                if (!booster.active || !booster.select) continue;
                switch (booster.boosterData.actionType)
                {
                    case BoosterAction.BugXMiddleBoom:
                    {
                        var bomb = catalogue.FirstOrDefault(s => s != null && s.type == StoneType.MiddleBoom);
                        var rocket = catalogue.FirstOrDefault(s => s != null && s.type == StoneType.Bug)?.CloneStone();
                        if (bomb == null || rocket == null) break;
                        float delay = _m.removeListDelay;
                        foreach (var bonus in new[] { bomb, rocket })
                        {
                            var cells = new List<Vector2Int>(1);
                            AddRndStone(cells, stepState, 1, true);
                            if (cells.Count == 0) break;
                            if (ReferenceEquals(bonus, rocket)) rocket.SetDirection((StepDirection)_m._random.Range(0, 4));
                            stepState.RemoveStoneDelay(cells[0], delay, true);
                            stepState.AddStoneDelay(cells[0], bonus, delay + _m.removeListDelay);
                            booster.select = false;
                            delay += 2 * _m.removeListDelay;
                        }
                        break;
                    }
                    case BoosterAction.Medallion:
                    {
                        var ball = catalogue.FirstOrDefault(s => s != null && s.type == StoneType.Medallion);
                        if (ball == null) break;
                        var cells = new List<Vector2Int>(1);
                        AddRndStone(cells, stepState, 1, true);
                        if (cells.Count == 0) break;
                        stepState.RemoveStoneDelay(cells[0], _m.removeListDelay, true);
                        stepState.AddStoneDelay(cells[0], ball, 2 * _m.removeListDelay);
                        booster.select = false;
                        break;
                    }
                    case BoosterAction.DoubleKite:
                        kitePreGameBoost = true;
                        booster.select = false;
                        break;
                }
            }
        }

        public void AddRndStone(List<Vector2Int> list, StepState stepState, int number, bool forPregame)
        {
            var levelFree = stepState.levelData.noPregameList_;
            var candidates = new List<Vector2Int>();
            for (int x = 0; x < stepState.width; x++)
                for (int y = 0; y < stepState.height; y++)
                {
                    var p = new Vector2Int(x, y);
                    if (forPregame && (levelFree.Contains(p) || noPregameList.Contains(p))) continue;
                    var cell = stepState.GetCell(p);
                    if (cell == null || cell.blockData != null || cell.coverData != null) continue;
                    var stone = stepState.GetStone(p);
                    var def = stone?.stoneData;
                    if (def == null || def.type != StoneType.Normal || IsGoal(stepState, def)) continue;
                    candidates.Add(p);
                }
            if (candidates.Count == 0) return;
            for (int i = 0; i < number && candidates.Count > 0; i++)
            {
                int pick = _m._random.Range(0, candidates.Count);
                var p = candidates[pick];
                list.Add(p);
                candidates.RemoveAt(pick);
                if (forPregame) noPregameList.Add(p);
            }
        }
    }
}
