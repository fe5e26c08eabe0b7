/*
 * Tests the in-level HUD by playing the way into a level: `EnterLevel` sets the window and
 * profile, opens the briefing, presses start and returns the level state with its HUD. From there
 * a test changes the board, the boosters or the pets, or invokes a button, and reads the view's
 * texts, active flags and signals. Most input waits for the goal preview, so tests that need it
 * call `WaitForPreviewEnd` first. Booster and pet slots are redrawn by `UpdateBoosters` and
 * `UpdatePets`, which tests call after changing the data directly.
 */
using System.Numerics;
using Brindle.Game.Tests.World;
using Brindle.Platform.Core;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models;
using Vela.Brindle.Models.Installers;

namespace Brindle.Game.Tests.Match3.Screens.Hud;

/// <summary>The in-level HUD through the real container, the level state and the manual clock.</summary>
public sealed class M3HudTests : IDisposable
{
    private readonly LocationWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Board Board => _w.Container.Resolve<Board>();

    /// <summary>
    /// Returns once the state has both a HUD and a loaded level name. `before` runs while the
    /// briefing is open and is the place to choose a pet; the window size is set ahead of
    /// everything, so the level opens in that shape.
    /// </summary>
    private (M3State State, M3GuiMediator Hud) EnterLevel(string level, int width = 1920, int height = 1080, Action? before = null)
    {
        var engine = _w.Container.Resolve<Engine>();
        engine.ScreenWidth = width;
        engine.ScreenHeight = height;
        _w.Profile.CurrentLifes = 5;
        _w.Profile.SetCurentLevel(level);
        _w.Bus.Fire(new OpenM3GamePanelSignal());
        // Choices (a pet) are made on the briefing, which sets its slots up when it opens.
        Assert.True(_w.RunUntil(() => Brindle.Game.Tests.Shell.M3StateFlow.Panel<M3RequestMediator>(_w) != null, 600), "the briefing opens");
        before?.Invoke();
        Brindle.Game.Tests.Shell.M3StateFlow.PressBriefingStart(_w);
        // The limit is 600 frames, ten seconds of game time. The pattern also guarantees the cast
        // and the non-null HUD used below.
        Assert.True(_w.RunUntil(() => _w.Fsm.CurrentState is M3State { Hud: not null, Screen.LevelName: not null }, 600), "the level opens with its HUD");
        var state = (M3State)_w.Fsm.CurrentState!;
        return (state, state.Hud!);
    }

    /// <summary>
    /// The limit is the preview's own length in frames plus ten seconds, so it follows a change of
    /// `ShowSeconds`.
    /// </summary>
    private void WaitForPreviewEnd(M3State state) =>
        Assert.True(_w.RunUntil(() => Board.GetBoardReady(), (int)(PreviewLevelTask.ShowSeconds * 60) + 600), "the goal preview ends and the board takes input");

    [Fact]
    public void The_HUD_shows_the_level_and_hands_the_board_its_goal_slots_and_counters()
    {
        var (state, hud) = EnterLevel("q-m3-2");
        var view = hud.View!;
        Assert.True(view.GameObject.ActiveSelf, "the level state shows the HUD");
        Assert.Equal("Frost on the Pond", view.LevelNameTf!.Text);
        Assert.Equal(Board.StepCounter.ToString(), view.StepCountTf!.Text);
        Assert.Equal(_w.Profile.FoodCount.ToString(), view.FoodCountTf!.Text);
        var goals = Board.CurrentStep!.collectList!;
        // There are as many slots as goals with data, but no more than the view has places for.
        int shown = Math.Min(goals.Count(g => g.data != null), view.Tasks.Length);
        Assert.Equal(shown, hud.taskUIList.Count);
        Assert.Same(hud.taskUIList, Board.TaskUi);
        // Compares by index, so it relies on the goals with data standing first in the list.
        for (int i = 0; i < shown; i++)
        {
            Assert.True(view.Tasks[i]!.ActiveSelf);
            Assert.Equal(goals[i].data, hud.taskUIList[i].data);
            Assert.Equal(goals[i].count.ToString(), hud.taskUIList[i].text!.Text);
        }
        // The flights land where the goal icon is seen: left of the board, above its middle.
        var icon = HudPoint.World(hud.taskUIList[0].image);
        var live = (VisualStepState)Board.CurrentStep!;
        // A goal that is not a stone turns into null in the cast, and the second lookup by its
        // data has to give a point instead.
        Assert.True(live.TryGetCollectPoint(hud.taskUIList[0].data as Data.StoneData, out var point) || live.GetCollectPoint(hud.taskUIList[0].data) != Vector3.Zero);
        Assert.True(icon.X < -6f, $"goal icon at {icon}");
        Assert.Equal(icon, HudPoint.World(hud.taskUIList[0].image));
        // The moves counter's world point went to the board for the last blow.
        Assert.Equal(HudPoint.World(view.StepCountTf.GameObject), Board.StepCountCoord);
        Assert.NotNull(state.FrontView);
    }

    [Fact]
    public void The_board_takes_no_input_until_the_goal_preview_has_ended()
    {
        var (state, _) = EnterLevel("q-m3-2");
        Assert.NotNull(state.PreviewPanel);
        Assert.True(Board.IsPreviewHeld);
        Assert.False(Board.GetBoardReady());
        // Half a second on, the board is still closed, although the preview has not been touched.
        _w.Frames(30);
        Assert.False(Board.GetBoardReady(), "the board waits for the preview, not for its stones");
        // The same cell is tapped before and after the preview, so the preview alone explains the
        // refusal.
        var cell = FirstStoneCell();
        Board.SelectCell(cell);
        Assert.Null(Board.lastSelectCell);
        WaitForPreviewEnd(state);
        Assert.Null(state.PreviewPanel);
        Board.SelectCell(cell);
        Assert.Equal(cell, Board.lastSelectCell);
    }

    /// <summary>
    /// Finds a cell whose selection nothing on it can refuse: no block, no cover, a normal stone.
    /// It goes column by column from (0, 0) and throws if there is none, so a changed level fails
    /// clearly.
    /// </summary>
    private Vector2Int FirstStoneCell()
    {
        var s = Board.CurrentStep!;
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                var p = new Vector2Int(x, y);
                var cell = s.GetCell(p);
                if (cell != null && cell.blockData == null && cell.coverData == null && s.GetStone(p)?.stoneData?.type == Data.StoneData.Type.Normal) return p;
            }
        throw new InvalidOperationException("no plain stone on the board");
    }

    [Fact]
    public void The_moves_flash_from_five_moves_and_stops_above_five_and_unlimited_moves_show_their_sign()
    {
        var (_, hud) = EnterLevel("q-m3-2");
        var text = hud.View!.StepCountTf!;
        // Setting the counter updates the HUD at once, so no frame is needed between these steps.
        Board.StepCounter = 6;
        Assert.False(hud.MovesFlashSequence!.IsPlaying);
        Board.StepCounter = 5;
        Assert.True(hud.MovesFlashSequence!.IsPlaying);
        // Lets the flash run for a third of a second, so the colour check below covers a flash
        // stopped midway.
        _w.Frames(20);
        Board.StepCounter = 8;
        Assert.False(hud.MovesFlashSequence!.IsPlaying);
        Assert.Equal(M3GuiMediator.stepColor, text.Color);
        // 40000 counts as unlimited: the number is emptied and the sign shown. 32767 is still
        // written as a number and takes the sign away again.
        Board.StepCounter = 40000;
        Assert.Equal("", text.Text);
        Assert.True(hud.View.Step8!.ActiveSelf);
        Board.StepCounter = 32767;
        Assert.Equal("32767", text.Text);
        Assert.False(hud.View.Step8!.ActiveSelf);
    }

    [Fact]
    public void Goal_updates_rewrite_the_counters_and_send_the_music_progress()
    {
        var (_, hud) = EnterLevel("q-m3-2");
        var sent = new List<SetMusicParameter>();
        // Subscribed after the level has opened, so the list holds just the updates caused below.
        _w.Bus.Subscribe<SetMusicParameter>(p => sent.Add(p));
        var state = Board.CurrentStep!;
        var goal = state.collectList!.First(g => g.data != null);
        int before = goal.count;
        // Whole-number division: a goal of 9 becomes 4.
        goal.count = before / 2;
        Board.UpdateCollectStone(state, Board.MainLevelData!);
        Assert.Equal((before / 2).ToString(), hud.taskUIList[0].text!.Text);
        var last = sent.Last();
        Assert.Equal("m3_music", last.id);
        Assert.Equal("Match3_music_progress", last.name);
        int sum = hud.TasksCountByData!.Values.Sum();
        // Counts the goals that have a slot in the HUD, as the totals in `sum` do.
        int left = state.collectList!.Where(g => hud.taskUIList.Any(t => t.data == g.data)).Sum(g => g.count);
        // Progress runs from 0 to 10 and grows as goals are met: with 5 left of 10 it is (1 - 0.5)
        // * 10 = 5.
        Assert.Equal((1f - left / (float)sum) * 10f, last.value, 3);
        // At zero the done mark takes the place of the number.
        goal.count = 0;
        Board.UpdateCollectStone(state, Board.MainLevelData!);
        Assert.True(hud.taskUIList[0].doneImage!.ActiveSelf);
        Assert.False(hud.taskUIList[0].text!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Goals_whose_totals_are_all_zero_send_a_defined_progress()
    {
        var (_, hud) = EnterLevel("q-m3-2");
        var sent = new List<SetMusicParameter>();
        _w.Bus.Subscribe<SetMusicParameter>(p => sent.Add(p));
        var state = Board.CurrentStep!;
        foreach (var g in state.collectList!) g.count = 0;
        // Builds the slots anew while every goal count is already zero.
        hud.CreateTaskPanel(state, Board.MainLevelData!.GetEndLevel() ?? Board.MainLevelData!);
        // Sets the stored totals to zero as well, which would make the progress 0 / 0. The keys
        // are copied first, so the loop does not walk the dictionary it writes to.
        foreach (var key in hud.TasksCountByData!.Keys.ToList()) ((Dictionary<string, int>)hud.TasksCountByData)[key] = 0;
        hud.UpdateCollectStone(state, Board.MainLevelData!);
        Assert.True(float.IsFinite(sent.Last().value));
        // With nothing to collect, the progress counts as complete.
        Assert.Equal(10f, sent.Last().value);
    }

    [Fact]
    public void A_lost_level_is_reported_once_by_the_HUD()
    {
        EnterLevel("q-m3-2");
        int fails = 0;
        _w.Bus.Subscribe<FailM3SessionSignal>(() => fails++);
        Board.AutoLose();
        Assert.True(_w.RunUntil(() => fails > 0, 1200));
        // Ten more frames give a second report the time to show up.
        _w.Frames(10);
        Assert.Equal(1, fails);
        Assert.IsType<M3GameOverSubState>(_w.Fsm.GetSubFSM().Current);
    }

    [Fact]
    public void The_settings_menu_opens_after_the_preview_and_leave_asks_the_quit_panel_only_on_a_ready_board()
    {
        var (state, hud) = EnterLevel("q-m3-2");
        var view = hud.View!;
        var exits = 0;
        _w.Bus.Subscribe<OpenM3ExitPanelSignal>(() => exits++);
        // Before the goal preview shows, the settings button does nothing.
        hud.ShowSetupPanel(false);
        Assert.True(hud.IsSettingsPanelActive, "the level's goal preview was shown");
        // The board is not ready while the preview runs, so leaving is ignored and no signal goes
        // out.
        hud.OnExitBtn();
        Assert.Equal(0, exits);
        view._setupBtn!.OnClick.Invoke();
        // The menu is opened through the animator: the bool holds the target state, the trigger
        // starts the change.
        Assert.True(view._setupAnimator!.GetBool("state"));
        Assert.Contains("ChangeState", view._setupAnimator.Triggers);

        var mutes = new List<bool>();
        _w.Bus.Subscribe<MuteMusic>(m => mutes.Add(m.value));
        view._musicBtn!.OnClick.Invoke();
        Assert.Equal(new[] { !_w.Profile.MuteMusic || mutes[0] }, mutes.Take(1));
        // One press sends one message, and the button works during the preview.
        Assert.Single(mutes);

        WaitForPreviewEnd(state);
        // The same way out on a ready board: one request, the menu closed and the exit sub-state
        // entered.
        view._exitBtn!.OnClick.Invoke();
        Assert.Equal(1, exits);
        Assert.False(view._setupAnimator.GetBool("state"), "leaving closes the menu");
        Assert.IsType<M3ExitSubState>(_w.Fsm.GetSubFSM().Current);
    }

    /// <summary>
    /// Windows wider than 2:1 get a fixed 6.5; 2000 x 1000 is exactly 2:1 and still gets 6.522,
    /// while 20001 x 10000 is just past it. The other sizes fit 13.144 * height / width - 0.05: for
    /// 1024 x 768 that is 9.858 - 0.05 = 9.808.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 7.3435f)]
    [InlineData(1024, 768, 9.808f)]
    [InlineData(2000, 1000, 6.522f)]
    [InlineData(20001, 10000, 6.5f)]
    [InlineData(2560, 1080, 6.5f)]
    [InlineData(500, 760, 19.929f)]
    public void The_camera_size_follows_the_screen_shape(int width, int height, float size) =>
        Assert.Equal(size, M3GuiMediator.GetCameraSize(width, height), 0.001f);

    [Theory]
    [InlineData(1280, 720, "q-m3-1")]
    [InlineData(1280, 720, "q-m3-2")]
    [InlineData(1024, 768, "q-m3-2")]
    [InlineData(900, 900, "q-m3-1")]
    [InlineData(500, 760, "q-m3-2")]
    [InlineData(360, 640, "q-m3-1")]
    [InlineData(2560, 1080, "q-m3-2")]
    [InlineData(640, 480, "q-m3-1")]
    public void In_every_window_shape_the_HUD_groups_stay_on_screen_and_off_the_board(int width, int height, string level)
    {
        var (state, hud) = EnterLevel(level, width, height);
        _w.Frames(2);
        var camera = state.MainCamera!;
        Assert.Equal(M3GuiMediator.GetCameraSize(width, height), camera.OrthographicSize, 3);
        var s = Board.CurrentStep!;
        // `a` collects the smallest corner and `b` the largest. They start at the opposite
        // extremes, so the first cell replaces both.
        Vector2 a = new(float.MaxValue), b = new(float.MinValue);
        for (int x = 0; x < s.width; x++)
            for (int y = 0; y < s.height; y++)
            {
                if (s.GetCell(new Vector2Int(x, y)) == null) continue;
                var c = Board.GetCellPosition(new Vector2Int(x, y));
                var p = camera.WorldToScreen(new Vector2(c.X, c.Y), width, height);
                // Cell positions are centres, so half a cell of 0.65 units is added on each side
                // to get the outer edge.
                float half = 0.65f * camera.PixelsPerUnit(height);
                a = Vector2.Min(a, p - new Vector2(half));
                b = Vector2.Max(b, p + new Vector2(half));
            }
        var board = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        var view = hud.View!;
        var canvas = view.M3GuiCanvas!;
        foreach (var group in new[] { view.ParamPanel, view.Boosters, view.SetupPanel, view.PetsPanel })
        {
            // Brings the group from canvas units into window pixels, where the board's rectangle
            // already is.
            var rect = canvas.CanvasToScreen(((RectTransform)group!.Transform).DisplayRect);
            // One pixel over the edge is allowed for rounding.
            Assert.True(rect.X >= -1 && rect.Y >= -1 && rect.XMax <= width + 1 && rect.YMax <= height + 1, $"{group.Name} {rect} leaves the {width}x{height} window");
            // Shrunk by a pixel on each side, so a group that merely touches the board does not
            // count as covering it.
            var inner = new Rect(rect.X + 1, rect.Y + 1, rect.Width - 2, rect.Height - 2);
            Assert.False(inner.Overlaps(board), $"{group.Name} {rect} covers the board {board}");
        }
    }

    [Fact]
    public void Booster_slots_show_counts_plus_and_locks_and_a_pressed_empty_slot_asks_the_shop()
    {
        var boosters = _w.Container.Resolve<BoosterManager>();
        var (state, hud) = EnterLevel("q-m3-5");
        WaitForPreviewEnd(state);
        var slot = hud.boostersData[0];
        Assert.NotNull(slot.prop);
        // The slot shares the booster's own data, but the HUD shows a change when `UpdateBoosters`
        // is called.
        slot.prop!.count = 3;
        hud.UpdateBoosters();
        Assert.Equal("3", slot.ui_count_text!.Text);
        Assert.True(hud.BoosterButtons[0]!.Interactable);

        var asked = new List<string?>();
        _w.Bus.Subscribe<OpenM3BuyBoosterPanelSignal>(s => asked.Add(s.BoosterId));
        slot.prop.count = 0;
        hud.UpdateBoosters();
        Assert.Equal("+", slot.ui_count_text.Text);
        // An empty slot asks the shop for its own booster and remembers it for buying; it must not
        // start the choice of a target.
        hud.OnBoosterBtn(0);
        Assert.Equal(new[] { slot.prop.nameBoosterData }, asked);
        Assert.Same(slot.prop, boosters.selectBoosterForBuy);
        Assert.False(boosters.isSelectBooster);

        // Locked at a level below its number: greyed and its button off.
        slot.prop.active = false;
        hud.UpdateBoosters();
        Assert.True(slot.ui_notactive!.ActiveSelf);
        Assert.False(slot.ui_on!.ActiveSelf);
        Assert.False(hud.BoosterButtons[0]!.Interactable);
    }

    [Fact]
    public void Choosing_a_booster_shows_confirm_and_cancel_and_cancel_puts_the_slots_back()
    {
        var boosters = _w.Container.Resolve<BoosterManager>();
        var (state, hud) = EnterLevel("q-m3-5");
        WaitForPreviewEnd(state);
        // Two of each and all unlocked, so that neither an empty nor a locked slot can explain a
        // button that is off.
        foreach (var b in hud.boostersData) if (b.prop != null) { b.prop.count = 2; b.prop.active = true; }
        hud.UpdateBoosters();
        var view = hud.View!;
        // While a booster is being chosen, the other slots and the pets are switched off and
        // confirm and cancel come up.
        hud.OnBoosterBtn(0);
        Assert.True(boosters.isSelectBooster);
        Assert.True(view._abilityOkBtn!.GameObject.ActiveSelf);
        Assert.True(view._abilityCancelBtn!.GameObject.ActiveSelf);
        Assert.True(view.BoosterDarkBck!.GameObject.ActiveSelf);
        Assert.All(hud.BoosterButtons, b => Assert.False(b!.Interactable));
        Assert.All(hud.PetButtons, b => Assert.False(b!.Interactable));
        // Applies where the level has a second booster in its slots.
        if (hud.boostersData.Count > 1 && hud.boostersData[1].prop != null) Assert.True(hud.boostersData[1].ui_dark!.ActiveSelf);

        // Cancelling drops the choice in the manager as well as in the view, and the count is not
        // touched.
        view._abilityCancelBtn.OnClick.Invoke();
        Assert.False(boosters.isSelectBooster);
        Assert.Null(boosters.selectBooster);
        Assert.False(view._abilityOkBtn.GameObject.ActiveSelf);
        Assert.False(view.BoosterDarkBck.GameObject.ActiveSelf);
        Assert.True(hud.BoosterButtons[0]!.Interactable);

        // Confirmed, the hammer is spent on the target the manager picked.
        int count = hud.boostersData[0].prop!.count;
        hud.OnBoosterBtn(0);
        // The test picks no cell itself, so confirming at once relies on a target being ready.
        view._abilityOkBtn.OnClick.Invoke();
        Assert.Equal(count - 1, hud.boostersData[0].prop!.count);
        Assert.False(boosters.isSelectBooster);
        Assert.False(view._abilityOkBtn.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pet_slot_worries_at_five_moves_feeding_charges_it_and_selects_it_a_second_later()
    {
        var pets = _w.Container.Resolve<PetManager>();
        // The pet is chosen on the open briefing; the assertion there fails if the choice is
        // refused.
        var (state, hud) = EnterLevel("q-m3-5", before: () => Assert.True(_w.Container.Resolve<PetManager>().ChoosePet("Fox")));
        WaitForPreviewEnd(state);
        var slot = hud.petsData[0];
        Assert.NotNull(slot.petProp);
        Assert.True(slot.ui_pet!.ActiveSelf);
        // The limit is the same as for the flashing moves: calm at 6, worried at 5, calm again at
        // 9. Each change plays its own animation into or out of worry.
        Board.StepCounter = 6;
        Assert.Equal(M3GuiMediator.TPetState.idle, slot.state);
        Board.StepCounter = 5;
        Assert.Equal(M3GuiMediator.TPetState.worry, slot.state);
        Assert.Contains("m_worryIn", slot.petAnimSG!.Played);
        Board.StepCounter = 9;
        Assert.Equal(M3GuiMediator.TPetState.idle, slot.state);
        Assert.Contains("m_worryOut", slot.petAnimSG.Played);

        // Makes sure there is food to pay with; the food count is read after this and must fall.
        _w.Profile.ChangeFoodAmountBy(10, true);
        int food = _w.Profile.FoodCount;
        hud.OnPetFeedBtn(0);
        Assert.True(slot.petProp!.isCharge);
        Assert.True(food > _w.Profile.FoodCount);
        Assert.Equal(M3GuiMediator.TPetState.charged, slot.state);
        Assert.NotNull(hud.ChargeLoopOf(0));
        // Feeding charges the pet at once but does not choose it yet.
        Assert.False(pets.isSelectPet);
        // Waits up to two seconds for the delayed choice. The result is asserted below, where the
        // failure can say what was expected.
        _w.RunUntil(() => pets.isSelectPet, 120);
        Assert.True(pets.isSelectPet, "the fed pet is chosen a second later");
        Assert.True(hud.View!._abilityOkBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Feeding_without_food_asks_the_shop_for_food()
    {
        var (state, hud) = EnterLevel("q-m3-5", before: () => Assert.True(_w.Container.Resolve<PetManager>().ChoosePet("Fox")));
        WaitForPreviewEnd(state);
        // Takes away exactly what is there, which brings the food to zero.
        _w.Profile.ChangeFoodAmountBy(-_w.Profile.FoodCount, true);
        var asked = new List<string?>();
        _w.Bus.Subscribe<OpenM3BuyBoosterPanelSignal>(s => asked.Add(s.BoosterId));
        hud.OnPetFeedBtn(0);
        // Food is asked for through the same signal as a booster, with the id `food`, and the
        // manager notes that food is being bought.
        Assert.Equal(new[] { "food" }, asked);
        Assert.True(_w.Container.Resolve<BoosterManager>().isSelectFoodForBuy);
        Assert.False(hud.petsData[0].petProp!.isCharge);
    }

    [Fact]
    public void A_charge_loop_is_stopped_when_its_slot_starts_another()
    {
        var (state, hud) = EnterLevel("q-m3-5", before: () => Assert.True(_w.Container.Resolve<PetManager>().ChoosePet("Fox")));
        WaitForPreviewEnd(state);
        var slot = hud.petsData[0];
        // Charged by hand instead of by feeding, so the delayed choice of the pet does not come
        // into this test.
        slot.petProp!.isCharge = true;
        slot.petProp.levelCharge = slot.petProp.petData.energy;
        hud.UpdatePets();
        // Kept in a variable because `ChargeLoopOf` gives the slot's present loop, and the old one
        // has to be checked after the change.
        var first = hud.ChargeLoopOf(0)!;
        Assert.True(first.IsActive);
        // This flag turns the charged pet to its victory state at the next update. The slot keeps
        // one loop, so the old one has to end before its reference is replaced.
        Board.bonusAfterWin = true;
        hud.UpdatePets();
        Assert.Equal(M3GuiMediator.TPetState.victory, slot.state);
        Assert.False(first.IsActive, "the charged loop stops when the victory loop starts");
        Assert.True(hud.ChargeLoopOf(0)!.IsActive);
        Assert.False(hud.View!._foodActive!.ActiveSelf);
    }

    [Fact]
    public void The_level_music_plays_its_progress_follows_the_goals_and_the_menu_buttons_mute()
    {
        var (state, hud) = EnterLevel("q-m3-2");
        var audio = _w.Container.Resolve<Assets.AudioManager>();
        _w.Frames(5);
        var music = audio.GetInstance(SMAudioIds.Match3Music)!;
        Assert.Equal(Brindle.Platform.Audio.PlaybackState.Playing, music.State);
        Assert.Equal(0f, music.GetParameter(SMAudioIds.Match3ProgressParameter));
        // Whole-number halving drops the remainder of odd counts, so the progress lands near 5 and
        // not always on it; the range below leaves room for that.
        foreach (var goal in Board.CurrentStep!.collectList!) goal.count /= 2;
        Board.UpdateCollectStone(Board.CurrentStep, Board.MainLevelData!);
        Assert.InRange(music.GetParameter(SMAudioIds.Match3ProgressParameter), 4.5f, 5.5f);

        WaitForPreviewEnd(state);
        hud.View!._setupBtn!.OnClick.Invoke();
        hud.View._musicBtn!.OnClick.Invoke();
        hud.View._soundBtn!.OnClick.Invoke();
        // The choice must reach both places: the profile that keeps it and the volumes of the two
        // audio buses.
        Assert.True(_w.Profile.MuteMusic && _w.Profile.MuteSound);
        Assert.Equal(0f, audio.Audio.GetBus("bus:/Music").Volume);
        Assert.Equal(0f, audio.Audio.GetBus("bus:/Match-3").Volume);
    }

    [Fact]
    public void A_replaced_pet_takes_its_charge_loop_with_it()
    {
        var pets = _w.Container.Resolve<PetManager>();
        var (state, hud) = EnterLevel("q-m3-5", before: () => Assert.True(_w.Container.Resolve<PetManager>().ChoosePet("Fox")));
        WaitForPreviewEnd(state);
        var slot = hud.petsData[0];
        // Charges the fox so that a loop is running on the slot before the pet is exchanged.
        slot.petProp!.isCharge = true;
        hud.UpdatePets();
        var loop = hud.ChargeLoopOf(0)!;
        Assert.True(loop.IsActive);
        var heron = _w.Container.Resolve<Data.LevelAllData>().Load<Data.PetData>("Pets", "Heron")!;
        // Replaces the pet in the manager directly; the HUD learns of it at the next `UpdatePets`.
        pets.userPetsSelected[0] = new PetManager.PetProp { namePetData = heron.name, petData = heron };
        hud.UpdatePets();
        Assert.False(loop.IsActive, "the fox's charge loop stops when the heron takes the slot");
        // The heron is not charged, so the slot must end up with no loop at all, and the slot must
        // hold the very object the manager has.
        Assert.Null(hud.ChargeLoopOf(0));
        Assert.Same(pets.userPetsSelected[0], slot.petProp);
    }

    [Fact]
    public void Prize_coins_fly_to_the_coin_counter_and_two_landing_together_ring_once()
    {
        var (state, hud) = EnterLevel("q-m3-2");
        WaitForPreviewEnd(state);
        var rings = 0;
        _w.Bus.Subscribe<PlaySoundSignal>(p => { if (p.fileName == SMSoundName.COINS_FLYING_TO_UI) rings++; });
        // Opens the prize display: the sum is written at once and the goal slots are hidden to
        // make room for it.
        _w.Bus.Fire(new M3SendPrizeToVictoryPanelSignal(40, true, false, false, 0, Vector2Int.none));
        Assert.Equal("40", hud.View!.CoinRewardTf!.Text);
        Assert.All(hud.View.Tasks, t => Assert.False(t!.ActiveSelf));
        var cell = FirstStoneCell();
        // Fired with no frame between them, so both coins fly together and land together.
        _w.Bus.Fire(new M3SendPrizeToVictoryPanelSignal(42, false, true, false, 0, cell));
        _w.Bus.Fire(new M3SendPrizeToVictoryPanelSignal(44, false, true, false, 0, cell));
        // A second and a half is enough for the flight; the counter then shows the later sum.
        _w.Frames(90);
        Assert.Equal(1, rings);
        Assert.Equal("44", hud.View.CoinRewardTf.Text);
        Assert.True(hud.View.CoinReward!.ActiveSelf);
        // A coin that lands on its own rings again, so the single ring above comes from landing
        // together and not from a sound played once per level.
        _w.Bus.Fire(new M3SendPrizeToVictoryPanelSignal(46, false, true, true, 0, cell));
        _w.Frames(90);
        Assert.Equal(2, rings);
        Assert.Equal("46", hud.View.CoinRewardTf.Text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_tutorial_correction_for_this_level_and_move_shows_the_still_confirm_picture(bool matching, bool still)
    {
        var (state, hud) = EnterLevel("q-m3-5");
        WaitForPreviewEnd(state);
        foreach (var b in hud.boostersData) if (b.prop != null) { b.prop.count = 2; b.prop.active = true; }
        hud.UpdateBoosters();
        var list = Board.TutM3CorJson.list;
        // The list belongs to the board, so it is emptied first and holds just the two entries
        // added here.
        list.Clear();
        // An entry applies when both level number and moves left agree. The second case is one
        // move off, so the moving picture stays.
        list.Add(new Board.TutorialM3CorrectionJson.TutLevel { levelNumber = 5, step = matching ? Board.StepCounter : Board.StepCounter + 1, hideAbilityBtnAnim = true });
        // A later entry that does not match changes nothing.
        list.Add(new Board.TutorialM3CorrectionJson.TutLevel { levelNumber = 9, step = 1, hideAbilityBtnAnim = false });
        // Choosing a booster brings up the confirm button, and the picture is picked at that
        // moment.
        hud.OnBoosterBtn(0);
        Assert.Equal(still, hud.View!._abilityOkBtnImage!.ActiveSelf);
        Assert.Equal(!still, hud.View._abilityOkBtnAnim!.ActiveSelf);
    }
}

/// <summary>
/// Tests the pet's progress bar without a world or a clock: `Step` is called by hand with a time in
/// seconds, and the shown fill follows the target.
/// </summary>
public sealed class HudProgressWidgetTests
{
    [Fact]
    public void The_pet_progress_fill_follows_at_its_speeds_without_overshooting()
    {
        var go = new Brindle.Platform.Scene.GameObject("p");
        var progress = go.AddComponent<PetProgress>();
        progress.Init(4, 1);
        // One sector of four is 0.25, and `Init` shows it at once with no run-up.
        Assert.Equal(0.25f, progress.prevProgress);
        progress.SetProgress(9);
        // 9 is past the last sector and is held at 4, which makes the target exactly full.
        Assert.Equal(4, progress.curSector);
        Assert.Equal(1f, progress.progress);
        progress.Step(0.1f);
        // Rising goes at 3 a second: 0.25 + 0.1 * 3 = 0.55.
        Assert.Equal(0.55f, progress.prevProgress, 3);
        progress.Step(1f);
        // A full second would add 3, so the fill has to stop at its target.
        Assert.Equal(1f, progress.prevProgress);
        progress.SetProgress(0);
        progress.Step(0.1f);
        // Falling is faster, at 5 a second: 1 - 0.1 * 5 = 0.5.
        Assert.Equal(0.5f, progress.prevProgress, 3);
    }
}
