/*
 * Keeps two ordered lists of signal names, Main and Stat, and turns a name into the record type
 * that carries it. Find joins Namespace, a dot and the name, asks the assembly holding SignalNames
 * first and falls back to the one holding BoardReady, so a record may live in either. The link is
 * plain text that the compiler does not check: after a record is renamed or moved to another
 * namespace, Find returns null for the old name while the build still passes. An entry and its
 * class name must therefore change together, odd spellings such as "M3GameContunueSignal"
 * included.
 */
namespace Vela.Brindle.Models.Installers;

/// <summary>
/// The signal types of the bus, by record name, in declaration order. The records live in
/// this namespace; the installers declare them by name so that each subsystem can bring its
/// own records with it.
/// </summary>
public static class SignalNames
{
    /// <summary>
    /// Must equal the namespace in which the signal records are declared, because Find builds the
    /// full type name from it: "HUDAppearSignal" becomes
    /// "Vela.Brindle.Models.Installers.HUDAppearSignal". The lookup is case-sensitive and runs with
    /// throwOnError false, so a mismatch shows up as a null type and not as an exception. Both
    /// lists depend on this one value, which means that records cannot be spread over several
    /// namespaces. As a const it is copied into any assembly that uses it at compile time, so such
    /// an assembly has to be rebuilt when it changes.
    /// </summary>
    public const string Namespace = "Vela.Brindle.Models.Installers";

    /// <summary>Declared by <see cref="MainInstaller"/> after the analytics signals.</summary>
    public static readonly IReadOnlyList<string> Main = new[]
    {
        "OnMetaMap", "StartGameSignal", "StartTaleSignal", "StartM3SessionSignal", "OpenBankPanelSignal",
        "OpenM3GamePanelSignal", "OpenAskLifesPanelSignal", "OpenSettingsPanelSignal", "OpenInventoryPanelSignal",
        "OpenLocationQuestRewardPanelSignal", "OpenM3ExitPanelSignal", "OpenM3BuyBoosterPanelSignal",
        "OpenLocationGlobalMapPanelSignal", "OpenLocationSettingsPanelSignal", "OpenLocationGenericPopupSignal",
        "OpenPurchaseSuccessPopupSignal", "OpenLocationSpecialOfferPanelSignal", "OpenLocationContentFinishedPanelSignal",
        "DeleteSaveSignal", "SendSaveToServerSignal", "ReloadManagersDataSignal", "M3StartVictoryPanelSignal",
        "M3SendPrizeToVictoryPanelSignal", "WinM3SessionSignal", "FailM3SessionSignal", "CloseM3SessionSignal",
        "CloseBankPanelSignal", "CloseM3GamePanelSignal", "CloseAskLifesPanelSignal", "CloseSettingsPanelSignal",
        "CloseInventoryPanelSignal", "CloseBuyBoosterPanelSignal", "CloseLocationQuestRewardPanelSignal",
        "ClosePlayForActionPointsSignal", "CloseLocationGlobalMapPanelSignal", "CloseLocationSettingsPanelSignal",
        "CloseLocationGenericPopupSignal", "CloseLocationSpecialOfferPanelSignal", "CloseLocationContentFinishedPanelSignal",
        "CloseM3ExitPanelSignal", "M3GameContunueSignal", "M3GameNotEnoughLifeSignal", "M3GameRestartSignal",
        "M3GameBriefingSignal", "SkipVideoSignal", "ToGlobalMapSignal", "PlayForActionPointsSignal",
        "DarkBackgroundClickedSignal", "HUDAppearSignal", "HUDHidedSignal", "UserProfileUpdated",
        "LocationGuiMediatorReady", "BuyLifeBtnPressedSignal", "OnM3GameFinished", "NoMoreStars", "PlayMusicSignal",
        "PlaySoundSignal", "StopMusicSignal", "SetMusicParameter", "MuteMusic", "MuteSound", "M3StartLoadingSignal",
        "OnAppQuitSignal", "OnAppPauseSignal", "OnAppFocusSignal", "BuyBtnPressedInBankSignal", "BoardReady",
        "StartM3Tutorial", "M3LevelNameUpdate", "M3MoveCountUpdate", "M3LevelTaskUpdate", "M3ShowPreviewTask",
        "M3PetReadyFlyText", "M3ShuffleStarted", "M3ShowEndGameSignal", "M3CreateLevelSygnal", "NextM3Step",
        "M3BoosterUsedSygnal", "M3BoosterUpdateSygnal", "M3PetChargeUpdate", "M3PetAbilityUsedSygnal",
        "LocationLoadedSignal", "ReloadLocationSignal", "CloseFadeImage", "DoFadeOut", "CloseLocationGui",
        "OpenLocationGui", "BankPurchaseSygnal", "PreSaveSignal",
    };

    /// <summary>Declared by <see cref="StatSignalInstaller"/>: the event signal and the analytics records.</summary>
    public static readonly IReadOnlyList<string> Stat = new[]
    {
        "LogEventSignal", "SOpenAppLogin", "SIntroIntroStarted", "SIntroSkip", "SIntroFinished",
        "SStartGamePreloaderViewed", "SStartGameStartButtonAppeared", "SStartGameStartButtonClicked",
        "SWorldMapWorldMapOpen", "SWorldMapLocationHelperViewed", "SWorldMapLocationTap",
        "SStartLevelAndQuitPlayButtonPressed", "SStartLevelAndQuitStartLevelUiViewed",
        "SStartLevelAndQuitStartLevelUiClosed", "SStartLevel", "SFinishLevel", "SPlayCutscene",
        "SPlayCutsceneCutsceneFinished", "SPlayDialogDialogStarted", "SPlayDialogDialogFinished",
        "SQuestsQuestActivated", "SQuestsQuestFinished", "SQuestsNoStars",
    };

    /// <summary>The record type of a signal name, or null when no subsystem on board defines it.</summary>
    public static Type? Find(string name) =>
        typeof(SignalNames).Assembly.GetType(Namespace + "." + name, throwOnError: false)
        ?? typeof(BoardReady).Assembly.GetType(Namespace + "." + name, throwOnError: false);
}
