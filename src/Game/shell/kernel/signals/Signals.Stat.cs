/*
 * Gives a type to each name in SignalNames.Stat other than LogEventSignal, so that
 * SignalNames.Find can resolve it. The classes are empty because only their names matter: each
 * must match its string in that list exactly, or Find returns null for it.
 */
namespace Vela.Brindle.Models.Installers;

// Analytics: events travel as LogEventSignal; the S* records are declared and never fired.

public class SOpenAppLogin { }
public class SIntroIntroStarted { }
public class SIntroSkip { }
public class SIntroFinished { }
public class SStartGamePreloaderViewed { }
public class SStartGameStartButtonAppeared { }
public class SStartGameStartButtonClicked { }
public class SWorldMapWorldMapOpen { }
public class SWorldMapLocationHelperViewed { }
public class SWorldMapLocationTap { }
public class SStartLevelAndQuitPlayButtonPressed { }
public class SStartLevelAndQuitStartLevelUiViewed { }
public class SStartLevelAndQuitStartLevelUiClosed { }
public class SStartLevel { }
public class SFinishLevel { }
public class SPlayCutscene { }
public class SPlayCutsceneCutsceneFinished { }
public class SPlayDialogDialogStarted { }
public class SPlayDialogDialogFinished { }
public class SQuestsQuestActivated { }
public class SQuestsQuestFinished { }
public class SQuestsNoStars { }
