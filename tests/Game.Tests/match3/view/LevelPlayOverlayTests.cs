/*
 * Plays through the level screen as a player meets it: opening on the saved level, the goal panel,
 * the end banners, the preview of chained boards, the fit to the window and the notice about an
 * unreadable save. A GameWorld supplies the container, the engine and a data folder;
 * LevelPlayOverlay.Open builds the screen from that container, and Frames then moves the game on,
 * 60 frames counting as a second. Tests that need a certain level set it in the profile before
 * opening. A second class holds the tests that need a world set up differently.
 */
using Brindle.Game.Tests.Shell;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

namespace Brindle.Game.Tests.Match3.View;

public sealed class LevelPlayOverlayTests : IDisposable
{
    private readonly GameWorld _world = new();
    private UserProfileManager Profile => _world.Container.Resolve<UserProfileManager>();
    private Board Board => _world.Container.Resolve<Board>();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own world, and it is
    /// released here.
    /// </summary>
    public void Dispose() => _world.Dispose();

    private LevelPlayOverlay Open()
    {
        var overlay = LevelPlayOverlay.Open(_world.Container);
        // Two seconds of frames, so the first board has come in before a test reads the screen or
        // makes a move.
        _world.Frames(120);
        return overlay;
    }

    [Theory]
    [InlineData("q-m3-3", "q-m3-3")]
    [InlineData("q-m3-99", "q-m3-1")]
    [InlineData("../q-m3-2", "q-m3-1")]
    public void The_player_starts_on_the_saved_level_when_it_is_in_the_list_else_on_the_first(string saved, string opened)
    {
        // Set before the overlay opens, since that is when the saved level is read. A name outside
        // the list, even one shaped like a path, leads to the first level.
        Profile.SetCurentLevel(saved);

        using var overlay = Open();

        Assert.Equal(opened, overlay.LevelName);
        Assert.Equal(opened, Board.MainLevelData?.name_);
    }

    [Fact]
    public void The_panel_shows_the_moves_left_and_each_goal_with_its_icon_and_count()
    {
        using var overlay = Open();

        Assert.Equal("25", overlay.MovesText.Text);
        Assert.Equal("Meadow Path", overlay.Hud.lvlText?.Text);
        var goals = overlay.Hud.taskUIList;
        Assert.Equal(2, goals.Count);
        Assert.All(goals, g => Assert.NotNull(g.image?.Sprite));
        Assert.All(goals, g => Assert.Equal("18", g.text?.Text));
        Assert.False(overlay.Banner.ActiveSelf);
    }

    [Fact]
    public void Running_out_of_moves_offers_the_same_level_again_on_a_fresh_board()
    {
        using var overlay = Open();
        int stoneViews = StoneViews();
        // Leaves a single move, so the one played next uses up the level.
        Board.StepCounter = 1;

        _world.PlayAMove();
        // Waits up to 30 seconds for the banner. Running out of time ends the loop quietly, and
        // the assertion after it reports the failure.
        for (int f = 0; f < 60 * 30 && !overlay.Banner.ActiveSelf; f++) _world.Frames(1);

        Assert.True(overlay.Banner.ActiveSelf);
        Assert.Equal(LevelPlayOverlay.OutOfMoves, overlay.BannerTitle.Text);
        Assert.Equal("Try again", overlay.BannerButtonText.Text);
        Assert.Equal("q-m3-1", Profile.CurrentLevelID);

        overlay.BannerButton.OnClick.Invoke();
        _world.Frames(120);

        Assert.False(overlay.Banner.ActiveSelf);
        Assert.Equal("q-m3-1", Board.MainLevelData?.name_);
        Assert.Equal("25", overlay.MovesText.Text);
        // An equal number of stone views shows that those of the lost board were removed and not
        // left under the new one.
        Assert.Equal(stoneViews, StoneViews());
    }

    [Fact]
    public void A_won_level_moves_the_saved_profile_on_and_the_button_opens_the_next_level()
    {
        using var overlay = Open();
        using var log = Log.Capture();
        // Every goal met: the turn of the next move wins.
        foreach (var goal in Board.CurrentStep!.collectList!) goal.count = 0;

        _world.PlayAMove();
        for (int f = 0; f < 60 * 30 && !overlay.Banner.ActiveSelf; f++) _world.Frames(1);

        Assert.True(overlay.Banner.ActiveSelf);
        Assert.Equal(LevelPlayOverlay.LevelComplete, overlay.BannerTitle.Text);
        Assert.Equal("Next level", overlay.BannerButtonText.Text);
        Assert.Equal("q-m3-2", Profile.CurrentLevelID);
        // The move on is on disk already: a new run starts on the next level.
        var settings = _world.Container.Resolve<GameSettings>();
        // A second manager with its own SignalBus reads the same folder with the same password, so
        // its level can only come from the saved file and not from the running game's memory.
        var reloaded = new UserProfileManager(new SignalBus(), new SaveSerializer(settings.SavePassword, _world.DataDir),
            _world.Engine.Content, new ManualProfileTime(), settings);
        reloaded.LoadInitialData();
        Assert.Equal("q-m3-2", reloaded.CurrentLevelID);

        overlay.BannerButton.OnClick.Invoke();
        _world.Frames(120);

        Assert.Equal("q-m3-2", overlay.LevelName);
        Assert.Equal("q-m3-2", Board.MainLevelData?.name_);
        Assert.Equal("30", overlay.MovesText.Text);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_last_level_of_the_list_is_followed_by_itself()
    {
        string last = _world.Container.Resolve<LevelsConfig.LevelDataConfig>().level[^1];
        Profile.SetCurentLevel(last);
        using var overlay = Open();

        // The end of the game is signalled directly instead of played. No frame runs before the
        // checks, so the banner has to be filled in while the signal is being handled.
        _world.Container.Resolve<SignalBus>().Fire(new M3ShowEndGameSignal(true, true, Board.CurrentStep, Board.MainLevelData, 0, 0));

        Assert.Equal("Play again", overlay.BannerButtonText.Text);
        Assert.Equal(last, Profile.CurrentLevelID);
    }

    [Fact]
    public void A_level_of_several_boards_opens_after_its_preview_and_takes_moves()
    {
        Profile.SetCurentLevel("q-m3-9");
        using var log = Log.Capture();
        // Opened without the helper, whose 120 frames would run past the start of the preview,
        // where the caption is checked.
        using var overlay = LevelPlayOverlay.Open(_world.Container);
        _world.Frames(1);
        Assert.True(overlay.Caption.GameObject.ActiveSelf);
        Assert.Equal("3 boards to clear", overlay.Caption.Text);
        Assert.Equal("Three Rooms", overlay.Hud.lvlText?.Text);
        // The preview has to finish before a move can be made; up to 20 seconds are allowed for
        // it.
        for (int f = 0; f < 60 * 20 && !Board.IsAtRest; f++) _world.Frames(1);

        Assert.True(Board.IsAtRest);
        Assert.False(overlay.Caption.GameObject.ActiveSelf);
        _world.PlayAMove();
        for (int f = 0; f < 60 * 10 && overlay.MovesText.Text == "40"; f++) _world.Frames(1);
        Assert.Equal("39", overlay.MovesText.Text);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_preview_of_a_chain_draws_each_board_with_its_stones_and_outline_and_slides_it()
    {
        Profile.SetCurentLevel("q-m3-9");
        using var overlay = LevelPlayOverlay.Open(_world.Container);
        // One second in, the first board is standing still, so its position can serve as the
        // reference for both slides below. The next two looks come at 3 and 4 seconds.
        _world.Frames(60);
        var p = overlay.Presenter!;
        Assert.True(Board.IsPreviewing);
        var first = p.State!;
        int pictures = 0;
        // Cells without a stone have no view, so empty entries are skipped and only active
        // pictures are counted.
        foreach (var v in first.stoneViews) if (v != null && v.GameObject.ActiveSelf) pictures++;
        Assert.True(pictures > 40, $"{pictures} stone pictures on the preview board");
        Assert.Null(first.GetStone(new Vector2Int(0, 0)));
        Assert.NotEmpty(p.Outline.Tiles);
        float shown = p.View.Root.Transform.LocalPosition.X;

        // 2.5 s shown, then sliding out to the right.
        _world.Frames(120);
        Assert.True(p.View.Root.Transform.LocalPosition.X > shown + 1f);
        // The next board slides in from the left with its own pictures and outline.
        _world.Frames(60);
        Assert.NotSame(first, p.State);
        Assert.True(p.View.Root.Transform.LocalPosition.X < shown);
        Assert.NotEmpty(p.Outline.Tiles);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 700)]
    [InlineData(1920, 1080)]
    [InlineData(700, 1000)]
    [InlineData(2560, 600)]
    public void The_board_fits_the_window_beside_the_panel_after_a_resize(int width, int height)
    {
        using var overlay = Open();
        _world.Engine.ScreenWidth = width;
        _world.Engine.ScreenHeight = height;
        _world.Frames(1);

        var s = Board.CurrentStep!;
        // Half a cell in pixels: a cell is 1.3 units wide, so its edges lie 0.65 either side of
        // its centre. WorldToScreen gives the centre, hence the half added and taken off in the
        // check.
        float half = 0.65f * overlay.Camera.PixelsPerUnit(height);
        float left = LevelPlayOverlay.PanelPixels(height);
        for (int x = 0; x < s.width; x++)
        for (int y = 0; y < s.height; y++)
        {
            // Places without a cell may fall outside the window, so only real cells are measured.
            if (s.GetCell(x, y) == null) continue;
            var p = overlay.Camera.WorldToScreen(overlay.Cell(x, y), width, height);
            Assert.True(p.X - half >= left && p.X + half <= width && p.Y - half >= 0 && p.Y + half <= height,
                $"cell {x},{y} at {p} in a {width} x {height} window");
        }
        // Not lost in a corner: the board takes most of the free height or width.
        Assert.True(9 * 2 * half >= 0.75f * Math.Min(height, width - left), $"the board is only {9 * 2 * half} px");
    }

    private int StoneViews() => _world.Engine.Scenes.ActiveScene!.Root.GetComponentsInChildren<StoneScript>().Count;

}

/// <summary>One game per thread: a world over changed content has a test class of its own.</summary>
public sealed class LevelPlayOverlayContentTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test instance a folder of its own, so runs do not meet in the temp
    /// directory.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brindle-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The save test does not create this folder, so deleting it throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here. In the other
        // test the world is disposed before this runs.
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Fact]
    public void A_saved_level_whose_file_is_broken_gives_way_to_the_first_level()
    {
        // The whole content is copied first, so that breaking one level file leaves the shared
        // content untouched.
        CopyTree(ContentStore.Locate().Root, _content);
        File.WriteAllText(Path.Combine(_content, "resources", "LevelsJson", "q-m3-4.json"), "{ not json");
        using var world = new GameWorld(content: _content);
        world.Container.Resolve<UserProfileManager>().SetCurentLevel("q-m3-4");
        // Capturing starts before the overlay opens, because the warning is written while the
        // level is being chosen.
        using var log = Log.Capture();

        using var overlay = LevelPlayOverlay.Open(world.Container);

        Assert.Equal("q-m3-1", overlay.LevelName);
        Assert.Equal("q-m3-1", world.Container.Resolve<Board>().MainLevelData?.name_);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("level 'q-m3-4' cannot be played"));
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. Creating a subfolder also
        // creates the target root above it.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void A_save_that_the_password_cannot_open_is_told_on_screen_for_a_while()
    {
        // Start-up is held back so that a save written with another password is already on disk
        // when AppLoaderState loads the profile.
        using var world = new GameWorld(startUp: false);
        new SaveSerializer("another-password", world.DataDir).Save("SaveGameData", ProfileJson.Write(new VelaUserProfile { SaveVersion = 4 }));
        world.Container.Resolve<Vela.Brindle.FSM.FSM>().SetState<Vela.Brindle.FSM.States.AppLoaderState>();

        using var overlay = LevelPlayOverlay.Open(world.Container);
        world.Frames(60);

        // The text sits inside a box that is shown and hidden as a whole, so the parent is what
        // gets checked.
        var box = overlay.Notice.GameObject.Parent!;
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal(UserProfileManager.NoticeWrongPassword, overlay.Notice.Text);
        // Ten frames more than the notice time, on top of the 60 already run, so rounding cannot
        // leave the box visible.
        world.Frames((int)(LevelPlayOverlay.NoticeSeconds * 60) + 10);
        Assert.False(box.ActiveInHierarchy);
    }
}
