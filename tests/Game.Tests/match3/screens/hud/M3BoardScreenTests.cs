/*
 * Opens the match-3 board screen in a headless game world and checks what would be seen there: the
 * preview of a chain of boards, the stone pictures and outline, and the camera after a resize.
 * `Open` builds the screen on the world's container and loads a level, and `_world.Frames` then
 * moves the game on at 60 frames a second. The tests read the same `Board` that the screen shows,
 * so board state and picture can be compared at one moment.
 */
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Logging;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.Match3.Screens.Hud;

/// <summary>The level's board on screen: chains of boards, the camera in every window shape.</summary>
public sealed class M3BoardScreenTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test, so each has a world of
    /// its own, which `Dispose` ends.
    /// </summary>
    private readonly GameWorld _world = new();
    private UserProfileManager Profile => _world.Container.Resolve<UserProfileManager>();
    private Board Board => _world.Container.Resolve<Board>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The caller owns the screen and disposes it, before the world goes.
    /// </summary>
    private M3BoardScreen Open(string level)
    {
        var screen = M3BoardScreen.Open(_world.Container);
        Assert.True(screen.OpenLevel(level, restart: false));
        return screen;
    }

    [Fact]
    public void A_level_of_several_boards_opens_after_its_preview_and_takes_moves()
    {
        // Captured before the screen opens, so an error while loading fails the test too.
        using var log = Log.Capture();
        using var screen = Open("q-m3-9");
        _world.Frames(1);
        Assert.True(screen.Caption.GameObject.ActiveSelf);
        Assert.Equal("3 boards to clear", screen.Caption.Text);
        // Up to 20 s for the preview and the first fall; the loop ends as soon as the board rests.
        for (int f = 0; f < 60 * 20 && !Board.IsAtRest; f++) _world.Frames(1);

        Assert.True(Board.IsAtRest);
        Assert.False(screen.Caption.GameObject.ActiveSelf);
        int moves = Board.StepCounter;
        _world.PlayAMove();
        // Stops at the first change of the counter, so the check below also fails if the move
        // costs more than one.
        for (int f = 0; f < 60 * 10 && Board.StepCounter == moves; f++) _world.Frames(1);
        Assert.Equal(moves - 1, Board.StepCounter);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_preview_of_a_chain_draws_each_board_with_its_stones_and_outline_and_slides_it()
    {
        using var screen = Open("q-m3-9");
        // One second in, the last board of the chain is still standing: it is shown for 2.5 s.
        _world.Frames(60);
        var p = screen.Presenter!;
        Assert.True(Board.IsPreviewing);
        var first = p.State!;
        int pictures = 0;
        foreach (var v in first.stoneViews) if (v != null && v.GameObject.ActiveSelf) pictures++;
        Assert.True(pictures > 40, $"{pictures} stone pictures on the preview board");
        Assert.Null(first.GetStone(new Vector2Int(0, 0)));
        Assert.NotEmpty(p.Outline.Tiles);
        // The resting position, against which both slides below are measured.
        float shown = p.View.Root.Transform.LocalPosition.X;

        // 2.5 s shown, then sliding out to the right.
        _world.Frames(120);
        // Now at 3 s, half a second into the slide out, which takes one second.
        Assert.True(p.View.Root.Transform.LocalPosition.X > shown + 1f);
        // The next board slides in from the left with its own pictures and outline.
        _world.Frames(60);
        // Now at 4 s, halfway through the slide in: a new state is presented and its root is still
        // left of the resting place.
        Assert.NotSame(first, p.State);
        Assert.True(p.View.Root.Transform.LocalPosition.X < shown);
        Assert.NotEmpty(p.Outline.Tiles);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 700)]
    [InlineData(700, 1000)]
    [InlineData(2560, 600)]
    public void After_a_resize_the_camera_takes_the_size_for_the_new_shape_and_the_board_stays_in_the_window(int width, int height)
    {
        using var screen = Open("q-m3-1");
        _world.Frames(120);
        // The size changes after the level has opened, so the camera has to follow a running
        // screen; two frames let it do so.
        _world.Engine.ScreenWidth = width;
        _world.Engine.ScreenHeight = height;
        _world.Frames(2);

        Assert.Equal(M3GuiMediator.GetCameraSize(width, height), screen.Camera.OrthographicSize, 0.001f);
        var s = Board.CurrentStep!;
        // Half a cell in pixels: cells are 1.3 units wide, and the positions below are cell
        // centres.
        float half = 0.65f * screen.Camera.PixelsPerUnit(height);
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                if (s.GetCell(x, y) == null) continue;
                var c = Board.GetCellPosition(new Vector2Int(x, y));
                var p = screen.Camera.WorldToScreen(new System.Numerics.Vector2(c.X, c.Y), width, height);
                Assert.True(p.X - half >= 0 && p.X + half <= width && p.Y - half >= 0 && p.Y + half <= height,
                    $"cell {x},{y} at {p} in a {width} x {height} window");
            }
    }
}
