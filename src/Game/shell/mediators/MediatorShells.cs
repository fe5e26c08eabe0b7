using Brindle.Platform.DI;

// The screens and panels of the game, one mediator each.

public class M3TutorialMediator : BaseMediator
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToListener() { }
    public override void DetachDelegateFromListener() { }
    public override void DetachProcessFromDelegate() { }
}

public partial class M3GuiMediator : BaseMediator
{
}

public class M3RequestMediator : UIMediator
{
}

public class M3BriefingMediator : UIMediator
{
}

public class LifeRequestMediator : UIMediator
{
}

public class BoosterRequestMediator : UIMediator
{
}

public class M3BoosterRequestMediator : UIMediator
{
}

public partial class BankRequestMediator : UIMediator
{
}

public class M3BankRequestMediator : UIMediator
{
}

public class SettingsMediator : UIMediator
{
}

public class InventoryMediator : UIMediator
{
}

public class M3GameOverMediator : UIMediator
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

public class M3GameVictoryMediator : UIMediator
{
}

public class M3ExitMediator : UIMediator
{
}
