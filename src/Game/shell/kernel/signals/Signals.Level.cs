namespace Vela.Brindle.Models.Installers;

// A match-3 level: its briefing, its panels, its ways out and the HUD updates.

public class OpenM3GamePanelSignal { }

public class StartM3SessionSignal { }

public class CloseM3GamePanelSignal { }

public class M3GameBriefingSignal { }

public class M3GameRestartSignal { }

public class M3GameContunueSignal { }

public class M3GameNotEnoughLifeSignal { }

public class OpenM3ExitPanelSignal { }

public class CloseM3ExitPanelSignal { }

public class FailM3SessionSignal { }

public class CloseM3SessionSignal { }

public class StartM3Tutorial
{
    public string? LevelName;
}

public class NextM3Step { }

public class M3StartLoadingSignal { }
