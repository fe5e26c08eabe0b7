/*
 * Checks small helpers that join game code to the engine: awaitable waits, coroutines started
 * outside the scene, rectangle edge offsets and the bridges from HUD events to signals. Tests that
 * need frames, scenes or a container build their own ShellWorld, queue work, run frames and then
 * compare what was recorded. The edge test works on a lone RectTransform without a world.
 */
using System.Collections;
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.UI;
using Utils;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;
using ShellAwaitable = Assets.Awaitable;

namespace Brindle.Game.Tests.Shell;

public class UtilityTests
{
    [Fact]
    public void NextFrame_resumes_in_a_later_frame_and_Seconds_after_the_time()
    {
        using var world = new ShellWorld();
        world.Engine.Scenes.CreateScene("Waits");
        // Starting at -1 makes a wait that never resumes fail the assertions.
        int startFrame = -1, nextFrame = -1, secondsFrame = -1;
        world.Engine.Post(async () =>
        {
            startFrame = world.Clock.FrameCount;
            await ShellAwaitable.NextFrame();
            nextFrame = world.Clock.FrameCount;
            await ShellAwaitable.Seconds(0.1015f);
            secondsFrame = world.Clock.FrameCount;
        });

        world.Frames(10, 0.02f);

        Assert.True(nextFrame > startFrame);
        // The wait must span at least five frames of 0.02 s; the small margin absorbs float
        // rounding. The ten frames run above give 0.2 s, enough for both waits.
        Assert.True((secondsFrame - nextFrame) * 0.02f >= 0.1f - 1e-4f);
    }

    [Fact]
    public void Routines_of_code_outside_the_scene_run_on_one_host_that_Die_removes()
    {
        using var world = new ShellWorld();
        world.StartMain();
        var steps = new List<int>();
        IEnumerator Count()
        {
            for (int i = 0; i < 3; i++) { steps.Add(i); yield return null; }
        }

        // A routine runs to its first yield as it is started, so both add 0 at once. The second is
        // stopped before any frame, and the first goes on alone with 1 and 2.
        StaticCoroutine.DoCoroutine(Count());
        var handle = StaticCoroutine.DoStartCoroutine(Count());
        StaticCoroutine.DoStopCoroutine(handle);
        // Stopping a null handle must do nothing rather than throw.
        StaticCoroutine.DoStopCoroutine(null);
        world.Frames(4);

        Assert.Equal(new[] { 0, 0, 1, 2 }, steps);
        var root = world.Engine.Scenes.ActiveScene!.Root;
        Assert.Single(root.Children, c => c.Name == StaticCoroutine.ObjectName);
        StaticCoroutine.Die();
        world.Frame();
        // Checked after a frame, and a host still listed as a child passes if it is no longer
        // alive.
        Assert.DoesNotContain(root.Children, c => c.Name == StaticCoroutine.ObjectName && c.IsAlive);
    }

    public static IEnumerable<object[]> Edges => new[]
    {
        // edge, value -> left, bottom, right, top offsets of a 100 x 100 rectangle stretched over its parent
        new object[] { "left", 10f, new[] { 10f, 0f, 0f, 0f } },
        new object[] { "right", 10f, new[] { 0f, 0f, 10f, 0f } },
        new object[] { "top", 10f, new[] { 0f, 0f, 0f, 10f } },
        new object[] { "bottom", 10f, new[] { 0f, 10f, 0f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void An_edge_offset_moves_one_edge_and_keeps_the_others(string edge, float value, float[] expected)
    {
        var go = new GameObject("Mask");
        // Anchors at the parent's corners and a zero size delta make the four offsets start at 0,
        // so a nonzero value comes from the setter under test.
        var rt = (RectTransform)go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });

        switch (edge)
        {
            case "left": rt.SetLeft(value); break;
            case "right": rt.SetRight(value); break;
            case "top": rt.SetTop(value); break;
            default: rt.SetBottom(value); break;
        }

        var min = rt.GetOffsetMin();
        var max = rt.GetOffsetMax();
        // The maximum offsets are negative when an edge moves inward: SetRight(10) gives max.X =
        // -10. Negating them lets all four values read as insets.
        Assert.Equal(expected, new[] { min.X, min.Y, -max.X, -max.Y });
    }

    [Fact]
    public void The_preview_end_readies_the_board_before_BoardReady_and_the_hud_bridges_fire_their_signals()
    {
        using var world = new ShellWorld();
        var container = world.StartMain().Container!;
        var bus = container.Resolve<SignalBus>();
        var board = new M3Session(new Data.LevelAllData(world.Engine.Content), new GameRandom(), signals: bus).Board;
        var heard = new List<string>();
        // Reads the flag at the moment the signal arrives, so "ready" proves the board was readied
        // first.
        bus.Subscribe<BoardReady>(() => heard.Add(board.BoardReady ? "ready" : "not ready"));
        bus.Subscribe<HUDHidedSignal>(() => heard.Add("hide"));
        bus.Subscribe<HUDAppearSignal>(() => heard.Add("appear"));
        bus.Subscribe<OpenM3GamePanelSignal>(() => heard.Add("briefing"));
        var dispatcher = new SignalDispatcher();
        // A separate container binds the same bus the subscribers listen on, along with this
        // board, so the dispatcher acts on the objects the test watches.
        var withBoard = new DiContainer();
        withBoard.BindInstance(bus);
        withBoard.BindInstance(board);
        withBoard.Inject(dispatcher);

        dispatcher.OnPreviewAnimationEnd();
        dispatcher.SendHUDHide();
        dispatcher.SendHUDAppear();
        dispatcher.ShowM3PanelRequest();

        Assert.Equal(new[] { "ready", "hide", "appear", "briefing" }, heard);
    }
}
