/*
 * Builds the quit panel and turns its buttons into signals. The view creates the widgets; the
 * mediator's AttachProcessToDelegate prepares the two outgoing actions, AttachView finds the view
 * and fills in the open goals, and AttachDelegateToListener connects the buttons. AttachView has
 * to come before the listeners, which are skipped while there is no view. The detach methods drop
 * the actions and the listeners again.
 */
using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using static ShopWidgets;

/// <summary>The quit panel: the goals still open, keep playing or leave.</summary>
public class M3ExitPanelView : M3PanelView
{
    public GameObject? taskOne;
    public GameObject?[] taskList = new GameObject?[2];
    public UIButton? continueBtn, exitBtn, cancelBtn1, darkBackBtn;

    public GameObject? TaskOne => taskOne;
    public GameObject?[] TaskList => taskList;
    public UIButton? ContinueBtn => continueBtn;
    public UIButton? ExitBtn => exitBtn;
    public UIButton? CancelBtn1 => cancelBtn1;
    public UIButton? DarkBackBtn => darkBackBtn;

    protected override void Build(GameObject root)
    {
        darkBackBtn = DarkLayer(root, "DarkBack");
        var panel = MakePanel(root, new Vector2(1000, 720), PanelKit.Cream, "frame_quit.png");
        Label(panel, "Title", new Vector2(0, 280), new Vector2(800, 90), 64, "m3/exit_panel/title");
        Label(panel, "Goals", new Vector2(0, 180), new Vector2(800, 60), 40, "m3/exit_panel/goals_left");
        // Returns the two-goal slots and, through the out parameter, the separate slot for a
        // single goal; ShowGoals later receives both.
        taskList = PanelKit.GoalSlots(panel, 40, out taskOne);
        Label(panel, "Warning", new Vector2(0, -110), new Vector2(860, 60), 38, "m3/exit_panel/lose_life", Red);
        continueBtn = Art(TermButton(panel, "continueBtn", new Vector2(-220, -250), new Vector2(380, 120), Green, "m3/exit_panel/continue"), "button_green.png");
        exitBtn = Art(TermButton(panel, "exitBtn", new Vector2(220, -250), new Vector2(380, 120), Red, "m3/exit_panel/leave"), "button_red.png");
        // Centred at (450, 310) and 90 wide, the cross ends 5 units inside the corner of the 1000
        // by 720 panel. Move it if the panel's size changes.
        cancelBtn1 = Art(Button(panel, "cancelBtn1", new Vector2(450, 310), new Vector2(90, 90), Red, ""), "close.png");
        _close = cancelBtn1;
    }
}

/// <summary>
/// The quit panel's mediator: continue (its button, the cancel cross or a tap beside the panel)
/// resumes play; leave gives the level up, which opens the briefing to try again.
/// </summary>
public class M3ExitMediator : M3PanelMediator
{
    public const string ViewKey = "ui_m3_exit_panel";

    private M3ExitPanelView? _view;
    /// <summary>
    /// Null outside the attached period, so the null-conditional calls below then send nothing.
    /// </summary>
    private Action? OnGameOverM3, OnContinueGameM3;

    public M3ExitPanelView? View => _view;

    public override void AttachProcessToDelegate()
    {
        OnGameOverM3 = () => signalBus.Fire(new CloseM3ExitPanelSignal());
        OnContinueGameM3 = () => signalBus.Fire(new M3GameContunueSignal());
        // Escape keeps playing, as the cancel cross does.
        OnTryClose = ContinueGameM3;
    }

    public override void DetachProcessFromDelegate()
    {
        base.DetachProcessFromDelegate();
        OnGameOverM3 = OnContinueGameM3 = null;
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        // Fails at once on a template with the wrong view, instead of showing a panel whose
        // buttons do nothing.
        _view = view as M3ExitPanelView ?? throw new InvalidOperationException("the quit panel's template has no M3ExitPanelView");
        HideBackdrop();
        PanelKit.ShowGoals(_view.taskOne, _view.taskList, PanelKit.OpenGoals(_board, _allData), Sprites, marks: false);
        Log.Info("[Quit] the quit panel is shown");
    }

    public override void AttachDelegateToListener()
    {
        if (_view == null) return;
        // Three buttons share one handler; a button the template lacks is skipped.
        foreach (var b in new[] { _view.continueBtn, _view.cancelBtn1, _view.darkBackBtn }) b?.OnClick.AddListener(ContinueGameM3);
        _view.exitBtn?.OnClick.AddListener(Leave);
    }

    public override void DetachDelegateFromListener()
    {
        if (_view == null) return;
        // Clears all listeners of these buttons, not just the ones added above. Dropping the view
        // afterwards makes a second call harmless.
        foreach (var b in new[] { _view.continueBtn, _view.cancelBtn1, _view.darkBackBtn, _view.exitBtn }) b?.OnClick.RemoveAllListeners();
        _view = null;
    }

    /// <summary>
    /// Resumes the board first and sends the signal after, so listeners find the game already
    /// running. With no board neither happens. The false argument marks the free continue; the
    /// failed panel passes true for the paid one.
    /// </summary>
    public void ContinueGameM3()
    {
        Tap();
        if (_board == null) return;
        _board.ContinueGame(false);
        OnContinueGameM3?.Invoke();
    }

    /// <summary>
    /// Sends the closing signal without touching the board; what follows is up to the signal's
    /// listeners.
    /// </summary>
    public void Leave()
    {
        Tap();
        OnGameOverM3?.Invoke();
    }
}
