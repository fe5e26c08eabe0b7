/*
 * Shows tutorial conversations in a single speech bubble that is kept and reused. Awake finds the
 * runtime and the layout source, hides the bubble and attaches the tap; Open then shows the panel
 * and applies the layout record. Each line goes through SetSubtitle, which may override parts of
 * that layout from the conversation's fields, so it has to come after Open. A tap finishes the
 * typing or moves the runtime on, and Close hides the bubble before it reports back.
 */
using System.Numerics;
using Assets;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Utils;

namespace Vela.GUI.VelaDialogSystemExtention
{
    /// <summary>The tutorial bubble's line: the same controls as a staged conversation's side.</summary>
    public class VelaTutorialSubtitileControls : VelaDialogBgSubtitleControls
    {
    }

    /// <summary>The tutorial conversation's panel: every speaker is shown in the one bubble.</summary>
    public class VelaTutorialControls : Component
    {
        public GameObject? panel;
        public UIImage? Fader;
        public UIImage? DialogBackground;
        public VelaTutorialSubtitileControls? ActorSubtitle;
        public VelaTutorialSubtitileControls? ConverSubtitle;
        public GameObject? _blackBars;
        private RectTransform? _objectForDarkBackgroundDialogue;
        public int _actorId;
        public Subtitle? _currentSubtitle;
        public Sprite? _currentBg;
        public object? responseMenuControls;
        public VelaTutorialSubtitileControls? _curentSubtitleControl;
        public VelaTutorialSubtitileControls? _curentConvSC;
        public bool isActorEnable;
        public bool isConverEnable;
        public SignalDispatcher? _signalDispatcher;
        public float _blackBarHeaderHeight, _blackBarFooterHeight;
        public DialogueConversation? conv;

        /// <summary>
        /// Both roles return ActorSubtitle, so a change to that control affects player and
        /// non-player lines alike.
        /// </summary>
        public VelaTutorialSubtitileControls? npcSubtitleControls => ActorSubtitle;
        public VelaTutorialSubtitileControls? pcSubtitleControls => ActorSubtitle;

        public RectTransform? ObjectForDarkBackgroundDialogue { set => _objectForDarkBackgroundDialogue = value; }

        public void SetActive(bool value)
        {
            if (value) ShowPanel();
            else HidePanel();
        }

        /// <summary>
        /// Turns the fader off on each showing, so a fader left on earlier does not cover the
        /// tutorial.
        /// </summary>
        public void ShowPanel()
        {
            panel?.SetActive(true);
            Fader?.GameObject.SetActive(false);
        }

        public void HidePanel() => panel?.SetActive(false);

        public void SetActorID(int id) => _actorId = id;

        /// <summary>
        /// Shrinks the bubble to a tenth of its size across and down, and SetSubtitle brings it
        /// back to full scale with the next line. The portrait returns to its home position, full
        /// scale and white tint. The camera handler is switched on even when there is no subtitle
        /// control.
        /// </summary>
        public void Reset()
        {
            if (ActorSubtitle?.BubbleContainer is { } b) b.LocalScale = new Vector3(0.1f, 0.1f, 1);
            if (ActorSubtitle?.PortraitRectTransform is { } p) p.AnchoredPosition = VelaDialogBgControls.ActorPortraitHome;
            if (ActorSubtitle?.portraitImage is { } image) { image.Transform.LocalScale = Vector3.One; image.Color = global::Brindle.Platform.Core.Color.White; }
            CameraHandler.IsActive = true;
        }
    }

    /// <summary>
    /// The tutorial conversation UI: one speech bubble placed and dressed by the shared layout
    /// record (<see cref="DialogManager.TransformData"/>). A tap on the bubble goes on unless the
    /// conversation blocks taps. The UI stays and is reused: its "BlockClick", "TopAlign" and
    /// "RedHeight" flags carry over from one conversation to the next until a field sets them.
    /// </summary>
    public class VelaTutorialUIBack : Component, IDialogueUI
    {
        public const string BlockClickField = "BlockClick";
        public const string TopAlignField = "TopAlign";
        public const string RedHeightField = "RedHeight";

        public GameObject? uiRoot;
        public VelaTutorialControls? dialogue;
        public GameObject? BackGround;
        public RectTransform? ActorBubble;
        public GameObject? ConverBubble;
        public RectTransform? BubbleBody;
        public HorizontalLayoutGroup? LayoutGroup;
        public UIImage? SpriteInDialog;
        public RectTransform? TextFieldRect;
        public Sprite? _defaultBubbleBack;
        public RectTransform? _tapToContinueText;
        private Subtitle? _currentSubtitle;
        private bool _isFirstSubtitle = true;
        private bool _blockClick, _alignTop, _redHeight;
        private bool _isOpen;
        private DialogueRuntime? _runtime;
        private DialogManager? _dialogManager;

        public bool IsFirstSubtitle => _isFirstSubtitle;
        public bool BlockClick => _blockClick;
        public bool AlignTop => _alignTop;
        public bool RedHeight => _redHeight;
        public bool IsOpen => _isOpen;

        protected override void Awake()
        {
            // Both services are optional: without the runtime a tap does nothing once the line is
            // typed, and without the manager Open uses the default layout.
            var container = ContainerHelpers.SceneContainer;
            _runtime = container?.TryResolve<DialogueRuntime>();
            _dialogManager = container?.TryResolve<DialogManager>();
            dialogue?.ActorSubtitle?.SetActive(false);
            dialogue?.HidePanel();
            ActorBubble?.GetComponent<UIButton>()?.OnClick.AddListener(OnClicked);
            // The UI's own object stays active; only the bubble and its panel are hidden until
            // Open.
            GameObject.SetActive(true);
        }

        public void Open()
        {
            _isOpen = true;
            GameObject.SetActive(true);
            uiRoot?.SetActive(true);
            dialogue?.ShowPanel();
            // Applied at each opening, so a layout record changed between two conversations takes
            // effect with the next one.
            SetTransform(_dialogManager?.TransformData ?? DialogManager.DialogTransformData.Default);
        }

        /// <summary>Places and dresses the bubble from the layout record.</summary>
        public void SetTransform(DialogManager.DialogTransformData data)
        {
            if (ActorBubble is { } bubble)
            {
                bubble.AnchorMin = data.AnchorMin;
                bubble.AnchorMax = data.AnchorMax;
                bubble.Pivot = data.Pivot;
                var pos = bubble.AnchoredPosition;
                var size = bubble.SizeDelta;
                // Different anchors mean the axis is stretched, so its size comes from the
                // margins. Right and Top are inward margins and are negated to become offsets from
                // the far anchor. With equal anchors, position and size are taken as given.
                if (data.AnchorMin.X != data.AnchorMax.X) (pos.X, size.X) = FromOffsets(data.Left, -data.Right, data.Pivot.X);
                else { pos.X = data.Pos.X; size.X = data.Size.X; }
                if (data.AnchorMin.Y != data.AnchorMax.Y) (pos.Y, size.Y) = FromOffsets(data.Bottom, -data.Top, data.Pivot.Y);
                else { pos.Y = data.Pos.Y; size.Y = data.Size.Y; }
                bubble.AnchoredPosition = pos;
                bubble.SizeDelta = size;
            }
            if (BubbleBody != null)
            {
                BubbleBody.SizeDelta = data.Size;
                // Falling back to the default sprite removes a special background left by the
                // previous conversation.
                if (BubbleBody.GetComponent<UIImage>() is { } back) back.Sprite = data.BackgroundSprite ?? _defaultBubbleBack;
            }
            // A name that does not parse leaves the line's alignment as it was.
            if (dialogue?.ActorSubtitle?.line is { } line && Enum.TryParse<TextAlignment>(data.TextAlignment, out var alignment)) line.Alignment = alignment;
            if (SpriteInDialog != null)
            {
                SpriteInDialog.GameObject.SetActive(data.Sprite != null);
                if (data.Sprite != null)
                {
                    SpriteInDialog.Sprite = data.Sprite;
                    // The sprite is shown at its own pixel size, whatever size the image had
                    // before.
                    if (SpriteInDialog.RectTransform is { } rt) rt.SizeDelta = new Vector2(data.Sprite.Rect.Width, data.Sprite.Rect.Height);
                }
            }
            if (LayoutGroup != null)
            {
                // The default record's spacing is the lower limit: a smaller value in the record
                // has no effect.
                LayoutGroup.Spacing = Math.Max(DialogManager.DialogTransformData.Default.SpaceAfterSprite, data.SpaceAfterSprite);
                if (Enum.TryParse<LayoutAlignment>(AlignmentAcross(data.ContentAlignment), out var across)) LayoutGroup.ChildAlignment = across;
            }
            if (_tapToContinueText != null)
            {
                _tapToContinueText.GameObject.SetActive(data.ShowTapToContinueText);
                if (data.ShowTapToContinueText)
                {
                    bool top = data.IsTapToContinueTextOnTop;
                    // On top, the text's lower edge is placed 7 units below the parent's top edge,
                    // so they overlap slightly; otherwise its upper edge hangs 15 units below the
                    // parent's bottom edge. The anchors keep it on the right side, and its X
                    // offset is left alone.
                    _tapToContinueText.AnchorMin = _tapToContinueText.AnchorMax = new Vector2(1, top ? 1 : 0);
                    _tapToContinueText.Pivot = new Vector2(1, top ? 0 : 1);
                    _tapToContinueText.AnchoredPosition = new Vector2(_tapToContinueText.AnchoredPosition.X, top ? -7 : -15);
                }
            }
        }

        /// <summary>A stretched axis given by its two offsets: the anchored position and size for that pivot.</summary>
        public static (float Position, float Size) FromOffsets(float offsetMin, float offsetMax, float pivot)
        {
            // The size is relative to the span between the anchors, so it is negative when there
            // are margins. Left 20 and Right 30 come in as 20 and -30: size -50, and with pivot
            // 0.5 the position is 20 - 25 = -5.
            float size = offsetMax - offsetMin;
            return (offsetMin + size * pivot, size);
        }

        // "UpperLeft", "MiddleCenter", "LowerRight": the vertical word places the row in the bubble.
        private static string AlignmentAcross(string contentAlignment) =>
            contentAlignment.StartsWith("Upper", StringComparison.Ordinal) ? "Start"
            : contentAlignment.StartsWith("Lower", StringComparison.Ordinal) ? "End" : "Center";

        public void ShowSubtitle(Subtitle subtitle)
        {
            _currentSubtitle = subtitle;
            // Stays false until Close, so IsFirstSubtitle is true only before a conversation's
            // first line.
            _isFirstSubtitle = false;
            SetSubtitle(subtitle, true);
        }

        public void HideSubtitle(Subtitle subtitle) => SetSubtitle(subtitle, false);

        /// <summary>Reads the conversation's tutorial flags (an absent field keeps the stored one), then writes the line.</summary>
        public void SetSubtitle(Subtitle subtitle, bool show)
        {
            // The runtime's conversation of that title is preferred for its fields; the subtitle's
            // own one serves when there is no runtime or no match.
            var conversation = _runtime?.FindConversation(subtitle.Conversation.Title, out _) ?? subtitle.Conversation;
            var fields = conversation.Fields;
            // A field set to false also matches here, so a conversation can switch off a flag left
            // on by an earlier one.
            if (DialogField.Read(fields, BlockClickField) is { } block) _blockClick = block;
            if (DialogField.Read(fields, TopAlignField) is { } top) { _alignTop = top; OnTopAlign(); }
            if (DialogField.Read(fields, RedHeightField) is { } red) { _redHeight = red; ChangeHeight(); }
            var side = dialogue?.ActorSubtitle;
            // The flags above are already stored and applied, even when there is no control to
            // write the line to.
            if (side == null) return;
            // The parts are switched on again for each line because Awake and Close turn the
            // control off, and the scale is restored because Reset may have left it at 0.1.
            side.panel?.SetActive(true);
            side.BubbleContainer?.GameObject.SetActive(true);
            if (side.BubbleContainer != null) side.BubbleContainer.LocalScale = Vector3.One;
            side.line?.GameObject.SetActive(true);
            side.SetActor(subtitle.Speaker);
            // Checked after SetActor, so a speaker without a sprite leaves no empty image frame.
            side.portraitImage?.GameObject.SetActive(side.portraitImage.Sprite != null);
            side.portraitName?.GameObject.SetActive(true);
            side.SetSubtitle(subtitle);
        }

        /// <summary>The bubble along the top edge (or the bottom one).</summary>
        public void OnTopAlign()
        {
            // Replaces the anchors, pivot and position that SetTransform set. The anchors span the
            // full width, so the bubble is as wide as its parent plus SizeDelta.X, which is not
            // changed here.
            if (ActorBubble == null) return;
            float t = _alignTop ? 1 : 0;
            ActorBubble.AnchorMin = new Vector2(0, t);
            ActorBubble.AnchorMax = new Vector2(1, t);
            ActorBubble.Pivot = new Vector2(0.5f, t);
            ActorBubble.AnchoredPosition = Vector2.Zero;
        }

        /// <summary>The lower bubble (306) or the standard one (387).</summary>
        public void ChangeHeight()
        {
            // Replaces the whole size SetTransform gave the body, including the width part, which
            // becomes 0.
            if (BubbleBody != null) BubbleBody.SizeDelta = new Vector2(0, _redHeight ? 306 : 387);
        }

        public void SetPCPortrait() { }

        /// <summary>
        /// Alerts are dropped, as this UI has no alert line.
        /// </summary>
        public void ShowAlert(string message, float duration) { }

        /// <summary>A tap on the bubble: the whole line first when it is still typed, then on.</summary>
        public void OnClicked()
        {
            // The listener stays attached after Close, so the open check keeps late taps from
            // moving the runtime on. A blocked tap does not finish the typing either.
            if (_blockClick || !_isOpen) return;
            var side = dialogue?.ActorSubtitle;
            if (side is { IsTyping: true }) { side.CompleteTyping(); return; }
            _runtime?.Continue();
        }

        public void Close(Action closed)
        {
            _runtime?.Continue();
            _isOpen = false;
            _isFirstSubtitle = true;
            _currentSubtitle = null;
            dialogue?.ActorSubtitle?.SetActive(false);
            dialogue?.HidePanel();
            uiRoot?.SetActive(false);
            // Called last, when the UI is hidden and its state reset, so the callback may open it
            // again at once.
            closed?.Invoke();
        }
    }
}
