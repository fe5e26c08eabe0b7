using Brindle.Platform.Scene;
using Brindle.Platform.UI;

/// <summary>The tutorial talks of each level, as content lists them; the in-level HUD is given one and reads nothing from it.</summary>
public class TutorialContainer : Component
{
    public List<TutorialItem> _tutorialItems = new();
    public List<GameObject> _levels = new();

    public List<TutorialItem> TutorialItems => _tutorialItems;
    public List<GameObject> Levels => _levels;
}

/// <summary>One level's tutorial talks.</summary>
public class TutorialItem
{
    public string _levelId = "";
    public Assets.ConversationTrigger[] _tutorialDialogues = Array.Empty<Assets.ConversationTrigger>();

    public string LevelId => _levelId;
    public Assets.ConversationTrigger[] TutorialDialogues => _tutorialDialogues;
}

/// <summary>A level session mediator that no state uses; its steps are empty.</summary>
public class M3SessionMediator : BaseMediator
{
    public override void AttachProcessToDelegate() { }
    public override void AttachDelegateToListener() { }
    public override void DetachDelegateFromListener() { }
    public override void DetachProcessFromDelegate() { }
}

/// <summary>A tutorial test bench: a start button and a talk trigger, with no behaviour of its own.</summary>
public class M3TutTest : Component
{
    public UIButton? StartBtn;
    public Assets.ConversationTrigger? TutTrigger;
}
