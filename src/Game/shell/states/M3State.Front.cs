/*
 * Runs the canvas in front of the level board while the level state is current. OpenFrontCanvas
 * builds it before the board screen opens, because the other half of the class makes the board
 * wait for a preview only if _frontCanvas is set by then. After that, three signals drive it: one
 * rebuilds the goal preview, one plays the shuffle label and one flies a pet hint. Preview and
 * hints are parented to _frontCanvas, so without it no preview or hint is created.
 * CloseFrontCanvas drops the shared references and runs both on unsubscribing and on leaving the
 * state.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Models.Utils;

namespace Vela.Brindle.FSM.States;

/// <summary>The level's front canvas: the goal preview that opens the board, the shuffle label and the pet hint.</summary>
public partial class M3State
{
    public const string FrontCanvasKey = "front_canvas";
    public const string PreviewTaskKey = "preview_task";

    private Camera2D? mainCamera;
    /// <summary>
    /// The instantiated root, and the object to destroy; _frontCanvas is the node its view exposes
    /// as the parent for the preview and the hints.
    /// </summary>
    private GameObject? _frontCanvasHolder;
    private GameObject? _frontCanvas;
    private FrontM3CanvasView? _viewHUDFront;
    private PreviewLevelTask? previewPanelView;
    private ILevelData? _levelData;
    /// <summary>
    /// The delegates are kept so that unsubscribing passes the same instances that were subscribed.
    /// This one also marks the subscription as active: null means there is nothing to undo.
    /// </summary>
    private Action<M3ShowPreviewTask>? _onPreview;
    private Action? _onShuffle;
    private Action<M3PetReadyFlyText>? _onPetHint;

    public FrontM3CanvasView? FrontView => _viewHUDFront;
    /// <summary>
    /// Reads as null once the panel's object has been destroyed, even though the field still holds
    /// the reference.
    /// </summary>
    public PreviewLevelTask? PreviewPanel => previewPanelView is { GameObject.IsAlive: true } p ? p : null;
    /// <summary>The board camera of the level.</summary>
    public Camera2D? MainCamera => mainCamera;

    private void OpenFrontCanvas()
    {
        // Opening again replaces the earlier canvas instead of stacking a second one on it.
        CloseFrontCanvas();
        var template = _templates?.LoadView(_boardConfig?.FrontCanvas ?? FrontCanvasKey);
        if (template == null) return;
        _frontCanvasHolder = GameObject.Instantiate(template, _container?.TryResolve<SceneManager>()?.ActiveScene?.Root);
        _viewHUDFront = _frontCanvasHolder.GetComponent<FrontM3CanvasView>();
        _viewHUDFront?.Build(term => (mediator as M3GuiMediator)?.Text(term) ?? term);
        _frontCanvas = _viewHUDFront?.FrontCanvasRoot;
        if (_uiManager != null) _uiManager.FrontCanvas = _frontCanvas;
    }

    /// <summary>
    /// Can be called repeatedly: a holder that is dead or null is skipped and the fields just
    /// become null again.
    /// </summary>
    private void CloseFrontCanvas()
    {
        if (_frontCanvasHolder is { IsAlive: true } holder) GameObject.Destroy(holder);
        // Clears the manager's reference only while it still points at this canvas, so a canvas
        // set by someone else since then is kept.
        if (_uiManager != null && ReferenceEquals(_uiManager.FrontCanvas, _frontCanvas)) _uiManager.FrontCanvas = null;
        _frontCanvasHolder = _frontCanvas = null;
        _viewHUDFront = null;
        previewPanelView = null;
    }

    private void SubscribeFront()
    {
        _onPreview = OnShowPreviewTask;
        _onShuffle = ShowShuffleLabel;
        _onPetHint = FlyPetHint;
        signalBus.Subscribe(_onPreview);
        signalBus.Subscribe<M3ShuffleStarted>(_onShuffle);
        signalBus.Subscribe(_onPetHint);
    }

    private void UnsubscribeFront()
    {
        if (_onPreview == null) return;
        signalBus.TryUnsubscribe(_onPreview);
        signalBus.TryUnsubscribe<M3ShuffleStarted>(_onShuffle!);
        signalBus.TryUnsubscribe(_onPetHint!);
        _onPreview = null;
        CloseFrontCanvas();
    }

    private void OnShowPreviewTask(M3ShowPreviewTask signal)
    {
        if (previewPanelView is { GameObject.IsAlive: true } old) GameObject.Destroy(old.GameObject);
        previewPanelView = null;
        var template = _frontCanvas != null ? _templates?.LoadView(_boardConfig?.PreviewTaskPanel ?? PreviewTaskKey) : null;
        if (template == null)
        {
            // No preview to watch: the board must not wait for one.
            _board?.OnPreviewEnd();
            return;
        }
        previewPanelView = GameObject.Instantiate(template, _frontCanvas).GetComponent<PreviewLevelTask>();
        // A template without the PreviewLevelTask component counts as no preview, so the board is
        // released here too.
        if (previewPanelView == null) { _board?.OnPreviewEnd(); return; }
        // Set before Show starts the animation, so the panel already knows its board when it
        // begins to play.
        previewPanelView.Board = _board;
        Show(signal.CurrentStepState, signal.LevelData);
    }

    /// <summary>Fills the goal preview for <paramref name="levelData"/> and starts its show.</summary>
    public void Show(StepState? stepState, ILevelData levelData)
    {
        _levelData = levelData;
        var panel = previewPanelView;
        if (panel == null) return;
        // Triggered before the goals are checked, so a level without goals still plays the panel's
        // show and only its slots stay unfilled.
        panel.Animator.SetTrigger("Show");
        var goals = levelData.collectList_;
        if (goals == null || goals.Count == 0)
        {
            Log.Error("ERROR !!! Level task not found.");
            return;
        }
        var first = goals[0];
        // A second goal in the level's own list wins; otherwise the following sub-levels are
        // searched. With goals [A] and a next sub-level [A, B], the second slot shows B; if no
        // sub-level has anything but A, the single-goal layout is used.
        var second = goals.Count > 1 && goals[1]?.data != null ? goals[1] : FindOtherGoal(levelData, first?.data);
        if (second == null)
        {
            panel.TaskOne?.SetActive(true);
            foreach (var slot in panel.TaskList) slot?.SetActive(false);
            FillPreviewSlot(panel.TaskOne, levelData, first);
        }
        else
        {
            panel.TaskOne?.SetActive(false);
            foreach (var slot in panel.TaskList) slot?.SetActive(true);
            if (panel.TaskList.Length > 0) FillPreviewSlot(panel.TaskList[0], levelData, first);
            if (panel.TaskList.Length > 1) FillPreviewSlot(panel.TaskList[1], levelData, second);
        }
    }

    /// <summary>
    /// Walks the subNextLevel_ chain and returns the first goal whose element is a different object
    /// from firstElement, or null at the end of the chain.
    /// </summary>
    private static Data.CollectTaskData? FindOtherGoal(ILevelData level, Data.BaseData? firstElement)
    {
        for (var sub = level.subNextLevel_; sub != null; sub = sub.subNextLevel_)
        {
            var other = sub.collectList_?.Find(g => g?.data != null && g.data != firstElement);
            if (other != null) return other;
        }
        return null;
    }

    private void FillPreviewSlot(GameObject? slot, ILevelData level, Data.CollectTaskData? goal)
    {
        if (slot == null || goal?.data == null) return;
        var hud = mediator as M3GuiMediator;
        if (slot.FindChild("Image")?.GetComponent<UIImage>() is { } image && hud != null) image.Sprite = hud.Sprites.Get(goal.data.taskIcon);
        // The number shown also covers what GetNextCollectCount reports for the same element: a
        // count of 10 with 5 more reads 15.
        int total = goal.count + M3GuiMediator.GetNextCollectCount(level, goal.data);
        if (slot.GetComponentInChildren<UIText>(true) is { } text) text.Text = total.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowShuffleLabel()
    {
        var label = _viewHUDFront?.ShufflingLabel;
        var text = label?.GetComponentInChildren<UIText>(true);
        var tweens = _container?.TryResolve<global::Brindle.Platform.Core.Engine>()?.Tweens;
        if (label == null || text == null || text.Transform is not RectTransform rt) return;
        rt.AnchoredPosition = new Vector2(0, -130);
        text.Alpha = 0;
        label.SetActive(true);
        if (tweens == null) { label.SetActive(false); return; }
        // Stops a show still running on this label; its closing callback would otherwise hide the
        // label in the middle of the new one. It finds that show through the SetTarget(rt) below.
        tweens.KillAll(rt);
        // Rises and fades in for 0.4 s, holds for 0.5 s, then sinks and fades out for 0.4 s: 1.3 s
        // in all.
        var s = tweens.Sequence();
        s.Append(tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y), -50f, 0.4f).SetEase(Ease.OutQuad));
        s.Join(tweens.Fade(() => text.Alpha, a => text.Alpha = a, 1f, 0.4f).SetEase(Ease.OutQuad));
        s.AppendInterval(0.5f);
        s.Append(tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y), -130f, 0.4f).SetEase(Ease.InQuad));
        s.Join(tweens.Fade(() => text.Alpha, a => text.Alpha = a, 0f, 0.4f).SetEase(Ease.InQuad));
        s.AppendCallback(() => label.SetActive(false));
        s.SetTarget(rt);
    }

    private void FlyPetHint(M3PetReadyFlyText signal)
    {
        if (_viewHUDFront?.PetReadyHint is not { } template || _frontCanvas == null) return;
        var hint = GameObject.Instantiate(template, _frontCanvas);
        var move = hint.FindChild("move");
        var to = hint.FindChild("to");
        if (move?.Find("Anim/HintText")?.GetComponent<UIText>() is { } text) text.Text = signal.Text;
        hint.SetActive(true);
        var tweens = _container?.TryResolve<global::Brindle.Platform.Core.Engine>()?.Tweens;
        if (move?.Transform is not RectTransform m || to?.Transform is not RectTransform t || tweens == null)
        {
            // Without the tweens or either end point the hint stays still, and is removed after
            // 1.6 s, the length of the full sequence (1 + 0.4 + 0.2).
            GameObject.Destroy(hint, 1.6f);
            return;
        }
        var p = new Vector3(m.AnchoredPosition, 0);
        var target = new Vector3(t.AnchoredPosition, 0);
        var path = new List<Vector3> { p };
        // Two bent points go between start and target. The equality checks keep GetPathOffset from
        // being given two identical points; if start and target coincide, the path is just those
        // two.
        if (p != target)
        {
            var mid = VisualStepState.GetPathOffset(target, p, 0f);
            path.Add(mid != p ? VisualStepState.GetPathOffset(p, mid, 0.3f) : p);
            path.Add(mid != target ? VisualStepState.GetPathOffset(mid, target, 0.3f) : target);
        }
        path.Add(target);
        var s = tweens.Sequence();
        s.AppendInterval(1f);
        // The getter supplies the start, so the first point is skipped: three points remain
        // normally, one when start equals target.
        s.Append(tweens.Path(() => new Vector3(m.AnchoredPosition, 0), v => m.AnchoredPosition = new Vector2(v.X, v.Y), path.Skip(1).ToList(), 0.4f));
        s.Append(tweens.Shake(() => m.LocalScale, v => m.LocalScale = v, new Vector3(0.2f, 0.2f, 0), 0.2f, new global::Brindle.Platform.Random.GameRandom(3), 20));
        // The hint may already be gone by now, for instance destroyed along with the canvas it
        // hangs on.
        s.AppendCallback(() => { if (hint.IsAlive) GameObject.Destroy(hint); });
        s.SetTarget(hint.Transform);
    }
}
