/*
 * Drives the play-quest button: UpdatePlayQuestButton writes its label and starts the wait for the
 * arrow, and PlayQuestButtonClickHandler acts on a tap. Both ask ChosenQuest separately, so a tap
 * follows the quest states of that moment, not the quest last written on the label. With a quest,
 * the tap moves the camera to the giver and raises the giver's click event; with none, it leads on
 * to another location, the global map or the finished panel. The arrow methods share
 * _arrowRoutine, which holds the one pending wait.
 */
using System.Collections;
using Assets;
using Assets.Quests;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Vela.Brindle.Models.Installers;

namespace Vela.GUI
{
    /// <summary>The play-quest button: the next match-3 quest's level on its label, a tap walks to its giver.</summary>
    public partial class LocationGuiMediator
    {
        /// <summary>The location's match-3 quests that are open, completed ones first, then active, then initial.</summary>
        public static List<Quest> GetQuestsForPlayQuestButton(IEnumerable<Quest> quests) =>
            quests.Where(q => q.Data?.Type == QuestType.Match3 && q.State is QuestState.Initial or QuestState.Active or QuestState.Completed)
                .OrderBy(q => q.State switch { QuestState.Completed => 0, QuestState.Active => 1, _ => 2 })
                .ToList();

        /// <summary>The level of the first win condition of the quest's Active record not yet completed, whatever the quest's state.</summary>
        public static string? LevelOf(Quest quest) =>
            quest.Data?.GetState(QuestState.Active)?.Conditions.OfType<WinM3QuestCondition>().FirstOrDefault(w => !w.IsCompleted())?.LevelId;

        /// <summary>
        /// Null without a quest manager or an open match-3 quest. The sort is stable: of two
        /// completed quests the one the manager lists first wins, and either goes before an active
        /// one (key 0 against 1).
        /// </summary>
        private Quest? ChosenQuest() => _questManager == null ? null : GetQuestsForPlayQuestButton(_questManager.GetAllQuests()).FirstOrDefault();

        public void UpdatePlayQuestButton()
        {
            var quest = ChosenQuest();
            var label = _view?.PlayQuestButtonText;
            if (quest == null)
            {
                if (label != null) label.Text = "";
                HideArrowOnPlayQuestButton();
                return;
            }
            // Null when the Active record has no win condition left to complete; the label is then
            // empty, but the arrow is still scheduled.
            string? level = LevelOf(quest);
            string? visual = level != null ? _levelDataManager?.FindLevelById(level)?.visualName_ : null;
            // Falls back from the localized name to the visual name and then to the level id, so a
            // known level leaves the label with some text even when its data or the localization
            // is absent.
            string name = level != null ? (_localization?.LevelName(level, visual) ?? visual ?? level) : "";
            if (label != null) label.Text = name;
            ShowArrowOnPlayQuestButton();
        }

        public void PlayQuestButtonClickHandler()
        {
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
            // Hidden before the quest is looked at, so the arrow goes away on a tap whichever
            // branch follows.
            HideArrowOnPlayQuestButton();
            var quest = ChosenQuest();
            if (quest?.Data != null)
            {
                _statisticManager?.SendStatMessage("MetaPlayQuestButtonClick", new Dictionary<string, object> { ["QuestId"] = quest.Data.Id, ["LevelId"] = LevelOf(quest) ?? "" });
                // The manager can't be null here, because ChosenQuest gives a quest only when
                // there is one.
                var giver = _questManager!.GetQuestGiver(quest.Data.QuestGiverId);
                if (giver == null)
                {
                    // The character would walk to a position nobody has.
                    Log.Warning($"[UI] the play-quest button's quest \"{quest.Data.Id}\" has no giver \"{quest.Data.QuestGiverId}\"");
                    return;
                }
                _locationController?.CharController?.ReduceTeleportDistanceBeforeNextClick();
                // Without a quest world only the camera move is skipped; the giver's click event
                // is still raised.
                var world = Assets.ContainerHelpers.SceneContainer?.TryResolve<IQuestWorld>();
                world?.CameraGlideTo(world.GetIsoPosition(giver.GameObject));
                Events.Trigger<QuestGiver>(QuestGiver.QuestGiverClickedMessage, giver, log: true);
                return;
            }
            var ids = (_locationsData ?? new List<LocationDataConfig>()).Select(l => l.LocationId).ToList();
            // The position after the current location. With three locations and the second one
            // current, 1 + 1 = 2 picks the third; a current location not in the list gives -1 + 1
            // = 0, the first.
            int index = ids.IndexOf(Profile?.LocationsData?.LocationId ?? "") + 1;
            string? next = index < ids.Count ? ids[index] : null;
            _statisticManager?.SendStatMessage("MetaPlayQuestButtonClick", new Dictionary<string, object> { ["QuestId"] = "none", ["LocationId"] = next ?? "none" });
            // Past the end of the list there is no next location. Otherwise the change is direct
            // only when the profile already has an entry for it; if not, the player is sent to the
            // global map.
            if (next == null) signalBus.Fire(new OpenLocationContentFinishedPanelSignal());
            else if (Profile?.LocationsData?.Locations?.ContainsKey(next) == true) _locationState?.ChangeLocation(next);
            else signalBus.Fire(new OpenLocationGlobalMapPanelSignal());
        }

        /// <summary>Finished quests over every location; the arrow is only for the early game.</summary>
        public static bool ArrowAllowed(int finishedQuests) => finishedQuests < _m3QuestsCountToDisplayArrowOnPlayQuestButton;

        /// <summary>
        /// Restarts the idle wait on each call, so repeated label updates push the arrow back. The
        /// old routine is stopped before the checks, so a wait begun earlier is cancelled even when
        /// the finished quests have reached the limit.
        /// </summary>
        public void ShowArrowOnPlayQuestButton()
        {
            scenes?.Engine?.Routines.StopRoutine(_arrowRoutine);
            _arrowRoutine = null;
            int finished = Profile?.LocationsData?.Locations?.Values.Sum(l => l.Quests?.Values.Count(q => q.State == QuestState.Final) ?? 0) ?? 0;
            if (!ArrowAllowed(finished) || viewInstance == null || scenes?.Engine == null) return;
            _arrowRoutine = scenes.Engine.Routines.Start(ArrowAfterIdle(), viewInstance.Transform);
        }

        private IEnumerator ArrowAfterIdle()
        {
            yield return new WaitForSeconds(_timeBeforeDisplayingArrowOnPlayQuestButton);
            // The view may have been closed during the wait, so it is checked again here.
            if (viewInstance != null && viewInstance.IsAlive) _view?.PlayQuestButtonArrow?.SetActive(true);
        }

        /// <summary>
        /// Cancels the pending wait as well as the visible arrow; otherwise the arrow would come up
        /// later, after it had been hidden.
        /// </summary>
        public void HideArrowOnPlayQuestButton()
        {
            scenes?.Engine?.Routines.StopRoutine(_arrowRoutine);
            _arrowRoutine = null;
            _view?.PlayQuestButtonArrow?.SetActive(false);
        }
    }
}
