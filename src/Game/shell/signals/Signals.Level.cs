/*
 * Declares the messages a match-3 level exchanges over the signal bus, where the class itself is
 * the subject a handler subscribes to. LocationState, for example, answers OpenM3GamePanelSignal
 * by switching its panel machine to M3RequestSubState. Types without fields only announce
 * something; the others carry public fields that the sender fills, and their strings are null
 * until it does.
 */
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

public class M3StartVictoryPanelSignal { }

public class FailM3SessionSignal { }

public class CloseM3SessionSignal { }

public class BoardReady
{
    public string? FirstPlaygroundName;
}

public class M3MoveCountUpdate
{
    /// <summary>
    /// The count travels as text, so a handler that needs a number has to parse it.
    /// </summary>
    public string? MoveCount;
}

public class M3LevelNameUpdate
{
    public string? LevelName;
}

public class M3ShuffleStarted { }

public class M3CreateLevelSygnal
{
    public string? LevelName;
}

public class M3PetReadyFlyText
{
    public string? Text;
}

public class M3PetChargeUpdate
{
    public string? PetId;
    public int addEnergy;
}

public class M3PetAbilityUsedSygnal
{
    public string? PetId;
}

public class M3BoosterUsedSygnal
{
    public string? BoosterId;
}

public class M3BoosterUpdateSygnal { }

public class StartM3Tutorial
{
    public string? LevelName;
}

public class NextM3Step { }

public class M3StartLoadingSignal { }
