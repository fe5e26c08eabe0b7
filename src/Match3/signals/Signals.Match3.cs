/*
 * Carries news from the match-3 core to the rest of the game as small immutable or empty messages,
 * so a sender needs to know only the bus and not its listeners. A sound takes this path: StepMaker
 * picks a name constant, PlaySound wraps it in a signal, keeps that signal in a dictionary keyed
 * by the name, and fires it on the bus. The bus tells messages apart by their type, and Declare
 * registers types on the bus it is given.
 */
using Brindle.Platform.Signals;

namespace Vela.Brindle.Models.Installers
{
    /// <summary>The goal preview has finished; the board may take input.</summary>
    public sealed record BoardReady(string FirstPlaygroundName);

    public sealed record M3LevelNameUpdate(string LevelName);

    /// <summary>
    /// Same payload as M3LevelNameUpdate, yet a separate type, because the bus declares signals by
    /// type and not by content.
    /// </summary>
    public sealed record M3CreateLevelSygnal(string LevelName);

    /// <summary>
    /// Holds the board state by reference, so a handler that keeps the signal sees later changes to
    /// that board, not a snapshot.
    /// </summary>
    public sealed record M3ShowPreviewTask(StepState CurrentStepState, ILevelData LevelData);

    /// <summary>Goal counters changed; <c>NotCreated</c> is true for the first announcement of a level.</summary>
    public sealed record M3LevelTaskUpdate(ILevelData levelData, StepState stepQuestState, bool NotCreated);

    /// <summary>The moves left, as decimal text.</summary>
    public sealed record M3MoveCountUpdate(string MoveCount);

    public sealed record M3StartVictoryPanelSignal;

    public sealed record M3SendPrizeToVictoryPanelSignal(int coin, bool start, bool stepFinish, bool isFinish, int food, Vector2Int pos);

    /// <summary>
    /// The state and the level data may be null, so a handler has to check both before reading the
    /// board.
    /// </summary>
    public sealed record M3ShowEndGameSignal(bool IsEndGame, bool IsWin, StepState? CurrentStepState, ILevelData? LevelData,
        int bonusCount, int bonusFoodCount);

    /// <summary>A board without moves is about to be rearranged.</summary>
    public sealed record M3ShuffleStarted;

    public sealed record M3PetChargeUpdate(string PetId, int addEnergy);

    public sealed record M3PetAbilityUsedSygnal(string PetId);

    public sealed record M3PetReadyFlyText(string Text);

    public sealed record M3BoosterUsedSygnal(string BoosterId);

    public sealed record LogEventSignal(string EventName);

    // The save and the held boosters: the element managers save through these and reload on them.

    public class SendSaveToServerSignal { }

    /// <summary>
    /// An empty class: the type alone is the message, and unlike the records two instances are not
    /// equal.
    /// </summary>
    public class ReloadManagersDataSignal { }

    public class DeleteSaveSignal { }

    public class M3BoosterUpdateSygnal { }

    /// <summary>Plays the audio event "event:/" + <c>fileName</c>.</summary>
    public sealed record PlaySoundSignal(string fileName, string id = "");

    /// <summary>Sound event names (the text after "event:/"); the plain numbers are older names nothing plays now.</summary>
    public static class SMSoundName
    {
        public const string BUY_MONEY = "270406";
        public const string CLICK_STAR = "446111";
        /// <summary>
        /// Same text as CLICK_STAR, so StepMaker's cache, keyed by the text, would give both one
        /// signal object.
        /// </summary>
        public const string MOVE_STONE = "446111";
        public const string MIX_STONES = "342759";
        public const string CLICK_STONE = "109663";
        public const string STONE_COMBINE = "270304";
        public const string STONE_TO_TARGET = "428156";
        public const string WRONG_COMBINE = "342759";
        public const string BONUS_MEDALLION_AND_MEDALLION = "109663";
        /// <summary>
        /// Constants are copied into the code that uses them, so after changing a value rebuild the
        /// assemblies that refer to it.
        /// </summary>
        public const string ELEMENT_TAP = "Gameplay/ElementTap";
        public const string ELEMENT_FALL = "Gameplay/ElementFall";
        /// <summary>
        /// StepMaker.MoveSound plays this when it is passed false, and leaves matchCounter alone.
        /// </summary>
        public const string ELEMENT_SWAP = "Gameplay/ElementSwap";
        /// <summary>
        /// The spelling is part of the event path; a changed letter asks for a different event.
        /// </summary>
        public const string ELEMENT_SWAP_NO_MATCH = "Gameplay/ElementSwapInable";
        /// <summary>
        /// Played by StepMaker.MoveSound on success, together with a step of matchCounter.
        /// </summary>
        public const string ELEMENT_MATCH = "Gameplay/ElementCount";
        public const string BONUS_APPEAR = "Gameplay/BonuAppear";
        /// <summary>
        /// A list, so the caller picks one entry to play. The index does not follow the number in
        /// the name: index 2 is Explosion3_1 and index 3 is Explosion3_2.
        /// </summary>
        public static readonly IReadOnlyList<string> EXPLOSION = new[] { "Gameplay/Explosion1", "Gameplay/Explosion2", "Gameplay/Explosion3_1", "Gameplay/Explosion3_2" };
        public const string GOAL_COUNT = "Gameplay/GoalCount";
        public const string GOAL_APPEAR = "Jingles/GoalAppear";
        public const string GOAL_COMPLETE = "Jingles/GoalComplete";
        public const string BONUS_CONVERT = "Gameplay/BonusConvert";
        public const string BOOST_FILL = "Gameplay/BoostFill";
        public const string BOOST_GET = "Gameplay/BoostGet";
        public static readonly IReadOnlyList<string> BOOST_WORK = new[] { "Gameplay/BoostWork1", "Gameplay/BoostWork2" };
        public const string CURTAIN_APPEAR = "Interface/CurtainAppear";
        public const string CURTAIN_DISAPPEAR = "Interface/CurtainDisappear";
        public const string BUTTON_TAP = "Interface/ButtonTap";
        public const string LOAD_START = "Jingles/LoadStart";
        public const string M3_WATER_AT_CELL = "Gameplay/WaterAppear";
        public const string M3_FISH_CATCH = "Gameplay/FishJump";
        public const string M3_COMBO_ROCKETS = "Gameplay/ComboRockets";
        public const string COINS_FLYING_TO_UI = "Interface/Coins";
        public const string META_QUEST_APPEAR = "Interface/QuestAppear";
        public const string META_DIALOG_STARTED = "Interface/DialogOpen";
        public const string META_DIALOG_TEXT_APPEARING = "Interface/ComicText";
        /// <summary>
        /// The folder does not follow the constant's prefix: this one lies under Gameplay, while
        /// META_QUEST_APPEAR lies under Interface.
        /// </summary>
        public const string META_OBJECT_STATE_CHANGED = "Gameplay/NewContentMeta";
        public const string WIN_JINGLE = "Jingles/WinJingle";
        public const string META_FOOTSTEPS = "Ambience/Footsteps";
    }

    /// <summary>Declares the signals of the match-3 core on a bus.</summary>
    public static class Match3Signals
    {
        /// <summary>
        /// Keeps no state of its own, so each bus needs its own call. A new signal type is not
        /// picked up here until it gets its own line.
        /// </summary>
        public static void Declare(SignalBus bus)
        {
            bus.DeclareSignal<BoardReady>();
            bus.DeclareSignal<M3LevelNameUpdate>();
            bus.DeclareSignal<M3CreateLevelSygnal>();
            bus.DeclareSignal<M3ShowPreviewTask>();
            bus.DeclareSignal<M3LevelTaskUpdate>();
            bus.DeclareSignal<M3MoveCountUpdate>();
            bus.DeclareSignal<M3StartVictoryPanelSignal>();
            bus.DeclareSignal<M3SendPrizeToVictoryPanelSignal>();
            bus.DeclareSignal<M3ShowEndGameSignal>();
            bus.DeclareSignal<M3ShuffleStarted>();
            bus.DeclareSignal<M3PetChargeUpdate>();
            bus.DeclareSignal<M3PetAbilityUsedSygnal>();
            bus.DeclareSignal<M3PetReadyFlyText>();
            bus.DeclareSignal<M3BoosterUsedSygnal>();
            bus.DeclareSignal<SendSaveToServerSignal>();
            bus.DeclareSignal<LogEventSignal>();
            // One declaration covers every sound, since the name is data inside the signal and not
            // a type.
            bus.DeclareSignal<PlaySoundSignal>();
        }
    }
}
