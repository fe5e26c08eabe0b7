using Assets;
using Assets.Quests;
using Brindle.Game.Tests.LocationUi;
using Brindle.Game.Tests.Shell;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.GUI;

namespace Brindle.Game.Tests.Quests;

/// <summary>
/// Every location's quest line played from a new profile to its end, whatever quests the content
/// has: each step is read from the open quests' conditions (a talk with the giver, an item to
/// pick, a timer to wait for, a level to win), match-3 quests are reached through the play-quest
/// button, and after every finished quest the location is built again as a return from a level
/// does. After every quest the HUD lists exactly the open quests and the play-quest button names
/// and leads to the level of the quest its rule chooses.
/// </summary>
public sealed class QuestLinesEndToEndTests : IDisposable
{
    private readonly LocationWorld _w = new();
    private readonly List<string> _story = new();

    private QuestManager Quests => _w.Container.Resolve<QuestManager>();
    private DialogueRuntime Talks => _w.Container.Resolve<DialogueRuntime>();
    private LocationGuiMediator Hud => Rebuild.Hud(_w);
    private string Location => _w.Location.CurrentConfig?.LocationId ?? "";

    public void Dispose() => _w.Dispose();

    /// <summary>Wins the level the game has opened (or its briefing) and comes back to the location.</summary>
    private void WinLevel(string level) => M3StateFlow.WinTheLevelAndReturn(_w, level);

    private static bool IsOpen(Quest q) => q.State is QuestState.Initial or QuestState.Active or QuestState.Completed;

    /// <summary>The conditions of the quest's current state that are not met yet.</summary>
    private static List<QuestCondition> Waiting(Quest q) =>
        q.Data?.GetState(q.State)?.Conditions.Where(c => !c.IsCompleted()).ToList() ?? new List<QuestCondition>();

    /// <summary>Reads a running talk to its end, and lets the location settle (fades, a curtain, a location change).</summary>
    private void Settle()
    {
        var fx = _w.Container.Resolve<FxManager>();
        bool InLevel() => _w.Fsm.CurrentState is M3State || M3StateFlow.Panel<M3RequestMediator>(_w) != null;
        bool Shown() => _w.Fsm.CurrentState is LocationState && _w.Location.IsLocationLoaded && !fx.IsCarpetExist();
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < 40 && Talks.IsConversationActive; i++) Talks.Continue();
            _w.Frames(20);
            Assert.True(_w.RunUntil(() => InLevel() || Shown(), 900), $"neither a level nor the location shows ({_w.Fsm.CurrentState})");
            if (InLevel())
            {
                string level = _w.Profile.CurrentLevelID ?? "";
                _story.Add("win " + level);
                WinLevel(level);
                continue;
            }
            _w.Frames(2);
            if (!Talks.IsConversationActive && !InLevel() && Shown()) return;
        }
        Assert.Fail("the location does not settle: " + string.Join(" > ", _story));
    }

    /// <summary>The state of every quest of every location, the location and the inventory: what a step must change.</summary>
    private string Progress()
    {
        var locations = _w.Profile.LocationsData!.Locations!;
        var quests = locations.SelectMany(l => (l.Value.Quests ?? new()).Select(q => $"{l.Key}/{q.Key}={q.Value.State}"));
        var items = _w.Container.Resolve<InventoryManager>();
        return Location + "|" + string.Join(",", quests) + "|" + string.Join(",", Quests.GetAllQuests().Select(q => q.Id + ":" + Waiting(q).Count)) + "|" + string.Join(",", items.GetItems().Select(i => i.Id + "=" + i.Count));
    }

    /// <summary>The HUD's list holds exactly the open quests, and the play-quest button names and leads to the chosen quest's level.</summary>
    private void CheckHud(string when)
    {
        var panel = Hud.ActiveQuestsPanel!;
        Assert.True(Rebuild.OpenQuests(Quests).SequenceEqual(Rebuild.Listed(panel)),
            $"{when} on {Location}: the list shows [{string.Join(", ", Rebuild.Listed(panel))}], the open quests are [{string.Join(", ", Rebuild.OpenQuests(Quests))}]");
        Assert.All(panel.HeardQuests, q => Assert.Contains(q, Quests.GetAllQuests()));

        // Completed first, then Active, then Initial; the registry's order among equals.
        var chosen = Quests.GetAllQuests().Where(q => q.Data?.Type == QuestType.Match3 && IsOpen(q))
            .OrderBy(q => q.State == QuestState.Completed ? 0 : q.State == QuestState.Active ? 1 : 2).FirstOrDefault();
        string? level = chosen?.Data?.GetState(QuestState.Active)?.Conditions.OfType<WinM3QuestCondition>().FirstOrDefault(c => !c.IsCompleted())?.LevelId;
        string label = level == null ? "" : _w.Container.Resolve<LevelDataManager>().FindLevelById(level)?.visualName_ ?? level;
        Assert.True(label == Hud.View!.PlayQuestButtonText!.Text, $"{when} on {Location}: the play-quest button says \"{Hud.View.PlayQuestButtonText.Text}\", expected \"{label}\" ({chosen?.Id ?? "no quest"})");
        if (chosen == null) return;
        Assert.Same(Quests.GetQuestGiver(chosen.Data!.QuestGiverId), PressPlayQuest(walk: false));
    }

    /// <summary>Taps the play-quest button and answers the giver it sends the heroine to; without <paramref name="walk"/> she stays.</summary>
    private QuestGiver? PressPlayQuest(bool walk)
    {
        QuestGiver? target = null;
        void Heard(QuestGiver g) => target = g;
        var events = _w.Container.TryResolve<EventTable>() ?? EventTable.Current;
        events.StartListening<QuestGiver>(QuestGiver.QuestGiverClickedMessage, Heard);
        bool allowed = _w.Char._isMovingByClickAllowed;
        _w.Char._isMovingByClickAllowed = walk;
        try { Hud.PlayQuestButtonClickHandler(); }
        finally
        {
            _w.Char._isMovingByClickAllowed = allowed;
            events.StopListening<QuestGiver>(QuestGiver.QuestGiverClickedMessage, Heard);
        }
        return target;
    }

    /// <summary>One step of the player: the first open quest that waits for something the player does.</summary>
    private bool Step()
    {
        var open = Quests.GetAllQuests().Where(IsOpen).ToList();
        // Things to do on the map come before talks: a talk may only say "not yet".
        foreach (var q in open)
        foreach (var c in Waiting(q))
        {
            if (c is InventoryItemCountQuestCondition count)
            {
                var item = Quests.GetPickableItems(count.ItemId).OfType<PickableItem>().FirstOrDefault(p => !p.IsPicked && p.GameObject.ActiveInHierarchy);
                Assert.True(item != null, $"{q.Id} asks for {count.ItemId}, and none is left to pick on {Location}");
                _story.Add($"pick {item!.GameObject.Name} for {q.Id}");
                item.Pick();
                return true;
            }
            if (c is TimerQuestCondition)
            {
                _story.Add("wait for " + q.Id);
                Assert.True(_w.RunUntil(() => c.IsCompleted() || q.State != QuestState.Active, 20000, 0.25f), q.Id + "'s timer ends");
                return true;
            }
        }
        foreach (var q in open)
        {
            var waiting = Waiting(q);
            bool talk = waiting.Any(c => c is DialogStartedQuestCondition);
            bool level = q.State == QuestState.Active && waiting.Any(c => c is WinM3QuestCondition);
            if (!talk && !level) continue;
            var giver = Quests.GetQuestGiver(q.Data!.QuestGiverId);
            Assert.True(giver != null, $"{q.Id} has no giver {q.Data.QuestGiverId} on {Location}");
            if (q.Data.Type == QuestType.Match3 && PressPlayQuest(walk: true) is { } sent)
            {
                // The player's way to the next level: the button walks her to the giver, who talks.
                _story.Add($"play-quest button to {sent.Id} for {q.Id}");
                Assert.True(_w.RunUntil(() => Talks.IsConversationActive || _w.Fsm.CurrentState is not LocationState, 3000), $"the play-quest button's walk to {sent.Id} ends in a talk");
            }
            else
            {
                _story.Add($"talk to {giver!.Id} for {q.Id}");
                giver.StartDialog(_w.Char.CharObject);
            }
            return true;
        }
        return false;
    }

    [Fact]
    public void Every_quest_line_plays_to_its_end_with_the_hud_list_and_the_play_button_in_step()
    {
        var catalog = _w.Container.Resolve<QuestCatalog>();
        var locations = _w.Container.Resolve<List<LocationDataConfig>>().Select(l => l.LocationId).ToList();
        Assert.All(locations, l => Assert.NotEmpty(catalog.For(l)));
        bool Done(string location) =>
            _w.Profile.LocationsData!.Locations!.TryGetValue(location, out var data)
            && catalog.For(location).All(q => data.Quests?.TryGetValue(q.Id, out var s) == true && s.State == QuestState.Final);

        Settle();
        CheckHud("on arrival");
        int finished = 0, idle = 0;
        for (int steps = 0; steps < 400 && !locations.All(Done); steps++)
        {
            string before = Progress();
            if (!Step())
            {
                // Nothing to do here: the quests wait for another location, or the line goes on there.
                var next = locations.FirstOrDefault(l => l != Location && !Done(l) && _w.Profile.LocationsData!.Locations!.ContainsKey(l));
                Assert.True(next != null || Quests.GetAllQuests().Any(IsOpen), $"on {Location} nothing is open and no other location waits: {string.Join(" > ", _story)}");
                if (next != null && !Quests.GetAllQuests().Any(IsOpen))
                {
                    _story.Add("go to " + next);
                    _w.Container.Resolve<LocationState>().ChangeLocation(next);
                }
                else _w.Frames(30);
            }
            Settle();
            idle = Progress() == before ? idle + 1 : 0;
            Assert.True(idle < 4, $"no step moves the quests on {Location} ({before}): {string.Join(" > ", _story)}");

            int now = _w.Profile.LocationsData!.Locations!.Values.Sum(l => l.Quests?.Values.Count(q => q.State == QuestState.Final) ?? 0);
            if (now == finished) continue;
            finished = now;
            CheckHud("after quest " + finished);
            // Back from a level, or from another location, the location is built anew.
            _story.Add("rebuild");
            Rebuild.ThroughTheCurtain(_w);
            Settle();
            CheckHud("after quest " + finished + " and a rebuild");
        }
        Assert.True(locations.All(Done), "the quest lines did not end: " + string.Join(" > ", _story));
    }
}
