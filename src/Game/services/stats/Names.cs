/*
 * Holds the strings that name what the game reports: one class for events, one for the keys of the
 * values sent with them. StatisticManager looks events up by these strings with ordinal
 * comparison, so a name must match in case and punctuation to get its collected values and user
 * properties. A name that its Init does not register is still sent, with only what the sender
 * passes. Because these are constants, an assembly that uses them keeps the old text until it is
 * rebuilt.
 */
namespace Vela.Brindle.Statistics;

/// <summary>Analytics event names.</summary>
public static class SEName
{
    /// <summary>
    /// User properties go ahead of this event, but it has no collector, so its event properties are
    /// only those the sender gives.
    /// </summary>
    public const string OPEN_APP_LOGIN = "OpenApp.Login";
    public const string OPEN_APP_REGISTRATION = "OpenApp.Registration";
    public const string INTRO_INTRO_STARTED = "Intro.Started";
    public const string INTRO_SKIP = "Intro.Skip";
    public const string INTRO_FINISHED = "Intro.Finished";
    public const string START_GAME_PRELOADER_VIEWED = "StartGame.PreloaderViewed";
    public const string START_GAME_START_BUTTON_APPEARED = "StartGame.StartButtonAppeared";
    public const string START_GAME_START_BUTTON_CLICKED = "StartGame.StartButtonClicked";
    public const string WORLD_MAP_WORLD_MAP_OPEN = "WorldMmap.WorldMapOpen";
    public const string WORLD_MAP_LOCATION_HELPER_VIEWED = "WorldMmap.LocationHelperViewed";
    public const string WORLD_MAP_LOCATION_TAP = "WorldMmap.LocationTap";
    public const string TUTORIAL_STARTED = "Tutorial.Started";
    public const string TUTORIAL_STEP = "Tutorial.Step";
    public const string TUTORIAL_FINISHED = "Tutorial.Finished";
    public const string M3TUTORIAL_STARTED = "M3Tutorial.Started";
    public const string M3TUTORIAL_STEP = "M3Tutorial.Step";
    public const string M3TUTORIAL_FINISHED = "M3Tutorial.Finished";
    public const string START_LEVEL_AND_QUIT_PLAY_BUTTON_PRESSED = "StartLevelAndQuit.PlayButtonPressed";
    public const string START_LEVEL_AND_QUIT_START_LEVEL_UI_VIEWED = "StartLevelAndQuit.StartLevelUiViewed";
    public const string START_LEVEL_AND_QUIT_START_LEVEL_UI_CLOSED = "StartLevelAndQuit.StartLevelUiClosed";
    /// <summary>
    /// Has both a collector and user properties. Collecting its values also calls ResetBuy on the
    /// pre-booster data, so sending it has a side effect.
    /// </summary>
    public const string START_LEVEL = "StartLevel";
    /// <summary>
    /// Also sent by OnAppQuit when the application quits during a level whose board has winSend
    /// false.
    /// </summary>
    public const string FINISH_LEVEL = "FinishLevel";
    public const string PLAY_CUTSCENE = "PlayCutscene";
    public const string PLAY_CUTSCENE_CUTSCENE_FINISHED = "PlayCutscene.CutsceneFinished";
    public const string PLAY_DIALOG_DIALOG_STARTED = "PlayDialog.DialogStarted";
    public const string PLAY_DIALOG_DIALOG_FINISHED = "PlayDialog.DialogFinished";
    /// <summary>
    /// Has no collector, and neither has the finished event below: only QUESTS_NO_STARS gets
    /// Quest_id added, so here the sender must pass the id itself.
    /// </summary>
    public const string QUESTS_QUEST_ACTIVATED = "Quests.QuestActivated";
    public const string QUESTS_QUEST_FINISHED = "Quests.QuestFinished";
    public const string QUESTS_NO_STARS = "Quests.NoStars";
    public const string GLOBAL_MAP_OPEN = "GlobalMap.Open";
    public const string GLOBAL_MAP_CLOSE = "GlobalMap.Close";
    public const string GLOBAL_MAP_LOCATION_OPEN = "GlobalMap.OpenLocation";
    public const string BRIEFING_START = "Briefing.Start";
    public const string BRIEFING_RESTART = "Briefing.Restart";
    public const string BRIEFING_EXIT = "Briefing.Exit";
    public const string BANK_PURCHASE = "Bank.Purchase";
    /// <summary>
    /// Lookup compares the whole string, so "Bank.Purchase" and this longer name pick different
    /// collectors despite their shared start.
    /// </summary>
    public const string BANK_PURCHASE_FAIL = "Bank.Purchase.Fail";
    public const string BANK_CLOSE = "Bank.Close";
    public const string BANK_OPENPANEL_1 = "Bank.OpenPanel1";
    public const string BANK_OPENPANEL_2 = "Bank.OpenPanel2";
    public const string PURCHASE_HP = "Purchase.HP";
    public const string PURCHASE_FOOD = "Purchase.Food";
    /// <summary>
    /// OnAppFocus hands this straight to the services, so a collector registered under this name
    /// would not run for it.
    /// </summary>
    public const string GAME_FOCUS = "Game.Focus";
    public const string GAME_EXIT = "Game.Exit";
    /// <summary>
    /// Sent from the fault listener, which goes round SendStatMessage and its log lines.
    /// </summary>
    public const string GAME_ERROR = "Game.Error";
    public const string LASTBLOW_SKIP = "M3.LastblowSkip";
    public const string VICTORY_PANEL_OPEN = "M3.VictoryPanel.Open";
    public const string VICTORY_PANEL_SKIP = "M3.VictoryPanel.Skip";
}

/// <summary>Analytics property keys.</summary>
public static class SEPropName
{
    public const string LOGIN = "Login";
    /// <summary>
    /// Serves both as a user property and as an event property of level start and finish. Both uses
    /// turn a null level id into an empty string.
    /// </summary>
    public const string LEVEL_ID = "Level_id";
    public const string RESTART = "Restart";
    public const string PET_CHOICE = "Pet_Choice";
    public const string PREBOOSTER_USE_RocketXBomb = "Prebooster_use_RocketXBomb";
    public const string PREBOOSTER_USE_RainbowBall = "Prebooster_use_RainbowBall";
    public const string PREBOOSTER_USE_DoubleKite = "Prebooster_use_DoubleKite";
    public const string PREBOOSTER_BUY_RocketXBomb = "Prebooster_buy_RocketXBomb";
    public const string PREBOOSTER_BUY_RainbowBall = "Prebooster_buy_RainbowBall";
    public const string PREBOOSTER_BUY_DoubleKite = "Prebooster_buy_DoubleKite";
    public const string LEVEL_RESULT = "Level_result";
    public const string PET_USE = "Pet_use";
    public const string SPEEDUP_PET = "Speedup_pet";
    public const string BUY_BOOSTER_HAMMER = "Buy_booster_hammer";
    public const string BUY_BOOSTER_GLOVE = "Buy_booster_glove";
    public const string USE_BOOSTER_HAMMER = "Use_booster_hammer";
    public const string USE_BOOSTER_GLOVE = "Use_booster_glove";
    public const string REWARD_MONEY = "Reward_money";
    public const string BUY_MOVES = "Buy_moves";
    public const string BUY_FOOD = "Buy_food";
    public const string MOVES_LEFT = "Moves_left";
    public const string MOVES_SPENT = "Moves_spent";
    public const string TOTAL_LEVEL_MOVES = "Total_level_moves";
    /// <summary>
    /// The remaining counts are taken by position from the board's target array; with a single
    /// target the second key is sent as 0.
    /// </summary>
    public const string TARGET_0_REMAINS = "Target_0_remains";
    public const string TARGET_1_REMAINS = "Target_1_remains";
    public const string MAX_PET_USE_DELAY = "Max_pet_use_delay";
    public const string PET_ABILITY_MOVE = "Pet_ability_move";
    public const string BANK_PRODUCT_ID = "Bank.ProductID";
    public const string BANK_OPEN_FROM_META = "Bank.OpenFromMeta";
    public const string BANK_CURRENT_LVL_ID = "Bank.CurrentLvlId";
    public const string BANK_PURCHASE_FAIL_LOG = "Bank.PurchaseFail.Log";
    public const string FIRST_LOGIN_DATE = "FirstLoginDate";
    public const string DAYS_FROM_FIRST_LOGIN = "DaysFromFirstLogin";
    /// <summary>
    /// Width, "x" and height as text, such as 1920x1080, or 0x0 when there is no engine.
    /// </summary>
    public const string SCREEN_RESOLUTION = "ScreenResolution";
    /// <summary>
    /// Shares the user property map with booster names. Those are added only where the key is free,
    /// so a booster called "Coins" could not replace this value.
    /// </summary>
    public const string COINS = "Coins";
    public const string HEARTS = "Hearts";
    public const string FOOD = "Food";
    public const string APP_FOCUS = "AppFocus";
    public const string ERROR_TYPE = "Error.Type";
    public const string ERROR_CONDITION = "Error.Condition";
    public const string ERROR_STACKTRACE = "Error.StackTrace";
    public const string CUTSCENE_ID = "Cutscene_id";
    public const string DIALOG_ID = "Dialog_id";
    public const string QUEST_ID = "Quest_id";
    public const string STAR_PAID = "StarPaid";
}
