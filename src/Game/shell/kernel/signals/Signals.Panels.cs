/*
 * Declares requests to open or close panels and to show or hide the HUD, mostly as empty classes
 * whose type is the whole message. Those with fields carry input for the panel, which the sender
 * fills in before firing.
 */
namespace Vela.Brindle.Models.Installers;

// The location HUD and the panels opened over it.

public class HUDHidedSignal { }

/// <summary>
/// UIMediator.Dispose fires it first, even when no view was ever attached, so it can arrive without
/// an earlier HUDHidedSignal.
/// </summary>
public class HUDAppearSignal { }

public class CloseLocationGui { }

public class OpenLocationGui { }

public class CloseFadeImage { }

public class DoFadeOut { }

public class NoMoreStars { }

public class DarkBackgroundClickedSignal { }

public class OpenBankPanelSignal { }

public class CloseBankPanelSignal { }

public class OpenAskLifesPanelSignal { }

public class CloseAskLifesPanelSignal { }

public class OpenM3BuyBoosterPanelSignal
{
    public string? BoosterId;
}

/// <summary>
/// Counterpart of OpenM3BuyBoosterPanelSignal, but without "M3" in its name; SignalNames.Main
/// spells it the same way, and the two must stay equal.
/// </summary>
public class CloseBuyBoosterPanelSignal { }

public class OpenInventoryPanelSignal { }

public class CloseInventoryPanelSignal { }

public class OpenLocationQuestRewardPanelSignal
{
    public int RewardCount;
}

public class CloseLocationQuestRewardPanelSignal { }

public class OpenLocationGlobalMapPanelSignal { }

public class CloseLocationGlobalMapPanelSignal { }

public class OpenLocationSettingsPanelSignal { }

public class CloseLocationSettingsPanelSignal { }

public class OpenLocationGenericPopupSignal
{
    public LocationGenericPopupMediator.Data? Data;
}

public class CloseLocationGenericPopupSignal { }

public class OpenLocationSpecialOfferPanelSignal
{
    public LocationSpecialOfferMediator.Data? Data;
}

public class CloseLocationSpecialOfferPanelSignal { }

public class OpenLocationContentFinishedPanelSignal { }

public class CloseLocationContentFinishedPanelSignal { }

public class OpenPurchaseSuccessPopupSignal
{
    public string? ProductId;
    /// <summary>-1 when the purchase was not an offer.</summary>
    public int OfferId = -1;
}

public class PlayForActionPointsSignal { }

public class ClosePlayForActionPointsSignal { }

public class OpenSettingsPanelSignal { }

public class CloseSettingsPanelSignal { }
