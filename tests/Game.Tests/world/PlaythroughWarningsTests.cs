/*
 * Plays the opening of a new game in one run: two talks with "granny" around picking up the apple,
 * then two levels won and left again. The log is captured from before the world starts, and at the
 * end its warnings are searched for missing templates, curtains, resources and dialogue actors.
 * ReadToEnd drives each conversation to its close, so the next step starts with no talk open.
 */
using Assets.Meta.UI;
using Assets.Quests;
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.World;

/// <summary>The opening of a new game, from the first talk through the first two levels, warns about nothing it lacks.</summary>
public sealed class PlaythroughWarningsTests
{
    [Fact]
    public void The_first_talks_and_levels_warn_of_no_missing_curtain_script_or_speaker()
    {
        using var log = Log.Capture(passThrough: true);
        using var w = new LocationWorld();
        var quests = w.Container.Resolve<QuestManager>();
        var talks = w.Container.Resolve<DialogueRuntime>();
        var heroineBadges = 0;

        void ReadToEnd()
        {
            // The limit of 20 steps keeps a conversation that never closes from hanging the test;
            // the assertion after the loop then fails it. When no talk is active the loop does
            // nothing.
            for (int i = 0; i < 20 && talks.IsConversationActive; i++)
            {
                talks.Continue();
                // The badge is matched to the heroine by its parent object. Only a total above 0
                // is required, as the number of her lines is a matter of content.
                if ((talks.CurrentUI as MetaDialogUI)?.LastTalkingBadge?.Parent == w.Char.CharObject) heroineBadges++;
            }
            Assert.False(talks.IsConversationActive);
            w.Frames(20);
        }

        w.Frames(30);
        quests.GetQuestGiver("granny")!.StartDialog(w.Char.CharObject);
        ReadToEnd();
        w.Location.World!.GameObject.Find("Apple")!.GetComponent<Assets.PickableItem>()!.Pick();
        w.Frames(5);
        quests.GetQuestGiver("granny")!.StartDialog(w.Char.CharObject);
        ReadToEnd();
        M3StateFlow.WinTheLevelAndReturn(w, Quest.FirstM3QuestId);
        ReadToEnd();
        // The curtain from the return must be gone before the next level is opened.
        Assert.True(w.RunUntil(() => !w.Container.Resolve<Vela.Brindle.Managers.FxManager>().IsCarpetExist(), 600));
        // A level without a tutorial script of its own, through its briefing.
        w.Profile.SetCurentLevel("q-m3-2");
        w.Bus.Fire(new OpenM3GamePanelSignal());
        M3StateFlow.WinTheLevelAndReturn(w, "q-m3-2");

        Assert.True(heroineBadges > 0, "the talking badge never showed over the heroine");
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // Only the beginnings of messages are matched, so other warnings may occur without failing
        // the test.
        Assert.DoesNotContain(warnings, m => m.StartsWith("[Templates] missing template", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, m => m.StartsWith("[FxManager] the curtain \"", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, m => m.StartsWith("[Content] missing resource", StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, m => m.StartsWith("[Quests] DialogueActor", StringComparison.Ordinal));
    }
}
