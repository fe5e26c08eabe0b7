/*
 * Tests quest givers, quest objects and cutscene clips in a small scene whose clock moves only
 * when the test asks. Most tests follow one path: a Layout callback puts givers and objects under
 * the root, Build makes the world, the test drives a quest, giver or cutscene, and Frames advances
 * time before the result is asserted. Sixty frames make one second, so every frame count stands
 * for a time, and consecutive Frames calls add up. Quest definitions come from the text that
 * QuestJson writes.
 */
using System.Numerics;
using Assets;
using Assets.Quests;
using Brindle.Platform.Scene;
using Vela.Brindle.Models.Installers;
using static Brindle.Game.Tests.Quests.QuestJson;

namespace Brindle.Game.Tests.Quests;

public sealed class QuestGiverAndObjectTests
{
    /// <summary>
    /// Four quests of one giver, one of each type under test. The first three wait for a talk in
    /// Initial, and q-t waits for a timer in Active; their other states carry no conditions.
    /// </summary>
    private static readonly string Mixed = Line(
        Quest("q-d", "Dialog", "g", ("Initial", Talk)),
        Quest("q-i", "Items", "g", ("Initial", Talk)),
        Quest("q-m", "Match3", "g", ("Initial", Talk)),
        Quest("q-t", "Timer", "g", ("Active", "'conditions':[{'kind':'TimerQuestCondition','time':60}]")));

    // The timer on a giver counts whole hours past a day, as the offers countdown does.
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(-3f, "00:00:00")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(3725.4f, "01:02:05")]
    [InlineData(25 * 3600f, "25:00:00")]
    [InlineData(100 * 3600f, "100:00:00")]
    public void The_quest_timer_shows_hours_minutes_and_seconds_left(float seconds, string shown) =>
        Assert.Equal(shown, QuestIndicator.FormatCountdown(seconds));

    // States of q-d, q-i, q-m, q-t -> the quest the giver talks about and the indicator it shows.
    [Theory]
    [InlineData("Active,Completed,Active,Disabled", "q-i", QuestIndicatorState.Talk)]
    [InlineData("Active,Initial,Initial,Disabled", "q-m", QuestIndicatorState.Offer)]
    [InlineData("Initial,Active,Disabled,Disabled", "q-i", QuestIndicatorState.None)]
    [InlineData("Initial,Disabled,Final,Disabled", "q-d", QuestIndicatorState.Offer)]
    [InlineData("Final,Disabled,Final,Disabled", "q-d", QuestIndicatorState.None)]
    [InlineData("Final,Final,Final,Active", "q-t", QuestIndicatorState.Timer)]
    public void The_giver_talks_about_its_most_relevant_quest_and_shows_its_indicator(string states, string expected, QuestIndicatorState indicator)
    {
        // The position in the list picks the quest, so each row needs four names in the order q-d,
        // q-i, q-m, q-t; a misspelt name makes Enum.Parse throw.
        var s = states.Split(',').Select(Enum.Parse<QuestState>).ToArray();
        using var w = new QuestWorld(Mixed)
        {
            Layout = (_, root) => QuestWorld.Giver(root, "g", ("q-d", s[0]), ("q-i", s[1]), ("q-m", s[2]), ("q-t", s[3])),
        };
        w.Build();
        var giver = w.Manager.GetQuestGiver("g")!;
        // The rows fix the precedence. Completed q-i wins over Active q-d and q-m, Active q-i wins
        // over Initial q-d, yet Initial q-m, a Match3 quest, wins over Active q-d.
        Assert.Equal(expected, giver.GetQuest(false)!.Data!.Id);
        // Only the row with nothing but Final and Disabled takes this branch: no quest is open
        // there, so the indicator is brought up to date the way it is after a finished quest.
        if (s.All(x => x is QuestState.Final or QuestState.Disabled)) giver.UpdateIndicatorAfterQuestFinished();
        Assert.Equal(indicator, giver.Indicator!.GetState());
        // The child objects bear the names of the enum values, so at most one mark may be on. For
        // None no name matches, and all three must be off.
        foreach (var mark in new[] { "Offer", "Timer", "Talk" })
            Assert.Equal(mark == indicator.ToString(), giver.Indicator.GameObject.FindChild(mark)!.ActiveSelf);
    }

    [Fact]
    public void A_finished_quest_hands_the_indicator_to_the_next_open_one_and_the_timer_bubble_plays_once()
    {
        using var w = new QuestWorld(Mixed)
        {
            Layout = (_, root) => QuestWorld.Giver(root, "g", ("q-d", QuestState.Completed), ("q-t", QuestState.Disabled)),
        };
        w.Build();
        var giver = w.Manager.GetQuestGiver("g")!;
        Assert.Equal(QuestIndicatorState.Talk, giver.Indicator!.GetState());
        // The timer quest opens before the dialog quest ends, so the giver already has an open
        // quest to turn to when q-d becomes Final.
        w.Quest("q-t").ChangeState(QuestState.Active, false);
        w.Quest("q-d").ChangeState(QuestState.Final, false);
        Assert.Equal(QuestIndicatorState.Timer, giver.Indicator.GetState());

        int clicks = 0;
        w.Events.StartListening<QuestGiver>(QuestGiver.QuestGiverClickedMessage, _ => clicks++);
        giver.ClickHandler();
        w.Frames(60);
        giver.ClickHandler(); // 1 s later: the bubble still shows, no second one
        Assert.True(giver.IsTimerBubbleShowing);
        w.Frames(60);
        Assert.True(giver.Indicator.TimerBubble!.ActiveSelf);
        // The bubble was still up at 2 s and must be gone by 2.5 s. Had the second tap, at 1 s,
        // started it over, it would have lasted beyond 3 s.
        w.Frames(30); // 2.5 s after the first tap
        Assert.False(giver.IsTimerBubbleShowing);
        Assert.False(giver.Indicator.TimerBubble.ActiveSelf);
        // Both taps count in full, with the message, the world's click and the sound, although
        // only the first one opened a bubble.
        Assert.Equal(2, clicks);
        Assert.Equal(2, w.World.LocationClicks);
        Assert.Equal(2, w.Fired.OfType<PlaySoundSignal>().Count(p => p.fileName == QuestGiver.ButtonTapSound));
    }

    [Fact]
    public void A_bounce_squashes_the_visual_and_comes_back()
    {
        using var w = new QuestWorld(Mixed) { Layout = (_, root) => QuestWorld.Giver(root, "g", ("q-d", QuestState.Initial)) };
        w.Build();
        var giver = w.Manager.GetQuestGiver("g")!;
        giver.BounceAnimation();
        w.Frames(9); // 0.15 s
        Assert.InRange(giver.Object!.Transform.LocalScale.Y, 0.86f, 0.89f);
        // 21 frames in all, 0.35 s after the start: the height must be back at 1 to three
        // decimals.
        w.Frames(12);
        Assert.Equal(1f, giver.Object.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Quest_objects_fade_along_the_curves_and_particles_follow_each_change_after_its_delay()
    {
        using var w = new QuestWorld(Mixed) { Layout = (_, root) => QuestWorld.Giver(root, "g", ("q-d", QuestState.Initial)) };
        w.Build();
        var parent = w.World.World!;
        var particles = GameObject.CreateTemplate("puff");
        var a = QuestWorld.Object(parent, "a");
        var b = QuestWorld.Object(parent, "b", active: false);
        var plain = QuestWorld.Object(parent, "plain");
        // Set before Init, so the object is initialised as one that switches without a fade.
        plain.UseFade = false;
        foreach (var o in new[] { a, b, plain })
        {
            o.ParticlesTemplate = particles;
            o.ChangeStateParticlesPosition = o.GameObject;
            o.Init(new QuestObjectCurves());
        }
        var sprite = a.GameObject.FindChild("Sprite")!;
        sprite.Transform.LocalScale = new Vector3(2, 2, 1);
        // The sprite got its scale after the loop had initialised this object, so Init runs again
        // with (2, 2, 1) in place; the last check on the sprite expects that scale back.
        a.Init(new QuestObjectCurves());

        a.Disable(false);
        b.Enable(false);
        plain.Disable(false);
        // Without a fade the object is off at once, while b must be on from the first frame to be
        // seen fading in. The fading a is checked only after 35 frames.
        Assert.False(plain.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        a.ShowStateChangeParticles(QuestObject.StateChange.Disappear);
        b.ShowStateChangeParticles(QuestObject.StateChange.Appear);
        plain.ShowStateChangeParticles(QuestObject.StateChange.Replace);
        // Counts by prefix among the children of the objects' parent. The counts below are running
        // totals, so earlier puffs must still exist when later ones appear.
        int Puffs() => parent.Children.Count(c => c.Name.StartsWith("puff"));
        w.Frames(6); // 0.1 s: the appear puff
        Assert.Equal(1, Puffs());
        w.Frames(3); // 0.15 s: the disappear puff
        Assert.Equal(2, Puffs());
        w.Frames(6); // 0.25 s: the replace puff
        Assert.Equal(3, Puffs());
        w.Frames(20);
        Assert.False(a.GameObject.ActiveSelf);
        // An instant enable must undo what the fade-out did to the sprite's scale, with no frame
        // in between.
        a.Enable(true);
        Assert.Equal(new Vector3(2, 2, 1), sprite.Transform.LocalScale);

        // Without fade the object still moves with a fade out and in.
        plain.GameObject.SetActive(true);
        plain.MoveTo(new Vector3(3, 0, 0), false, w.World);
        // The position must not change in the call itself, even though the object does not use
        // fades; the jump comes during the frames that follow.
        Assert.Equal(Vector3.Zero, plain.Transform.Position);
        w.Frames(40);
        Assert.Equal(new Vector3(3, 0, 0), plain.Transform.Position);
        Assert.True(plain.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_cutscene_enters_its_clips_on_the_clock_marks_the_profile_and_changes_no_object_list()
    {
        using var w = new QuestWorld(Mixed)
        {
            Layout = (_, root) =>
            {
                QuestWorld.Giver(root, "g", ("q-d", QuestState.Initial)).AddComponent<QuestObject>();
                QuestWorld.Object(root, "gate", active: false);
                QuestWorld.Object(root, "crate");
                var cat = new GameObject("cat");
                cat.SetParent(root);
                cat.AddComponent<TestEmoticonHolder>();
            },
        };
        w.Build();
        var obj = new GameObject("cs-test");
        obj.SetParent(w.World.World!);
        var cutscene = obj.AddComponent<Cutscene>();
        // Starts are in seconds: the gate opens at frame 30, the crate and giver change at 60, the
        // cat and character at 90, the camera and idle direction at 120.
        cutscene.Clips = new List<CutsceneClip>
        {
            new ChangeQuestObjectStateAction { Start = 0.5f, ObjectName = "gate", Enable = true, Instantly = true },
            new MoveQuestObjectAction { Start = 1f, ObjectName = "crate", TargetPos = new Vector3(4, 4, 0), Instantly = true },
            new ScaleQuestGiverAction { Start = 1f, ObjectName = "g", Scale = new Vector3(1.5f, 1.5f, 1) },
            new SetEmoticonAction { Start = 1.5f, ObjectName = "cat", Emoticons = new() { EmoticonType.Sick } },
            new MoveCharToPointAction { Start = 1.5f, TargetPoint = new Vector3(7, 1, 0), Instantly = true },
            new MoveMetaCameraAction { Start = 2f, TargetPoint = new Vector3(1, 2, 0) },
            new SetCharIdleAnimDirectionAction { Start = 2f, Direction = CharDirection.UpLeft },
        };
        bool finished = false;
        cutscene.Play(0, () => finished = true);
        Assert.True(w.Profile.isCutsceneStarted);
        w.Frames(24); // 0.4 s
        Assert.False(w.Manager.GetQuestObject("gate")!.GameObject.ActiveSelf);
        w.Frames(6);
        Assert.True(w.Manager.GetQuestObject("gate")!.GameObject.ActiveSelf);
        w.Frames(30);
        Assert.Equal(new Vector3(4, 4, 0), w.Manager.GetQuestObject("crate")!.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), w.Manager.GetQuestGiver("g")!.Object!.Transform.LocalScale);
        // 121 frames in all, one past the last start at 2 s, so the final clips have been entered
        // and the end callback has run.
        w.Frames(61);
        Assert.True(finished);
        Assert.False(w.Profile.isCutsceneStarted);
        Assert.Equal(new Vector3(7, 1, 0), w.World.Char!.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), w.World.CameraTarget);
        Assert.Equal(CharDirection.UpLeft, w.World.CharIdle);
        // The clips changed the scene itself, as checked above, but must leave these saved lists
        // empty.
        Assert.Empty(w.Record.ObjectsToEnable!);
        Assert.Empty(w.Record.ObjectsToMove!);
        Assert.Empty(w.Record.QuestGiversToScale!);
        Assert.Single(w.Record.EmoticonObjects!); // emoticons are the one clip that records
        Assert.Equal(new[] { EmoticonType.Sick }, w.Manager.GetEmoticonHolder("cat")!.GameObject.GetComponent<TestEmoticonHolder>()!.Shown);
    }

    [Fact]
    public void A_timeline_is_read_from_json_and_bad_clips_are_refused()
    {
        var clips = CutsceneJson.Read(QuestWorld.J(
            "{'clips':[{'kind':'MoveMetaCameraAction','start':1,'targetPoint':[1,2,0]},{'kind':'Nope'},{'kind':'SetEmoticonAction','bogus':1}]}"), "test");
        // An unknown kind and an unknown field each cost only their own clip: of three entries,
        // the valid one is left and reading goes on.
        var move = Assert.IsType<MoveMetaCameraAction>(Assert.Single(clips));
        Assert.Equal(new Vector3(1, 2, 0), move.TargetPoint);
        Assert.Equal("Move meta camera: <1, 2, 0>", move.Info);
    }

    [Fact]
    public void An_animation_clip_plays_on_its_actor_and_gives_back_its_animation_and_sorting_and_a_sorting_clip_keeps_its_own()
    {
        using var w = new QuestWorld(Mixed) { Layout = (_, root) => QuestWorld.Giver(root, "g", ("q-d", QuestState.Initial)) };
        w.Build();
        var actor = new GameObject("Dancer");
        actor.SetParent(w.World.World!);
        var renderer = actor.AddComponent<Brindle.Platform.Rendering.SpriteRenderer>();
        renderer.Order = 2;
        var player = new Brindle.Platform.World.NamedAnimationPlayer();
        player.Clips.Add(new Brindle.Platform.World.NamedClip { Name = "idle" });
        player.Clips.Add(new Brindle.Platform.World.NamedClip { Name = "dance" });
        actor.AddComponent(player);
        // Idle must be playing before the cutscene starts, since it is the animation the dance
        // clip has to give back.
        player.SetAnimation(0, "idle", true);
        var obj = new GameObject("cs-dance");
        obj.SetParent(w.World.World!);
        var cutscene = obj.AddComponent<Cutscene>();
        // Kept in a variable because its LastOrder is read after the run.
        var sorting = new SkeletonSetSortingOrderClip { Start = 1.5f, Actor = "Dancer", sortingOrder = 7 };
        cutscene.Clips = new List<CutsceneClip>
        {
            new PlaySkeletonAnimationClip { Start = 0.25f, Length = 1f, Actor = "Dancer", animationName = "dance", changeSorting = true, sortingOrder = 9 },
            sorting,
        };
        cutscene.Play(0, null);
        // 0.5 s, inside the dance clip, which runs from 0.25 s to 1.25 s.
        w.Frames(30);
        Assert.Equal("dance", player.CurrentName);
        Assert.Equal(9, renderer.Order);
        w.Frames(48); // 1.3 s: the clip has ended
        Assert.Equal("idle", player.CurrentName);
        Assert.Equal(2, renderer.Order);
        // 98 frames, about 1.63 s, past the sorting clip's start at 1.5 s. Its order of 7 stays,
        // unlike the dance clip's 9.
        w.Frames(20);
        Assert.Equal(7, renderer.Order);
        // The sorting clip remembers the order it found: 2, not 9, because the dance clip had
        // already restored it.
        Assert.Equal(2, sorting.LastOrder);
        Assert.False(cutscene.IsPlaying);
    }
}
