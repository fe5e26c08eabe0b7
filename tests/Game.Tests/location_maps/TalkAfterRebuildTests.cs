using Assets.Quests;
using Brindle.Game.Tests.World;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Managers;

namespace Brindle.Game.Tests.LocationMaps;

/// <summary>A talk begun after a rebuild, while the curtain still opens, is not started again once the location reports it is loaded.</summary>
public sealed class TalkAfterRebuildTests : IDisposable
{
    private readonly LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_talk_begun_before_the_curtain_opened_is_not_started_again_after_its_end()
    {
        var fx = _w.Container.Resolve<FxManager>();
        var talks = _w.Container.Resolve<DialogueRuntime>();
        var quests = _w.Container.Resolve<QuestManager>();
        // Back on the location under the curtain, as after a level.
        bool rebuilt = false;
        fx.InitLoader(() => { fx.StopCarpetAnimation(); _w.Fsm.SetState<LocationState>(); rebuilt = true; }, null);
        Assert.True(_w.RunUntil(() => rebuilt && _w.Location.IsLocationLoaded && fx.IsCarpetExist(), 600));

        using var log = Log.Capture(passThrough: true);
        quests.GetQuestGiver("granny")!.StartDialog(_w.Char.CharObject);
        Assert.True(talks.IsConversationActive);
        // The curtain opens (the location reports it is loaded) while she still talks.
        Assert.True(_w.RunUntil(() => !fx.IsCarpetExist(), 600));
        _w.Frames(5);
        Assert.True(talks.IsConversationActive);
        for (int i = 0; i < 20 && talks.IsConversationActive; i++) talks.Continue();
        _w.Frames(5);

        Assert.False(talks.IsConversationActive, "the finished talk was started again: " + talks.CurrentConversation?.Title);
        Assert.Single(log.Lines, l => l.Message.Contains("conversation \"q-intro\" starts", StringComparison.Ordinal));
        Assert.Equal(QuestState.Active, quests.GetQuest("q-intro")!.State);
    }
}
