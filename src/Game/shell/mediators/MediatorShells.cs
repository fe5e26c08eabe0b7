using Brindle.Platform.DI;

// The screens and panels of the game, one mediator each.

public partial class M3GuiMediator : BaseMediator
{
}

public partial class BankRequestMediator : UIMediator
{
}

public class SettingsMediator : UIMediator
{
}

public class InventoryMediator : UIMediator
{
}

public partial class LocationQuestRewardMediator : UIMediator
{
    /// <summary>The panel's opening data.</summary>
    public partial class Data : MediatorData
    {
    }
}

public class LocationSettingsMediator : UIMediator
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

public class LocationContentFinishedMediator : UIMediator
{
}

