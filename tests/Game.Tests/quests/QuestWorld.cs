using Assets;
using Assets.Quests;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;
using ProfileQuestData = Vela.Brindle.UserProfile.QuestData;

namespace Brindle.Game.Tests.Quests;

/// <summary>
/// The real scene "Main" with a small location built in code: quest givers carrying quests
/// authored as JSON, quest objects, emoticon holders. Talks are answered through the
/// conversation seam; frames run on the manual clock.
/// </summary>
internal sealed class QuestWorld : IDisposable
{
    public GameWorld Game { get; }
    public DiContainer Container => Game.Container;
    public QuestManager Manager => Container.Resolve<QuestManager>();
    public SceneQuestWorld World { get; } = new();
    public TestTalks Talks { get; }
    public UserProfileManager Profile => Container.Resolve<UserProfileManager>();
    public InventoryManager Inventory => Container.Resolve<InventoryManager>();
    public SignalBus Bus => Container.Resolve<SignalBus>();
    public EventTable Events => Container.Resolve<EventTable>();
    public QuestAnalyticsLog Analytics => Container.Resolve<QuestAnalyticsLog>();
    public List<object> Fired { get; } = new();

    public string LocationId { get; set; } = "test-1";
    public List<Assets.Quests.QuestData> Authored { get; private set; } = new();

    /// <summary>Builds the location's objects below the world root: (giver id, quest ids) and quest object names.</summary>
    public Action<QuestWorld, GameObject>? Layout;

    /// <summary>JSON written with single quotes.</summary>
    public static string J(string text) => text.Replace('\'', '"');

    public QuestWorld(string questsJson, string? locationId = null, bool startUp = true)
    {
        Game = new GameWorld(startUp);
        if (locationId != null) LocationId = locationId;
        Authored = QuestDataJson.Read(J(questsJson), "test");
        Container.Resolve<QuestWorldSwitch>().HandBuilt = World;
        Talks = new TestTalks(Container.Resolve<Brindle.Platform.Dialogue.DialogueRuntime>(),
            Authored.Select(q => q.Dialog).Concat(new[] { "someone-else", "ambient" }));
        Watch<OpenM3GamePanelSignal>();
        Watch<SendSaveToServerSignal>();
        Watch<OpenLocationQuestRewardPanelSignal>();
        Watch<PlaySoundSignal>();
    }

    private void Watch<T>() => Bus.Subscribe<T>(s => Fired.Add(s!));

    public int Count<T>() => Fired.Count(f => f is T);

    public LocationData Record => Profile.LocationsData!.Locations![LocationId];

    public ProfileQuestData Saved(string questId) => Record.Quests![questId];

    public GameObject? Root { get; private set; }

    /// <summary>Builds the location as the location controller does: template, InitData, RestoreData, then the loaded events.</summary>
    public void Build()
    {
        Profile.LocationsData!.LocationId = LocationId;
        Profile.CreateLocationData(LocationId);
        var scene = Game.Engine.Scenes.ActiveScene!.Root;
        Root = new GameObject(LocationId);
        Root.SetParent(scene);
        var world = new GameObject("World");
        world.SetParent(Root);
        var ch = new GameObject("Char");
        ch.SetParent(world);
        Layout?.Invoke(this, world);
        World.World = world;
        World.Char = ch;
        Manager.InitData(LocationId, Authored);
        Manager.RestoreData();
        World.IsLocationLoaded = true;
        Events.Trigger(LocationLoadedQuestCondition.LocationLoadedMessage, log: true);
        Bus.Fire(new LocationLoadedSignal());
        Game.Frames(1); // the givers start; one-frame waits run
    }

    public void Unload()
    {
        World.IsLocationLoaded = false;
        Manager.SaveData();
        if (Root != null) GameObject.Destroy(Root);
        Root = null;
        World.World = null;
        Game.Frames(1);
        Events.Trigger(LocationLoadedQuestCondition.LocationUnloadedMessage, log: true);
    }

    public void Frames(int n = 1) => Game.Frames(n);

    public Quest Quest(string id) => Manager.GetQuest(id)!;

    /// <summary>A giver object with its quests (by authored id and starting state) and an indicator with Offer, Timer and Talk marks.</summary>
    public static GameObject Giver(GameObject parent, string id, params (string Quest, QuestState Start)[] quests)
    {
        var obj = new GameObject(id);
        obj.SetParent(parent);
        foreach (var (q, start) in quests)
        {
            var quest = new Assets.Quests.Quest { QuestId = q, State = start };
            obj.AddComponent(quest);
        }
        var indicator = new GameObject("Indicator");
        indicator.SetParent(obj);
        foreach (var s in new[] { "Offer", "Timer", "Talk" })
        {
            var mark = new GameObject(s);
            mark.SetParent(indicator);
            if (s == "Timer")
            {
                var label = new GameObject("Label");
                label.SetParent(mark);
                label.AddComponent<Brindle.Platform.UI.UIText>();
            }
        }
        var bubble = new GameObject("TimerBubble");
        bubble.SetParent(indicator);
        indicator.AddComponent<QuestIndicator>();
        obj.AddComponent(new QuestGiver { Id = id });
        return obj;
    }

    public static QuestObject Object(GameObject parent, string name, bool active = true)
    {
        var obj = new GameObject(name);
        obj.SetParent(parent);
        var sprite = new GameObject("Sprite");
        sprite.SetParent(obj);
        sprite.AddComponent<Brindle.Platform.Rendering.SpriteRenderer>();
        var q = obj.AddComponent<QuestObject>();
        obj.SetActive(active);
        return q;
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>The real conversation runtime with one single-line conversation per title; a test answers a talk by ending it.</summary>
internal sealed class TestTalks
{
    private readonly Brindle.Platform.Dialogue.DialogueRuntime _runtime;

    public List<string> Started { get; } = new();

    public TestTalks(Brindle.Platform.Dialogue.DialogueRuntime runtime, IEnumerable<string> titles)
    {
        _runtime = runtime;
        var db = new Brindle.Platform.Dialogue.DialogueDatabase { Name = "test" };
        int id = 1;
        foreach (var title in titles.Where(t => t.Length > 0).Distinct())
            db.Conversations.Add(new Brindle.Platform.Dialogue.DialogueConversation
            {
                Id = id++,
                Title = title,
                Entries = { new Brindle.Platform.Dialogue.DialogueEntry { Id = 0, DialogueText = "..." } },
            });
        runtime.AddDatabase(db);
        runtime.ConversationStarted += t => Started.Add(t);
    }

    public bool StartConversation(string title, object? actor, object? conversant) => _runtime.StartConversation(title, actor, conversant);

    /// <summary>The player reads the last line.</summary>
    public void EndConversation() => _runtime.Continue();

    /// <summary>What a conversation's condition sees of a script function without arguments.</summary>
    public string CallFunction(string name) =>
        new[] { "Disabled", "Initial", "Active", "Completed", "Final" }.FirstOrDefault(s => _runtime.IsTrue(name + "() == \"" + s + "\"")) ?? "";
}

/// <summary>An emoticon holder for tests: keeps what it was told to show.</summary>
internal sealed class TestEmoticonHolder : Component, IQuestEmoticonHolder
{
    public List<EmoticonType> Shown { get; private set; } = new();

    GameObject IQuestEmoticonHolder.GameObject => GameObject;

    public void SetEmoticons(List<EmoticonType> emoticons) => Shown = emoticons.Where(e => e != EmoticonType.None).ToList();
}
