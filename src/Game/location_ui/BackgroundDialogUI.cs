/*
 * Plays a staged conversation: fade to black, backdrop, sliding portraits, speech bubbles and a
 * quest card, then a fade back to the location. VelaDialogUIBack takes lines and taps,
 * VelaDialogBgControls runs the animations, and VelaDialogBgSubtitleControls draws one side. Open
 * darkens the screen, StartDialogAnim slides the sides in, and then the first line, stored earlier
 * by ShowSubtitle, is drawn. Later lines go through ShowSubtitle, SwitchConversant and SetSubtitle
 * in that order, since each step reads the speaker or line the one before it has stored. A talk
 * ends either through HidePanelAnimated or directly in Close, and both ways lead to Finish, which
 * destroys the UI.
 */
using System.Numerics;
using Assets;
using Vela.Brindle.Models.Installers;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Utils;
using Color = Brindle.Platform.Core.Color;

namespace Vela.GUI.VelaDialogSystemExtention
{
    /// <summary>
    /// One side of a staged conversation (and the tutorial bubble): its panel, the typed line, the
    /// portrait with its name and the speech bubble around the line.
    /// </summary>
    public class VelaDialogBgSubtitleControls : Component
    {
        public GameObject? panel;
        public UIText? line;
        public UIImage? portraitImage;
        public RectTransform? PortraitRectTransform;
        public UIText? portraitName;
        public RectTransform? BubbleContainer;
        /// <summary>
        /// Name and mood that SetActor last applied. It compares against both, so a run of lines by
        /// one actor in one mood does not load the portrait again.
        /// </summary>
        private string _currentAvatarName = "";
        private string _currentEmotion = "";

        /// <summary>The runtime's "has text" check: these controls never report one.</summary>
        public bool hasText => false;
        public string CurrentAvatarName => _currentAvatarName;

        public void SetActive(bool value) => SetUIElementsActive(value);
        public void ShowPanel() => SetUIElementsActive(true);
        public void HidePanel() => SetUIElementsActive(false);
        public void ActivateUIElements() => SetUIElementsActive(true);
        public void DeactivateUIElements() => SetUIElementsActive(false);

        /// <summary>Panel, line, portrait and name follow <paramref name="value"/>; the bubble always goes.</summary>
        public void SetUIElementsActive(bool value)
        {
            // Each part is optional: a template that leaves one out just skips it.
            panel?.SetActive(value);
            line?.GameObject.SetActive(value);
            portraitImage?.GameObject.SetActive(value);
            portraitName?.GameObject.SetActive(value);
            // Which side has a bubble depends on who speaks, so showing a side does not bring it
            // back; ShowSubtitle switches it on for the speaker.
            BubbleContainer?.GameObject.SetActive(false);
        }

        /// <summary>The picture at its own size.</summary>
        public void SetPortrait(Sprite? sprite)
        {
            if (portraitImage == null) return;
            portraitImage.Sprite = sprite;
            // A null sprite empties the image but leaves the old size, as there is no picture to
            // measure.
            if (sprite != null && portraitImage.RectTransform is { } rt) rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        }

        /// <summary>Shows the actor's portrait, in <paramref name="emotion"/> when one is given, and display name (once per actor and mood).</summary>
        public void SetActor(DialogueActor? actor, string emotion = "")
        {
            // Name and mood must both match to skip the work: the same actor going from "" to
            // another mood still gets a new portrait. A null actor leaves the side as it was.
            if (actor == null || (actor.Name == _currentAvatarName && emotion == _currentEmotion)) return;
            _currentAvatarName = actor.Name;
            _currentEmotion = emotion;
            SetPortrait(Assets.Meta.UI.MetaDialogUI.PortraitOf(actor, emotion));
            if (portraitName != null)
                portraitName.Text = actor.Fields.TryGetValue(Assets.Meta.UI.MetaDialogUI.DisplayNameField, out var n) ? n : actor.Name;
        }

        /// <summary>Writes the line; with a typewriter on the line it types from the start.</summary>
        public void SetSubtitle(Subtitle subtitle)
        {
            if (line == null) return;
            if (subtitle.FormattedText.Length == 0) { line.Text = ""; return; }
            var typewriter = line.GetComponent<TypewriterEffect>();
            // False for a missing typewriter as well as a disabled one, which is why the later
            // uses under this flag need no null check. In both cases the whole line appears at
            // once.
            bool typing = typewriter is { Enabled: true };
            if (typing)
            {
                // The previous line's typing is stopped before the new text is set, and
                // start-on-enable is turned off so that typing begins from the explicit
                // StartTyping call below.
                typewriter!.Stop();
                typewriter.StartOnEnable = false;
            }
            // The wrapped text goes both to the line and to the typewriter, so the line breaks are
            // fixed before the first character is typed.
            string text = Assets.Meta.UI.MetaDialogSubtitleControls.Wrap(subtitle.FormattedText, WrapColumns);
            line.Text = text;
            if (typing) typewriter!.StartTyping(text, 0);
        }

        /// <summary>Characters per line before the text wraps.</summary>
        public int WrapColumns = 40;

        public void ClearSubtitle()
        {
            if (line != null) line.Text = "";
        }

        /// <summary>Whether the line is still being typed.</summary>
        public bool IsTyping => line?.GetComponent<TypewriterEffect>() is { IsPlaying: true };

        /// <summary>Shows the whole line at once.</summary>
        public void CompleteTyping() => line?.GetComponent<TypewriterEffect>()?.Stop();
    }

    /// <summary>The staged conversation's panel: fader, background, letterbox bars, two sides, the quest card.</summary>
    public class VelaDialogBgControls : Component
    {
        /// <summary>
        /// Off-stage starting places, restored by Reset. StartDialogAnim moves only x, from -538 or
        /// 516 to 0, and y stays as it is here.
        /// </summary>
        public static readonly Vector2 ActorPortraitHome = new(-538, -349);
        public static readonly Vector2 ConversantPortraitHome = new(516, -334);
        /// <summary>
        /// Resting place of the quest card. ShowSubtitle brings y from 713 to -550,
        /// HidePanelAnimated lifts it to 250, and Reset puts it back at 713 once the card is
        /// hidden.
        /// </summary>
        public static readonly Vector2 QuestCardHome = new(0, 713);
        public static readonly Color Grey = new(0.7f, 0.7f, 0.7f, 1);

        public GameObject? panel;
        public UIImage? Fader;
        public UIImage? DialogBackground;
        public RectTransform? _asignQuestTemplateRoot;
        public VelaDialogBgSubtitleControls? ActorSubtitle;
        public VelaDialogBgSubtitleControls? ConversantSubtitle;
        public GameObject? _blackBars;
        private RectTransform? _objectForDarkBackgroundDialogue;
        /// <summary>
        /// Id of the actor whose lines belong to ActorSubtitle; a line with any other id goes to
        /// ConversantSubtitle. It must be set before StartDialogAnim, which uses it to find the
        /// first speaker.
        /// </summary>
        public int _actorId;
        public Subtitle? _currentSubtitle;
        public Sprite? _currentBg;
        public object? responseMenuControls;
        /// <summary>
        /// Speaking side and listening side of the current line. ShowSubtitle sets the pair and
        /// SwitchConversant reads it, so that order has to be kept.
        /// </summary>
        public VelaDialogBgSubtitleControls? _curentSubtitleControl;
        public VelaDialogBgSubtitleControls? _curentConvSC;
        /// <summary>
        /// Which sides slide in. Reset clears both flags, so they have to be set again before
        /// another StartDialogAnim.
        /// </summary>
        public bool isActorEnable;
        public bool isConverEnable;
        public Vela.Brindle.Models.Utils.SignalDispatcher? _signalDispatcher;
        public float _blackBarHeaderHeight, _blackBarFooterHeight;
        /// <summary>The conversation record kept with the template: its fields choose which sides show.</summary>
        public DialogueConversation? conv;

        public VelaDialogBgSubtitleControls? npcSubtitleControls => ActorSubtitle;
        public VelaDialogBgSubtitleControls? pcSubtitleControls => ConversantSubtitle;

        public RectTransform? ObjectForDarkBackgroundDialogue { set => _objectForDarkBackgroundDialogue = value; }

        /// <summary>
        /// Null without an engine. The animated methods check for this and go on at once instead of
        /// waiting for a tween.
        /// </summary>
        private TweenEngine? Tweens => Engine?.Tweens;

        /// <summary>
        /// The letterbox bars are the first two children of _blackBars. A missing child, or one
        /// without an image, gives null and FadeBars skips it.
        /// </summary>
        private UIImage? Bar(int index) =>
            _blackBars != null && _blackBars.Children.Count > index ? _blackBars.Children[index].GetComponent<UIImage>() : null;

        /// <summary>
        /// Only false has a visible effect, because ShowPanel is empty: the panel must not appear
        /// before the fade that brings it in.
        /// </summary>
        public void SetActive(bool value)
        {
            if (value) ShowPanel();
            else HidePanel();
        }

        /// <summary>Does nothing: the panel opens through <see cref="ShowPanelWithCallback"/>.</summary>
        public void ShowPanel() { }

        public void HidePanel() => panel?.SetActive(false);

        public void SetActorID(int id) => _actorId = id;

        public void HideSubtitleUI()
        {
            ActorSubtitle?.SetActive(false);
            ConversantSubtitle?.SetActive(false);
        }

        /// <summary>The panel fades in over the scene; at full black the background and the sides appear, then the fader clears.</summary>
        public void ShowPanelWithCallback(Action callback)
        {
            panel?.SetActive(true);
            // Both sides are hidden before the fade starts, so they do not stand over the location
            // while the screen is still darkening.
            HideSubtitleUI();
            var fader = Fader;
            // With no fader or tween engine there is no black moment to wait for, so the work
            // planned for it runs now.
            if (fader == null || Tweens == null) { AtBlack(); return; }
            fader.GameObject.SetActive(true);
            var sequence = Tweens.Sequence();
            sequence.Append(Tweens.Fade(() => fader.Alpha, a => fader.Alpha = a, 1f, 1f));
            sequence.AppendCallback(AtBlack);
            sequence.Append(Tweens.Fade(() => fader.Alpha, a => fader.Alpha = a, 0f, 1f));
            // The sequence is tied to this component so that KillAll in VelaDialogUIBack.Close can
            // stop it when the talk ends early.
            sequence.SetTarget(this);

            void AtBlack()
            {
                DialogBackground?.GameObject.SetActive(true);
                // The callback starts the entry animation while the screen is black. Its slides
                // wait at least 0.5 s, so part of the 1 s clearing has passed before a portrait
                // moves.
                callback();
                // Only the presence of the field counts, so an empty value still shows the side.
                // With no record, neither side is switched on here.
                if (conv?.Fields.ContainsKey(DialogField.ACTOR_PORT) == true) ActorSubtitle?.SetActive(true);
                if (conv?.Fields.ContainsKey(DialogField.CONVERSANT_PORT) == true) ConversantSubtitle?.SetActive(true);
            }
        }

        /// <summary>The bars close in and the portraits slide to their places; the first line follows.</summary>
        public void StartDialogAnim(Action continuation)
        {
            // Kept in a field because VelaDialogUIBack.Finish later sends the HUD's return through
            // the same dispatcher. Without a tagged object in the scene, no signal is sent either
            // way.
            _signalDispatcher = Engine?.Scenes.FindWithTag(Vela.Brindle.Models.Utils.SignalDispatcher.DispatcherTag)?.GetComponent<Vela.Brindle.Models.Utils.SignalDispatcher>();
            _signalDispatcher?.SendHUDHide();
            FadeBars(1f);
            ActorSubtitle?.ClearSubtitle();
            ConversantSubtitle?.ClearSubtitle();
            // Needs _currentSubtitle and _actorId from the first ShowSubtitle call. With no line
            // stored yet the comparison is false and the conversant counts as the speaker.
            bool actorSpeaks = _currentSubtitle?.Entry.ActorId == _actorId;
            // Both sides share this wait. If the actor speaks, the slides end after 0.5 + 0 + 0.8
            // = 1.3 s, otherwise after 0.5 + 0.2 + 0.8 = 1.5 s. Both are later than the fader's 1
            // s clearing, so it is already transparent when it is switched off.
            float delay = actorSpeaks ? 0f : 0.2f;
            var tweens = Tweens;
            if (!isActorEnable && !isConverEnable)
            {
                Fader?.GameObject.SetActive(false);
                return;
            }
            // One side alone carries the continuation, or the first line would be started twice:
            // the conversant when it is enabled, else the actor.
            if (isActorEnable) SlideIn(ActorSubtitle, delay, actorSpeaks, !isConverEnable ? continuation : null);
            if (isConverEnable) SlideIn(ConversantSubtitle, delay, !actorSpeaks, continuation);

            void SlideIn(VelaDialogBgSubtitleControls? side, float wait, bool bubble, Action? then)
            {
                var portrait = side?.PortraitRectTransform;
                // Without a portrait to move or an engine to move it, the bubble gets its final
                // scale directly and the continuation runs now, so the talk does not wait for a
                // slide that cannot end.
                if (tweens == null || portrait == null)
                {
                    if (bubble && side?.BubbleContainer != null) { side.BubbleContainer.GameObject.SetActive(true); side.BubbleContainer.LocalScale = Vector3.One; }
                    Fader?.GameObject.SetActive(false);
                    then?.Invoke();
                    return;
                }
                // Only x is driven; y is read afresh on each step, so the portrait keeps its
                // height.
                var slide = tweens.Value(portrait.AnchoredPosition.X, 0f, 0.8f, x => portrait.AnchoredPosition = new Vector2(x, portrait.AnchoredPosition.Y))
                    .SetDelay(0.5f + wait).SetTarget(this);
                if (then != null) slide.OnComplete(then);
                var container = side!.BubbleContainer;
                if (bubble && container != null)
                {
                    container.GameObject.SetActive(true);
                    tweens.Scale(() => container.LocalScale, v => container.LocalScale = v, Vector3.One, 0.8f).SetDelay(0.5f + wait).SetTarget(this)
                        .OnComplete(() => Fader?.GameObject.SetActive(false));
                }
                else slide.OnComplete(() => { Fader?.GameObject.SetActive(false); then?.Invoke(); });
            }
        }

        /// <summary>
        /// Fades both bars to the given alpha in half a second, or sets it directly without an
        /// engine: 1 closes the frame at the start, 0 opens it at the end.
        /// </summary>
        private void FadeBars(float alpha)
        {
            for (int i = 0; i < 2; i++)
            {
                if (Bar(i) is not { } bar) continue;
                if (Tweens == null) { bar.Alpha = alpha; continue; }
                Tweens.Fade(() => bar.Alpha, a => bar.Alpha = a, alpha, 0.5f).SetEase(Ease.InOutCubic).SetTarget(this);
            }
        }

        /// <summary>The speaker's side gets the bubble; a line marked "ShowQuest" brings the quest card in.</summary>
        public void ShowSubtitle(Subtitle subtitle)
        {
            _currentSubtitle = subtitle;
            // The last speaker's bubble and text go before the sides are chosen again; otherwise,
            // when the speaker changes, the old line would stay on the side that now listens. On
            // the first line there is no last speaker.
            if (_curentSubtitleControl != null)
            {
                _curentSubtitleControl.BubbleContainer?.GameObject.SetActive(false);
                _curentSubtitleControl.ClearSubtitle();
            }
            bool actor = subtitle.Entry.ActorId == _actorId;
            _curentSubtitleControl = actor ? ActorSubtitle : ConversantSubtitle;
            _curentConvSC = actor ? ConversantSubtitle : ActorSubtitle;
            // Each side takes the mood from its own field, whoever is speaking: when the
            // conversant speaks, the speaker reads CONVERSANT_PORT and the listener ACTOR_PORT.
            _curentSubtitleControl?.SetActor(subtitle.Speaker, Emotion(subtitle, actor ? DialogField.ACTOR_PORT : DialogField.CONVERSANT_PORT));
            _curentConvSC?.SetActor(subtitle.Listener, Emotion(subtitle, actor ? DialogField.CONVERSANT_PORT : DialogField.ACTOR_PORT));
            if (_curentSubtitleControl?.BubbleContainer is { } bubble)
            {
                bubble.GameObject.SetActive(true);
                bubble.LocalScale = Vector3.One;
            }
            // The presence of the field brings the card in. An empty value does too, but leaves
            // the card's title as it stands.
            if (subtitle.Entry.Fields.TryGetValue(DialogField.SHOW_QUEST, out var questTerm) && _asignQuestTemplateRoot is { } card)
            {
                card.GameObject.SetActive(true);
                // The field may name the quest's title term; the card shows it under its heading.
                if (questTerm.Length > 0 && card.GameObject.Find("Title")?.GetComponent<UIText>() is { } title)
                    title.Text = ContainerHelpers.SceneContainer?.TryResolve<LocalizationTable>()?.Get(questTerm) ?? questTerm;
                var group = card.GetComponent<CanvasGroup>();
                // Made transparent first, so that the fade below has something to do; without an
                // engine the card goes straight to its final alpha and place.
                if (group != null) group.Alpha = 0;
                if (Tweens == null)
                {
                    if (group != null) group.Alpha = 1;
                    card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, -550);
                    return;
                }
                if (group != null) Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, 0.6f).SetTarget(this);
                Tweens.Value(card.AnchoredPosition.Y, -550f, 1f, y => card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, y)).SetEase(Ease.OutBack).SetTarget(this);
            }
        }

        /// <summary>
        /// The mood of a side's portrait: the talk's own value of the side's field, else the
        /// template record's; empty shows the plain portrait.
        /// </summary>
        public string Emotion(Subtitle subtitle, string field)
        {
            // An empty value counts as not set: with "" in the talk and a mood in the template
            // record, the record's mood is used.
            if (subtitle.Conversation.Fields.TryGetValue(field, out var own) && own.Length > 0) return own;
            return conv?.Fields.TryGetValue(field, out var kept) == true ? kept : "";
        }

        /// <summary>The listener shrinks and greys, the speaker comes forward; then <paramref name="continuation"/> runs once.</summary>
        public void SwitchConversant(Action continuation)
        {
            var speaker = _curentSubtitleControl?.portraitImage;
            var listener = _curentConvSC?.portraitImage;
            if (Tweens == null)
            {
                // Same end state as the animation: listener at 0.9 size and grey, speaker at full
                // size and white.
                if (listener != null) { listener.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1); listener.Color = Grey; }
                if (speaker != null) { speaker.Transform.LocalScale = Vector3.One; speaker.Color = Color.White; }
                continuation();
                return;
            }
            var sequence = Tweens.Sequence();
            if (listener != null)
            {
                // The joined scales run together and decide when the continuation comes: after 0.5
                // s with a listener, after 0.3 s with a speaker alone. The colour tweens run
                // outside the sequence, which is why they need their own target.
                sequence.Join(Tweens.Scale(() => listener.Transform.LocalScale, v => listener.Transform.LocalScale = v, new Vector3(0.9f, 0.9f, 1), 0.5f));
                Tweens.Colour(() => ToVector(listener.Color), v => listener.Color = ToColor(v), ToVector(Grey), 0.3f).SetTarget(this);
            }
            if (speaker != null)
            {
                sequence.Join(Tweens.Scale(() => speaker.Transform.LocalScale, v => speaker.Transform.LocalScale = v, Vector3.One, 0.3f));
                Tweens.Colour(() => ToVector(speaker.Color), v => speaker.Color = ToColor(v), ToVector(Color.White), 0.3f).SetTarget(this);
            }
            // Both scales end in the same continuation: the line is set once, when the longer one ends.
            sequence.AppendCallback(continuation);
            sequence.SetTarget(this);
        }

        /// <summary>The speaker's line is switched on and written.</summary>
        public void SetSubtitle(Subtitle subtitle)
        {
            // The side is worked out from the line itself, by the same test as in ShowSubtitle, so
            // text and bubble land on the same side.
            var side = subtitle.Entry.ActorId == _actorId ? ActorSubtitle : ConversantSubtitle;
            side?.line?.GameObject.SetActive(true);
            side?.SetSubtitle(subtitle);
        }

        /// <summary>The card leaves, the screen goes black, the scene is cleared, the bars open; then <paramref name="callback"/>.</summary>
        public void HidePanelAnimated(Action callback)
        {
            var fader = Fader;
            fader?.GameObject.SetActive(true);
            var card = _asignQuestTemplateRoot;
            // Without a fade the clearing and the callback follow each other at once, and the
            // fader is switched off again so it does not cover the scene.
            if (Tweens == null || fader == null)
            {
                AtBlack();
                fader?.GameObject.SetActive(false);
                callback();
                return;
            }
            var sequence = Tweens.Sequence();
            if (card != null)
                sequence.Append(Tweens.Value(card.AnchoredPosition.Y, 250f, 1f, y => card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, y)).SetEase(Ease.InBack));
            else sequence.AppendInterval(1f);
            sequence.Append(Tweens.Fade(() => fader.Alpha, a => fader.Alpha = a, 1f, 1f));
            sequence.AppendCallback(AtBlack);
            sequence.Append(Tweens.Fade(() => fader.Alpha, a => fader.Alpha = a, 0f, 1f));
            sequence.AppendCallback(() =>
            {
                fader.GameObject.SetActive(false);
                callback();
            });
            sequence.SetTarget(this);

            void AtBlack()
            {
                card?.GameObject.SetActive(false);
                // Done under full black, so the jump of portraits, card and colours back to their
                // starting places is not seen.
                Reset();
                HideSubtitleUI();
                DialogBackground?.GameObject.SetActive(false);
                FadeBars(0f);
            }
        }

        /// <summary>Everything back to where the template had it; the camera takes input again.</summary>
        public void Reset()
        {
            // Shrunk to a tenth so that the scale tween in StartDialogAnim has room to grow the
            // bubble to full size.
            foreach (var side in new[] { ActorSubtitle, ConversantSubtitle })
                if (side?.BubbleContainer is { } b) b.LocalScale = new Vector3(0.1f, 0.1f, 1);
            if (ActorSubtitle?.PortraitRectTransform is { } a) a.AnchoredPosition = ActorPortraitHome;
            if (ConversantSubtitle?.PortraitRectTransform is { } c) c.AnchoredPosition = ConversantPortraitHome;
            if (_asignQuestTemplateRoot != null) _asignQuestTemplateRoot.AnchoredPosition = QuestCardHome;
            foreach (var side in new[] { ActorSubtitle, ConversantSubtitle })
                if (side?.portraitImage is { } p) { p.Transform.LocalScale = Vector3.One; p.Color = Color.White; }
            // Undoes the lock set by VelaDialogUIBack.Open. In the animated ending this happens at
            // black, before the callback has run.
            CameraHandler.IsActive = true;
            isActorEnable = false;
            isConverEnable = false;
            _actorId = 0;
            if (DialogBackground != null) DialogBackground.Sprite = null;
            // The talk's state is dropped, but _signalDispatcher is kept on purpose of order:
            // Finish runs after Reset and still needs it to bring the HUD back.
            _currentSubtitle = null;
            _currentBg = null;
            _curentSubtitleControl = null;
            _curentConvSC = null;
        }

        /// <summary>
        /// The colour tween works on four-part vectors. This and ToColor must keep the same order,
        /// red, green, blue, alpha to X, Y, Z, W, or channels would swap on each step.
        /// </summary>
        internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
        internal static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// A staged conversation over a faded background: letterbox bars, two portraits sliding in
    /// with speech bubbles, a quest card. A tap goes on; a tap on a line marked "End" plays the
    /// closing animation, which ends the talk and removes the UI. One instance per conversation.
    /// </summary>
    public class VelaDialogUIBack : Component, IDialogueUI
    {
        /// <summary>
        /// Name of the entry field that makes the next tap close the talk. OnClicked tests only
        /// that it is present, not its value.
        /// </summary>
        public const string EndField = "End";

        public GameObject? uiRoot;
        public VelaDialogBgControls? dialogue;
        public GameObject? BackGround, ActorBubble, ConverBubble;
        private Subtitle? _currentSubtitle;
        /// <summary>
        /// True until the first readable line has been stored. That line waits for the entry
        /// animation instead of being drawn on arrival; Close sets the flag again.
        /// </summary>
        private bool _isFirstSubtitle = true;
        /// <summary>
        /// _isOpen lets taps through, _closing blocks them during the closing animation, and
        /// _hudHidden records that the HUD was sent away and is owed a return.
        /// </summary>
        private bool _isOpen, _closing, _hudHidden;
        private DialogueRuntime? _runtime;

        public VelaDialogBgControls? dialogueControls => dialogue;
        public bool IsOpen => _isOpen;
        public bool IsClosing => _closing;
        public Subtitle? CurrentSubtitle => _currentSubtitle;

        protected override void Awake()
        {
            _runtime = ContainerHelpers.SceneContainer?.TryResolve<DialogueRuntime>();
            dialogue?.ActorSubtitle?.SetActive(false);
            dialogue?.ConversantSubtitle?.SetActive(false);
            dialogue?.HidePanel();
            // A tap on either side, the background or a bubble does the same thing. Objects that
            // are missing or have no button are passed over.
            foreach (var target in new[] { dialogue?.ActorSubtitle?.panel, dialogue?.ConversantSubtitle?.panel, BackGround, ActorBubble, ConverBubble })
                target?.GetComponent<UIButton>()?.OnClick.AddListener(OnClicked);
        }

        public void Open()
        {
            _isOpen = true;
            _closing = false;
            // The location's camera stays locked for the whole talk; Reset and Close release it.
            CameraHandler.IsActive = false;
            uiRoot?.SetActive(true);
            dialogue?.ShowPanelWithCallback(StartDialogAnim);
        }

        private void StartDialogAnim()
        {
            // Set here rather than in Open because the HUD is hidden by the call below, at full
            // black. A talk closed before that point sends no signal to show it again.
            _hudHidden = true;
            dialogue?.StartDialogAnim(FirsShowSubtitle);
        }

        private void FirsShowSubtitle()
        {
            // Runs when the portraits have arrived. If no readable line has come by then, or Close
            // has already cleared it, there is nothing to draw.
            if (_currentSubtitle == null || dialogue == null) return;
            dialogue.ShowSubtitle(_currentSubtitle);
            dialogue.SwitchConversant(AddSubtitle);
        }

        private void AddSubtitle()
        {
            // Reads the stored line when the switch animation ends, not the one it began with: if
            // a newer line arrived in that half second, the newer one is written, and after Close
            // none is.
            if (_currentSubtitle != null) SetSubtitle(_currentSubtitle, true);
        }

        public void ShowSubtitle(Subtitle subtitle)
        {
            // A line with nothing to read (a silent root or a Continue()) is not drawn.
            if (subtitle.FormattedText.Length == 0) return;
            if (_isFirstSubtitle)
            {
                // The runtime's own record is preferred for the actor id; the line's conversation
                // serves when there is no runtime or no match.
                var conversation = _runtime?.FindConversation(subtitle.Conversation.Title, out _) ?? subtitle.Conversation;
                dialogue?.SetActorID(conversation.ActorId);
                // Passed on now because StartDialogAnim needs it to tell who speaks first. Nothing
                // is drawn yet; FirsShowSubtitle does that after the slide.
                if (dialogue != null) dialogue._currentSubtitle = subtitle;
                _currentSubtitle = subtitle;
                _isFirstSubtitle = false;
                return;
            }
            _currentSubtitle = subtitle;
            if (dialogue == null) return;
            dialogue.ShowSubtitle(subtitle);
            dialogue.SwitchConversant(AddSubtitle);
        }

        public void HideSubtitle(Subtitle subtitle) => SetSubtitle(subtitle, false);

        public void SetSubtitle(Subtitle subtitle, bool show) => dialogue?.SetSubtitle(subtitle);

        public void SetPCPortrait() { }

        public void ShowAlert(string message, float duration) { }

        /// <summary>A tap on the scene: on to the next line, or the closing animation on a line marked "End".</summary>
        public void OnClicked()
        {
            // The closing animation takes about 3 s, and a second tap in that time would start it
            // again.
            if (_closing || !_isOpen) return;
            // With no line stored this is true as well, so the tap simply moves the runtime on.
            if (_currentSubtitle?.Entry.Fields.ContainsKey(EndField) != true)
            {
                _runtime?.Continue();
                return;
            }
            _closing = true;
            if (dialogue == null) { Finish(() => Close(() => { })); return; }
            dialogue.HidePanelAnimated(() => Finish(() => Close(() => { })));
        }

        private void Finish(Action then)
        {
            // The check avoids destroying the object twice, as Finish can be reached from the
            // closing animation and from Close.
            if (GameObject.IsAlive) GameObject.Destroy(GameObject);
            if (_hudHidden) dialogue?._signalDispatcher?.SendHUDAppear();
            _hudHidden = false;
            then();
        }

        public void Close(Action closed)
        {
            // The state is cleared before Continue, so if the runtime calls Close again from
            // inside it, that call finds _isOpen false and skips the cleanup below.
            bool wasOpen = _isOpen;
            _isOpen = false;
            _isFirstSubtitle = true;
            _currentSubtitle = null;
            _runtime?.Continue();
            // Ended without the closing animation (stopped, skipped, read on by code): the staged
            // scene would stay over the location, so it goes now and the HUD and camera come back.
            if (wasOpen && !_closing)
            {
                _closing = true;
                dialogue?.Reset();
                // Reset does this too, but it is skipped when there is no dialogue, and the camera
                // must not stay locked.
                CameraHandler.IsActive = true;
                // Running tweens would go on moving parts of a destroyed UI and could still fire
                // their callbacks, so they are stopped before Finish.
                if (dialogue != null) Engine?.Tweens.KillAll(dialogue);
                Finish(() => { });
            }
            closed?.Invoke();
        }
    }
}
