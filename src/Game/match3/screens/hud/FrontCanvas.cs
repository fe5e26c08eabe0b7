using System.Globalization;
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Utils;
using static ShopWidgets;

/// <summary>
/// The level's front canvas (template "front_canvas"): the root the level's panels and the goal
/// preview go under, the last-blow skip button, the pet-ready hint template and the shuffle label.
/// </summary>
public class FrontM3CanvasView : BaseView
{
    public GameObject? _frontCanvasRoot;
    public UIButton? _lastBlowSkipBtn;
    public GameObject? _petReadyHint;
    public GameObject? _shufflingLabel;
    private bool _built;

    public GameObject? FrontCanvasRoot => _frontCanvasRoot;
    public UIButton? LastBlowSkipBtn => _lastBlowSkipBtn;
    public GameObject? PetReadyHint => _petReadyHint;
    public GameObject? ShufflingLabel => _shufflingLabel;

    // The level state builds it with its texts; one nobody built builds itself.
    protected override void Start() => Build();

    public void Build(Func<string, string>? text = null)
    {
        if (_built) return;
        _built = true;
        text ??= t => t;
        var root = GameObject;
        _frontCanvasRoot = Stretch("FrontCanvasRoot", root);
        _lastBlowSkipBtn = Button(root, "LastBlowSkipBtn", new Vector2(0, -440), new Vector2(360, 90), Green, text("m3/hud/skip"));
        _lastBlowSkipBtn.GameObject.SetActive(false);

        // The hint flies from the pet's corner ("move") to the middle ("to").
        var hint = Stretch("PetReadyHint", root);
        var move = Node("move", hint, new Vector2(640, -300), new Vector2(560, 110));
        var anim = Box(move, "Anim", Vector2.Zero, new Vector2(560, 110), new Color(0.2f, 0.14f, 0.08f, 0.85f)).GameObject;
        Text(anim, "HintText", Vector2.Zero, new Vector2(540, 100), 40, "", Gold);
        Node("to", hint, new Vector2(0, 120), new Vector2(10, 10));
        hint.SetActive(false);
        _petReadyHint = hint;

        var label = Stretch("ShufflingLabel", root);
        var back = Node("Text", label, new Vector2(0, -130), new Vector2(900, 130));
        var t = back.AddComponent<UIText>();
        t.Text = text("m3/hud/shuffle");
        t.FontSize = 72;
        t.Color = Color.White;
        t.RaycastTarget = false;
        label.SetActive(false);
        _shufflingLabel = label;
    }
}

namespace Vela.Brindle.Models
{
    /// <summary>
    /// The goal preview shown when a level starts: one goal or two, with their counts. Its show
    /// animation pops it in, holds it and lets it go; the end makes the board ready through the
    /// scene's dispatcher, so the board takes no input before the player has seen the goals.
    /// </summary>
    public class PreviewLevelTask : Component
    {
        public const float ShowSeconds = 2.2f;

        public GameObject? _taskOne;
        public GameObject?[] _taskList = new GameObject?[2];
        private PreviewAnimator? _animator;
        private bool _built;

        public GameObject? TaskOne => _taskOne;
        public GameObject?[] TaskList => _taskList;
        public PreviewAnimator Animator => _animator ??= GameObject.GetComponent<PreviewAnimator>() ?? GameObject.AddComponent<PreviewAnimator>();
        public bool Ended { get; private set; }

        /// <summary>The board the preview opens; a preview ended already (by the tutorial, a test) does not end it twice.</summary>
        public Board? Board { get; set; }

        protected override void Awake() => Build();

        public void Build()
        {
            if (_built) return;
            _built = true;
            var root = GameObject;
            _taskList = new GameObject?[2];
            var panel = Box(root, "Panel", Vector2.Zero, new Vector2(760, 380), M3GuiView.PanelColour).GameObject;
            Text(panel, "Title", new Vector2(0, 130), new Vector2(700, 80), 52, "");
            _taskOne = Slot(panel, "TaskOne", new Vector2(0, -40));
            for (int i = 0; i < 2; i++) _taskList[i] = Slot(panel, "Task" + i, new Vector2(-170 + 340 * i, -40));
        }

        private static GameObject Slot(GameObject parent, string name, Vector2 at)
        {
            var slot = Node(name, parent, at, new Vector2(300, 200));
            var image = Box(slot, "Image", new Vector2(-70, 0), new Vector2(140, 140), Color.White);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            Text(slot, "Text", new Vector2(80, 0), new Vector2(150, 140), 80, "", M3GuiView.StepColour);
            return slot;
        }

        /// <summary>Called when the show animation ends: the board becomes ready.</summary>
        public void OnPreviewAnimationEnd()
        {
            if (Ended) return;
            Ended = true;
            if (Board is { WaitForPreview: true, IsPreviewHeld: false })
            {
                if (GameObject.IsAlive) GameObject.Destroy(GameObject);
                return;
            }
            var dispatcher = Engine?.Scenes.FindWithTag(SignalDispatcher.DispatcherTag)?.GetComponent<SignalDispatcher>();
            dispatcher?.OnPreviewAnimationEnd();
            if (GameObject.IsAlive) GameObject.Destroy(GameObject);
        }
    }

    /// <summary>The preview's animator: the trigger "Show" pops the panel in, holds it, and ends with the animation event.</summary>
    public class PreviewAnimator : Component
    {
        public readonly List<string> Triggers = new();

        public void SetTrigger(string name)
        {
            Triggers.Add(name);
            if (name != "Show") return;
            var tweens = Engine?.Tweens;
            var preview = GameObject.GetComponent<PreviewLevelTask>();
            var t = Transform;
            if (tweens == null) { preview?.OnPreviewAnimationEnd(); return; }
            t.LocalScale = new Vector3(0.2f, 0.2f, 1);
            var s = tweens.Sequence();
            s.Append(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, 1f, 0.3f).SetEase(Ease.OutBack));
            s.AppendInterval(PreviewLevelTask.ShowSeconds - 0.6f);
            s.Append(tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, 0.01f, 0.3f).SetEase(Ease.InQuad));
            s.AppendCallback(() => preview?.OnPreviewAnimationEnd());
            s.SetTarget(t);
        }
    }
}
