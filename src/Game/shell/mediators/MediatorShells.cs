using Brindle.Platform.DI;

// The screens and panels of the game, one mediator each.

public partial class M3GuiMediator : BaseMediator
{
}

public partial class BankRequestMediator : UIMediator
{
}

public partial class SettingsMediator : UIMediator
{
}

public partial class InventoryMediator : UIMediator
{
}

public partial class LocationQuestRewardMediator : UIMediator
{
    /// <summary>The panel's opening data.</summary>
    public partial class Data : MediatorData
    {
    }
}

public partial class LocationSettingsMediator : UIMediator
{
}

public partial class LocationGenericPopupMediator : UIMediator
{
    /// <summary>The panel's opening data.</summary>
    public partial class Data : MediatorData
    {
    }
}

public partial class LocationSpecialOfferMediator : UIMediator
{
    /// <summary>The panel's opening data.</summary>
    public partial class Data : MediatorData
    {
    }
}

public partial class LocationContentFinishedMediator : UIMediator
{
}

