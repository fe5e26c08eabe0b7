/*
 * Runs a typed-out conversation between two characters over the game map. Open resets the state,
 * ShowSubtitle and HideSubtitle both feed SetSubtitle, and Close reports back through a callback
 * once the picture may go. SetSubtitle picks out end nodes and silent lines, and for any other
 * line places the portraits before handing the text to MetaDialogSubtitleControls. That class
 * starts the typewriter and raises PhraseStarted and PhraseFinished, which switch the gradients,
 * icon and label of MetaDialogUI. MetaDialogContinueButton turns a tap into either the end of the
 * typing or a step of the runtime.
 */
using System.Numerics;
using Assets.Quests;
using Brindle.Platform.Dialogue;
using Brindle.Platform.Logging;
using Brindle.Platform.Rendering;
using Brindle.Platform.Routines;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;
using Color = Brindle.Platform.Core.Color;

namespace Assets.Meta.UI;

/// <summary>
/// The location conversation UI: two portraits with names (the speaker large and bright, the
/// listener small and grey), the line typed out, a bobbing next-phrase icon or, before a level,
/// gradients and a start-level label, a talking badge over the speaking map actor, skip-all.
/// An end node is never shown: the portraits slide away for 0.3 s, then the UI closes.
/// </summary>
public class MetaDialogUI : Component, IDialogueUI
{
    /// <summary>
    /// Compared whole, after trimming, with an entry's sequence. Only a line with no text counts as
    /// silent, and a longer sequence that merely contains this command does not match.
    /// </summary>
    public const string _continueSequence = "Continue()";
    public const string _noneSequence = "None()";
    /// <summary>The sequence command that plays a cutscene; a silent line naming it hides the badge.</summary>
    public const string _cutsceneMarker = "PlayCutscene";
    public const string PortraitField = "Portrait";
    public const string DisplayNameField = "Display Name";
    public const float _charAnimTime = 0.3f;
    public const float _charsHideTime = 0.3f;
    public const float _talkingBadgeShowTime = 0.25f;

    /// <summary>One side of the UI.</summary>
    public sealed class CharUI
    {
        public UIText? Name;
        public UIImage? Image;
        /// <summary>
        /// On while this side has an actor with a name; DisplayChar leaves the rest of the side
        /// untouched when it switches this off.
        /// </summary>
        public GameObject? ActiveElements;
        /// <summary>
        /// On only for the side that speaks, whereas ActiveElements is on for the listener too.
        /// </summary>
        public GameObject? TalkingElements;
    }

    // Set by the template.
    public MetaDialogControls? _controls;
    public GameObject? _talkingBadge;
    public UIText? _leftName, _rightName;
    public UIImage? _leftImage, _rightImage;
    public GameObject? _leftActive, _rightActive, _leftTalking, _rightTalking;
    public UIButton? _skipAllButton;
    public RectTransform? _nextPhraseIcon, _startLevelLabel;
    public RectTransform? _backgroundGradientLeft, _backgroundGradientRight, _backgroundBubbleFillLeft, _backgroundBubbleFillRight;
    public GameObject? _uiRoot;
    /// <summary>
    /// Give the sizes as positive numbers: AnimatePortrait puts back the sign of the portrait's own
    /// X scale, so mirroring belongs to the template.
    /// </summary>
    public Vector3 _charTalkingImageScale = Vector3.One;
    public Vector3 _charListeningImageScale = new(0.8f, 0.8f, 0.8f);
    public Color _charTalkingImageColor = new(1, 1, 1, 1);
    public Color _charListeningImageColor = new(0.7f, 0.7f, 0.7f, 1);
    /// <summary>Height of the talking badge above the actor, in world units.</summary>
    public float BadgePosY = 1.9f;

    private readonly CharUI _leftCharUI = new(), _rightCharUI = new();
    private Subtitle? _lastSubtitle;
    /// <summary>
    /// The names shown on each side by the previous line. DisplayChar compares them with the new
    /// ones to choose between animating and snapping.
    /// </summary>
    private string _leftCharId = "", _rightCharId = "", _lastTalkingCharId = "";
    /// <summary>
    /// _isHiding goes up at the first end node and stays up until the next Open; _hideDone follows
    /// when the slide is over. Close reads both, with _skipAll, to decide whether it has to wait.
    /// </summary>
    private bool _isHiding, _hideDone, _skipAll, _isLastSubtitle, _isOpen;
    /// <summary>
    /// Set only between Close and FinishClose, so a non-null value tells the end of the slide that
    /// a close is waiting for it.
    /// </summary>
    private Action? _closeCallback;
    private QuestManager? _questManager;
    private SignalBus? _signalBus;
    private DialogueRuntime? _runtime;
    private GameObject? _lastTalkingBadge;
    private TweenBase? _talkingBadgeShowTween, _talkingBadgeHideTween, _phraseFinishedTween, _gradientBeforeM3LevelTween;
    /// <summary>
    /// Counts the calls of Open, so that a slide begun in one conversation can tell that another
    /// has opened since.
    /// </summary>
    private int _generation;

    public CharUI LeftCharUI => _leftCharUI;
    public CharUI RightCharUI => _rightCharUI;
    public bool IsOpen => _isOpen;
    public bool IsHiding => _isHiding;
    public GameObject? LastTalkingBadge => _lastTalkingBadge;
    public string LastTalkingCharId => _lastTalkingCharId;

    private TweenEngine? Tweens => Engine?.Tweens;

    protected override void Awake()
    {
        _leftCharUI.Name = _leftName; _leftCharUI.Image = _leftImage; _leftCharUI.ActiveElements = _leftActive; _leftCharUI.TalkingElements = _leftTalking;
        _rightCharUI.Name = _rightName; _rightCharUI.Image = _rightImage; _rightCharUI.ActiveElements = _rightActive; _rightCharUI.TalkingElements = _rightTalking;
        _controls?.HidePanel(true);
        _uiRoot?.SetActive(false);
        // The three services are optional. Without the quest manager there are no badges and no
        // start-level decorations; without the runtime, taps and skip do nothing.
        var container = ContainerHelpers.SceneContainer;
        _questManager = container?.TryResolve<QuestManager>();
        _signalBus = container?.TryResolve<SignalBus>();
        _runtime = container?.TryResolve<DialogueRuntime>();
        _skipAllButton?.OnClick.AddListener(SkipDialog);
        if (_talkingBadge != null) _talkingBadge.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _talkingBadgeShowTween?.Kill(true);
        _talkingBadgeHideTween?.Kill(true);
    }

    /// <summary>
    /// Must run before the first line of a conversation, since it clears the hiding and skip flags
    /// that would otherwise make SetSubtitle ignore lines or Close finish early.
    /// </summary>
    public void Open()
    {
        _generation++;
        _lastSubtitle = null;
        _leftCharId = _rightCharId = _lastTalkingCharId = "";
        var subtitle = _controls?._subtitle;
        if (subtitle != null)
        {
            // Removing the handlers first keeps one subscription each, even if Open runs twice
            // without a Close between; removing a handler that is not there does nothing.
            subtitle.PhraseStarted -= OnPhraseStarted;
            subtitle.PhraseFinished -= OnPhraseFinished;
            subtitle.PhraseStarted += OnPhraseStarted;
            subtitle.PhraseFinished += OnPhraseFinished;
        }
        _isLastSubtitle = false;
        _isOpen = true;
        _closeCallback = null;
        _controls?.HidePanel(true);
        _uiRoot?.SetActive(false);
        _isHiding = false;
        _hideDone = false;
        _skipAll = false;
        DecorationsOff();
        _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.META_DIALOG_STARTED));
    }

    /// <summary>
    /// The callback runs at once or, when an end node's slide is still under way, from the end of
    /// that slide. The caller must therefore not assume that the UI is gone when this returns.
    /// </summary>
    public void Close(Action closed)
    {
        var subtitle = _controls?._subtitle;
        if (subtitle != null)
        {
            subtitle.PhraseStarted -= OnPhraseStarted;
            subtitle.PhraseFinished -= OnPhraseFinished;
        }
        _closeCallback = closed;
        HideLastCharTalkingBadge();
        // A skip, a finished slide, or a stop that never reached an end node closes at once.
        if (_skipAll || _hideDone || !_isHiding) FinishClose();
    }

    private void FinishClose()
    {
        _controls?.HidePanel(true);
        _uiRoot?.SetActive(false);
        _isOpen = false;
        // The field is emptied before the call, so the callback runs once and may itself open or
        // close the UI without its new state being overwritten here.
        var callback = _closeCallback;
        _closeCallback = null;
        callback?.Invoke();
    }

    public void ShowSubtitle(Subtitle subtitle) => SetSubtitle(subtitle, true);

    public void HideSubtitle(Subtitle subtitle) => SetSubtitle(subtitle, false);

    public void ShowAlert(string message, float duration) { }

    /// <summary>
    /// The order of the checks matters: end nodes first, then everything that arrives during the
    /// slide, then hiding, then silent lines. Past the first check the entry has at least one link,
    /// which FirstLinked needs.
    /// </summary>
    public void SetSubtitle(Subtitle subtitle, bool show)
    {
        var entry = subtitle.Entry;
        // Tested before show is looked at, so whichever call comes first for an end node, show or
        // hide, starts the slide, and _isHiding keeps a second one from starting.
        if (!_isHiding && entry.Links.Count == 0)
        {
            _isHiding = true;
            // Captured by the callback below: if the slide starts in generation 3 and Open raises
            // the count to 4 before it ends, the callback leaves the new conversation alone.
            int generation = _generation;
            HideChars(() =>
            {
                if (generation != _generation) return;
                // Set before anything that can lead to Close, so that a Close caused by going on
                // from here finishes at once instead of waiting for a slide that is already over.
                _hideDone = true;
                _controls?.HidePanel(false);
                if (_closeCallback != null) { FinishClose(); return; }
                // An end node with text waits for a tap that never comes: go on for it.
                if (_runtime is { IsConversationActive: true } r && r.CurrentEntry == entry) r.Continue();
            });
            return;
        }
        if (_isHiding) return;
        if (!show)
        {
            _controls?._subtitle?.ClearSubtitle();
            return;
        }
        string sequence = entry.Sequence.Trim();
        if (entry.DialogueText.Length == 0 && (IsSilentSequence(sequence) || sequence.Contains(_cutsceneMarker, StringComparison.Ordinal)))
        {
            if (sequence.Contains(_cutsceneMarker, StringComparison.Ordinal))
            {
                HideLastCharTalkingBadge();
                // Forgetting the speaker makes the next spoken line show a badge again, even if
                // the same actor goes on talking after the cutscene.
                _lastTalkingCharId = "";
            }
            // Before the first spoken line the panel goes at once, so nothing flashes up; after
            // one it stays until the end of the frame.
            _controls?.HidePanel(_lastSubtitle == null);
            return;
        }
        var next = FirstLinked(subtitle.Conversation, entry);
        // Looks one entry ahead along the first link only: a silent follower marks this as the
        // last spoken line. It must be set before the text is handed over below, because
        // PhraseStarted is raised inside that call and reads it.
        _isLastSubtitle = next != null && next.DialogueText.Length == 0 && IsSilentSequence(next.Sequence.Trim());
        _lastSubtitle = subtitle;
        DisplayChars(subtitle);
        // Also switches the subtitle controls on, which fetches the signal bus and hooks the end
        // of typing; both have to be in place before the typing starts.
        _controls?.ShowPanel();
        _uiRoot?.SetActive(true);
        _controls?._subtitle?.SetSubtitle(subtitle);
    }

    private static bool IsSilentSequence(string sequence) => sequence == _continueSequence || sequence == _noneSequence;

    /// <summary>
    /// Returns the entry behind the first link. A negative conversation id means the current
    /// conversation; any other id is looked up in the runtime's databases in order, and the first
    /// that has it wins. Null means no such conversation was found.
    /// </summary>
    private DialogueEntry? FirstLinked(DialogueConversation conversation, DialogueEntry entry)
    {
        var link = entry.Links[0];
        if (link.DestinationConversationId < 0 || link.DestinationConversationId == conversation.Id) return conversation.Entry(link.DestinationEntryId);
        if (_runtime == null) return null;
        foreach (var db in _runtime.Databases)
            if (db.Conversation(link.DestinationConversationId) is { } other) return other.Entry(link.DestinationEntryId);
        return null;
    }

    /// <summary>The player taps: the runtime goes on to the next line.</summary>
    public void OnContinue()
    {
        // During the slide a tap is dropped, since the end of the slide moves the runtime on by
        // itself.
        if (_isHiding) return;
        _runtime?.Continue();
    }

    public void SkipDialog()
    {
        // Raised before the stop, so that Close already sees it if the runtime calls it from
        // within StopConversation, and does not wait for a slide.
        _skipAll = true;
        _runtime?.StopConversation();
    }

    private void DisplayChars(Subtitle subtitle)
    {
        // The entry's field says which side the speaker stands on; the listener takes the other.
        // The speaker is thus the talking side in both cases.
        bool actorLeft = Vela.Brindle.Models.Utils.DialogField.IsTrue(subtitle.Entry.Fields, "IsActorAtLeftSide");
        var left = actorLeft ? subtitle.Speaker : subtitle.Listener;
        var right = actorLeft ? subtitle.Listener : subtitle.Speaker;
        DisplayChar(left, _leftCharUI, _leftCharId, actorLeft);
        DisplayChar(right, _rightCharUI, _rightCharId, !actorLeft);
        // Stored only after both sides are drawn, because DisplayChar needs the names of the
        // previous line.
        _leftCharId = left?.Name ?? "";
        _rightCharId = right?.Name ?? "";
    }

    private void DisplayChar(DialogueActor? actor, CharUI side, string previousName, bool talking)
    {
        bool hasActor = actor != null && actor.Name.Length > 0;
        side.ActiveElements?.SetActive(hasActor);
        if (!hasActor) return;
        // The display name is used whenever the field exists; the internal name, which also finds
        // the map actor, is the fallback.
        if (side.Name != null) side.Name.Text = actor!.Fields.TryGetValue(DisplayNameField, out var display) ? display : actor.Name;
        if (side.Image != null)
        {
            var sprite = PortraitOf(actor!);
            side.Image.Sprite = sprite;
            if (sprite != null && side.Image.RectTransform is { } rt) rt.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
        }
        side.TalkingElements?.SetActive(talking);
        // An actor who was already on this side grows or shrinks over 0.3 s; a newcomer gets the
        // final size and colour at once, so the old picture's state is not seen changing on a new
        // face.
        float time = previousName == actor!.Name ? _charAnimTime : 0f;
        var scale = talking ? _charTalkingImageScale : _charListeningImageScale;
        var colour = talking ? _charTalkingImageColor : _charListeningImageColor;
        if (side.Image != null) AnimatePortrait(side.Image, scale, colour, time);
        // Consecutive lines by one speaker keep the same badge; it is replaced only when the name
        // changes.
        if (talking && actor.Name != _lastTalkingCharId)
        {
            _talkingBadgeShowTween?.Kill(true);
            _talkingBadgeHideTween?.Kill(true);
            HideLastCharTalkingBadge();
            ShowCharTalkingBadge(actor.Name);
        }
    }

    private void AnimatePortrait(UIImage image, Vector3 scale, Color colour, float time)
    {
        var t = image.Transform;
        if (time <= 0 || Tweens == null)
        {
            // Keeps the mirroring: a portrait at X scale -1 that starts listening ends at -0.8,
            // not 0.8. A scale of 0 has no sign and counts as positive, as otherwise the portrait
            // would stay at zero width.
            t.LocalScale = new Vector3(scale.X * MathF.Sign(t.LocalScale.X == 0 ? 1 : t.LocalScale.X), scale.Y, scale.Z);
            image.Color = colour;
            return;
        }
        float sign = MathF.Sign(t.LocalScale.X == 0 ? 1 : t.LocalScale.X);
        Tweens.Scale(() => t.LocalScale, v => t.LocalScale = v, new Vector3(scale.X * sign, scale.Y, scale.Z), time).SetTarget(image);
        Tweens.Colour(() => new Vector4(image.Color.R, image.Color.G, image.Color.B, image.Color.A), v => image.Color = new Color(v.X, v.Y, v.Z, v.W), new Vector4(colour.R, colour.G, colour.B, colour.A), time).SetTarget(image);
    }

    /// <summary>The actor's portrait: the texture its "Portrait" field names (portraits are 360 x 440).</summary>
    public static Sprite? PortraitOf(DialogueActor actor, string emotion = "")
    {
        // A missing or empty field gives null, which DisplayChar assigns as it is, clearing the
        // previous actor's picture.
        if (!actor.Fields.TryGetValue(PortraitField, out var texture) || texture.Length == 0) return null;
        return new Sprite(EmotionPortrait(texture, emotion), new Brindle.Platform.Core.Rect(0, 0, 360, 440)) { Pivot = new Vector2(0, 0) };
    }

    /// <summary>
    /// The picture of a portrait in a mood: "portraits/granny.png" in "worried" is
    /// "portraits/granny_worried.png". No mood, or one that is not a plain name, keeps the portrait.
    /// </summary>
    public static string EmotionPortrait(string portrait, string emotion)
    {
        if (string.IsNullOrEmpty(emotion)) return portrait;
        if (!Data.LevelAllData.IsPlainName(emotion))
        {
            Log.Warning($"[Dialogue] the mood \"{emotion}\" is not a plain name; the plain portrait shows");
            return portrait;
        }
        string extension = Path.GetExtension(portrait);
        // Cuts the extension off the end and puts it back after the mood. A name without an
        // extension loses nothing: "granny" in "worried" gives "granny_worried".
        return portrait[..^extension.Length] + "_" + emotion + extension;
    }

    public void ShowCharTalkingBadge(string actorName)
    {
        var actor = _questManager?.GetDialogueActor(actorName);
        if (actor == null || _talkingBadge == null) return;
        _lastTalkingCharId = actorName;
        // The template is switched off before it is copied; the copy is placed and shrunk to
        // nothing first and switched on last, so it does not appear at full size or in the wrong
        // place.
        _talkingBadge.SetActive(false);
        var badge = GameObject.Instantiate(_talkingBadge, actor.GameObject);
        // A map actor brings its own height; any other kind of actor uses the height set on this
        // UI. The badge is a child of the actor and so moves with it.
        badge.Transform.LocalPosition = new Vector3(0, actor is Assets.Meta.MapDialogueActor map ? map.BadgePosY : BadgePosY, 0);
        badge.Transform.LocalScale = new Vector3(0, 0, 1);
        badge.SetActive(true);
        _lastTalkingBadge = badge;
        _talkingBadgeShowTween = Tweens?.Scale(() => badge.Transform.LocalScale, v => badge.Transform.LocalScale = v, Vector3.One, _talkingBadgeShowTime)
            .SetEase(Ease.OutCubic).SetTarget(badge);
    }

    public void HideLastCharTalkingBadge()
    {
        if (_lastTalkingCharId.Length == 0) return;
        var badge = _lastTalkingBadge;
        // Cleared before the shrinking starts, so a second call does nothing, and a new speaker's
        // badge can take the field while the local variable still leads the old one to its
        // destruction.
        _lastTalkingBadge = null;
        // As a child of the actor, the badge may already have been destroyed along with it.
        if (badge == null || !badge.IsAlive) return;
        if (Tweens == null) { GameObject.Destroy(badge); return; }
        _talkingBadgeHideTween = Tweens.Scale(() => badge.Transform.LocalScale, v => badge.Transform.LocalScale = v, new Vector3(0, 0, 1), _talkingBadgeShowTime)
            .SetEase(Ease.InCubic).SetTarget(badge).OnComplete(() => GameObject.Destroy(badge));
    }

    private bool IsBeforeLevelStart()
    {
        // Besides the last spoken line, this needs a current quest of the match-3 type whose state
        // is Initial or Active.
        if (!_isLastSubtitle || _questManager == null || _questManager.CurrentQuestId.Length == 0) return false;
        var quest = _questManager.GetCurrentQuest();
        // The "or" belongs to the pattern, so both states are tested together with the type; a
        // missing quest fails the first half and its state is not read.
        return quest?.Data?.Type == QuestType.Match3 && quest.State is QuestState.Initial or QuestState.Active;
    }

    private IEnumerable<RectTransform> Gradients()
    {
        foreach (var r in new[] { _backgroundGradientLeft, _backgroundGradientRight, _backgroundBubbleFillLeft, _backgroundBubbleFillRight })
            if (r != null) yield return r;
    }

    private void DecorationsOff()
    {
        _nextPhraseIcon?.GameObject.SetActive(false);
        _startLevelLabel?.GameObject.SetActive(false);
        foreach (var r in Gradients()) r.GameObject.SetActive(false);
    }

    private void OnPhraseStarted()
    {
        // The bobbing loops without end, so it has to be killed here before the icon or label is
        // switched off.
        _phraseFinishedTween?.Kill();
        _gradientBeforeM3LevelTween?.Kill();
        DecorationsOff();
        if (!IsBeforeLevelStart() || Tweens == null) return;
        var images = Gradients().Select(r => r.GetComponent<UIImage>()).Where(i => i != null).Cast<UIImage>().ToList();
        var sequence = Tweens.Sequence();
        sequence.AppendCallback(() =>
        {
            // Made transparent before being switched on, so the gradients do not flash at their
            // old strength.
            foreach (var i in images) i.Alpha = 0;
            foreach (var r in Gradients()) r.GameObject.SetActive(true);
        });
        for (int k = 0; k < images.Count; k++)
        {
            var image = images[k];
            var fade = Tweens.Fade(() => image.Alpha, a => image.Alpha = a, 0.7f, 0.3f);
            // The first fade is appended and the others joined to it, so all run side by side:
            // four images take 0.3 s together, not 1.2 s.
            if (k == 0) sequence.Append(fade); else sequence.Join(fade);
        }
        sequence.SetTarget(this);
        _gradientBeforeM3LevelTween = sequence;
    }

    private void OnPhraseFinished()
    {
        _phraseFinishedTween?.Kill();
        bool level = IsBeforeLevelStart();
        var target = level ? _startLevelLabel : _nextPhraseIcon;
        if (target == null) return;
        var group = target.GetComponent<CanvasGroup>();
        // The label swings along X between -60 and -40, the icon along Y between 40 and 22. The
        // other coordinate keeps the template's value.
        float from = level ? -60 : 40, to = level ? -40 : 22;
        var pos = target.AnchoredPosition;
        target.AnchoredPosition = level ? new Vector2(from, pos.Y) : new Vector2(pos.X, from);
        if (group != null) group.Alpha = 0;
        target.GameObject.SetActive(true);
        if (Tweens == null) return;
        // Yoyo with -1 loops goes there and back, 0.3 s each way, until the next phrase kills it.
        var bob = Tweens.Value(from, to, 0.3f, v =>
        {
            var p = target.AnchoredPosition;
            target.AnchoredPosition = level ? new Vector2(v, p.Y) : new Vector2(p.X, v);
        }).SetEase(Ease.InCubic).SetLoops(-1, LoopType.Yoyo).SetTarget(target);
        if (group != null) Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, 0.3f).SetTarget(group);
        _phraseFinishedTween = bob;
    }

    /// <summary>Both portraits slide off to their sides in 0.3 s, then come back to their places (hidden) and the callback runs.</summary>
    public void HideChars(Action callback)
    {
        var left = _leftImage?.RectTransform;
        var right = _rightImage?.RectTransform;
        // With nothing to animate the callback runs before this method returns, so a caller must
        // have its state set before calling.
        if (left == null || right == null || Tweens == null) { callback(); return; }
        Vector2 leftPos = left.AnchoredPosition, rightPos = right.AnchoredPosition;
        left.Pivot = new Vector2(1, left.Pivot.Y);
        right.Pivot = new Vector2(1, right.Pivot.Y);
        // Moving the pivot to the right edge alone would shift the picture left by its scaled
        // width; adding that width holds it still. A 360 wide portrait resting at 0 with scale 1
        // starts from 360, and reaching 0 puts it wholly left of that point.
        left.AnchoredPosition = new Vector2(leftPos.X + left.SizeDelta.X * left.LocalScale.X, leftPos.Y);
        right.AnchoredPosition = new Vector2(rightPos.X - right.SizeDelta.X * right.LocalScale.X, rightPos.Y);
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.Value(left.AnchoredPosition.X, 0, _charsHideTime, x => left.AnchoredPosition = new Vector2(x, left.AnchoredPosition.Y)));
        sequence.Join(Tweens.Value(right.AnchoredPosition.X, 0, _charsHideTime, x => right.AnchoredPosition = new Vector2(x, right.AnchoredPosition.Y)));
        sequence.AppendCallback(() =>
        {
            // The X pivot returns to 0, not to a saved value, so the template's portraits are
            // expected to rest at 0. The places are restored before the callback, ready for the
            // next conversation.
            left.Pivot = new Vector2(0, left.Pivot.Y);
            right.Pivot = new Vector2(0, right.Pivot.Y);
            left.AnchoredPosition = leftPos;
            right.AnchoredPosition = rightPos;
            callback();
        });
        sequence.SetTarget(this);
    }
}

/// <summary>The panel of the location conversation UI.</summary>
public class MetaDialogControls : Component
{
    public GameObject? _panel;
    public MetaDialogSubtitleControls? _subtitle;

    /// <summary>
    /// Both names lead to the same controls, so there is one text field whoever is speaking.
    /// </summary>
    public MetaDialogSubtitleControls? npcSubtitleControls => _subtitle;
    public MetaDialogSubtitleControls? pcSubtitleControls => _subtitle;

    public void SetActive(bool value)
    {
        if (value) ShowPanel();
        else HidePanel(false);
    }

    public void ShowPanel()
    {
        _panel?.SetActive(true);
        _subtitle?.SetActive(true);
    }

    /// <summary>Hides the panel at once, or at the end of the current frame.</summary>
    public void HidePanel(bool instantly)
    {
        // Without an engine there is no frame end to wait for, so the panel is hidden at once;
        // this also guarantees the engine that EndOfFrame relies on.
        if (instantly || Engine == null) { _panel?.SetActive(false); return; }
        var panel = _panel;
        EndOfFrame(panel);
    }

    private async void EndOfFrame(GameObject? panel)
    {
        // Nobody can await an async void method, so a failure has to be caught and logged here.
        try
        {
            await Brindle.Platform.Routines.Awaitable.EndOfFrame(Engine!.MainThread);
            // The panel may have been destroyed while waiting.
            if (panel != null && panel.IsAlive) panel.SetActive(false);
        }
        catch (Exception e) { Log.Error($"[Dialogue] hiding the panel failed: {e.Message}"); }
    }
}

/// <summary>The line of the location conversation UI, typed out with a typing sound.</summary>
public class MetaDialogSubtitleControls : Component
{
    public const string TypingSoundId = "dialog_text_appear";
    /// <summary>Characters per line before the text wraps.</summary>
    public int WrapColumns = 46;

    public UIText? Text;
    public TypewriterEffect? TypewriterEffect;

    /// <summary>
    /// The empty delegate lets the event be raised without a null check when nobody listens.
    /// </summary>
    public event Action PhraseStarted = delegate { };
    public event Action PhraseFinished = delegate { };

    private DialogueActor? _charInfo;
    private SignalBus? _signalBus;
    private bool _hooked;

    public DialogueActor? Speaker => _charInfo;

    public void SetActive(bool value)
    {
        _signalBus ??= ContainerHelpers.SceneContainer?.TryResolve<SignalBus>();
        if (TypewriterEffect != null)
        {
            // SetActive(true) comes with each spoken line, so the flag keeps StopSound hooked just
            // once; otherwise the end of one line would be reported several times.
            if (value && !_hooked) { TypewriterEffect.Ended += StopSound; _hooked = true; }
            else if (!value && _hooked) { TypewriterEffect.Ended -= StopSound; _hooked = false; }
        }
        Text?.GameObject.SetActive(value);
    }

    public bool hasText => true;

    public void ShowPanel() => Text?.GameObject.SetActive(true);
    public void HidePanel() => Text?.GameObject.SetActive(false);

    public void SetSubtitle(Subtitle? subtitle)
    {
        // An entry without links is an end node and leaves the text as it was, while an empty line
        // below clears it. Neither raises the phrase events.
        if (subtitle == null || Text == null || subtitle.Entry.Links.Count == 0) return;
        _charInfo = subtitle.Speaker;
        if (subtitle.FormattedText.Length == 0) { Text.Text = ""; return; }
        bool typing = TypewriterEffect is { Enabled: true };
        if (typing)
        {
            TypewriterEffect!.StartOnEnable = false;
            bool wasTyping = TypewriterEffect.IsPlaying;
            TypewriterEffect.Stop();
            // The previous line's end already stopped the sound when it was typed out.
            if (!wasTyping) StopSound();
        }
        string text = SetFormattedText(subtitle.FormattedText);
        // Without an enabled typewriter the whole line appears at once, with no sound and no
        // phrase events, so the decorations tied to them do not change.
        if (!typing) { Text.Text = text; return; }
        TypewriterEffect!.StartTyping(text, 0);
        _signalBus?.TryFire(new PlaySoundSignal(SMSoundName.META_DIALOG_TEXT_APPEARING, TypingSoundId));
        // Raised last on purpose: StopSound above can raise PhraseFinished, which shows the
        // next-phrase icon, and this event then switches it off again for the new line.
        PhraseStarted();
    }

    /// <summary>The line as shown: wrapped at <see cref="WrapColumns"/>.</summary>
    public string SetFormattedText(string text) => Wrap(text, WrapColumns);

    public string GetText() => Text?.Text ?? "";

    public void StopSound()
    {
        // Uses the id under which SetSubtitle started the sound; the two must stay equal for the
        // stop to find it.
        _signalBus?.TryFire(new StopMusicSignal { id = TypingSoundId });
        PhraseFinished();
    }

    public void ClearSubtitle()
    {
        if (Text != null) Text.Text = "";
    }

    /// <summary>
    /// Breaks only at spaces, filling each line as far as it goes. With 10 columns "the quick brown
    /// fox" becomes "the quick" (9) and "brown fox" (9), because adding "brown" to the first would
    /// make 15. A word longer than the limit gets its own line uncut, and a limit of 0 or less
    /// turns wrapping off.
    /// </summary>
    public static string Wrap(string text, int columns)
    {
        if (columns <= 0 || text.Length <= columns) return text;
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            // The 1 is the space that would join the word to the line.
            if (line.Length > 0 && line.Length + 1 + word.Length > columns) { lines.Add(line.ToString()); line.Clear(); }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join("\n", lines);
    }
}

/// <summary>The continue button: a tap while typing shows the whole line; otherwise it goes on.</summary>
public class MetaDialogContinueButton : Component
{
    public MetaDialogUI? dialogueUI;
    public TypewriterEffect? typewriterEffect;
    private SignalBus? _signalBus;

    protected override void Awake()
    {
        _signalBus = ContainerHelpers.SceneContainer?.TryResolve<SignalBus>();
        // References set in the template win; the search up the parents is only the fallback.
        dialogueUI ??= GameObject.GetComponentInParent<MetaDialogUI>();
        // Inactive objects are included because MetaDialogUI switches its root off in Awake, which
        // may already have run.
        typewriterEffect ??= dialogueUI?.GameObject.GetComponentInChildren<TypewriterEffect>(includeInactive: true);
        GetComponent<UIButton>()?.OnClick.AddListener(OnFastForward);
    }

    public void OnFastForward()
    {
        if (typewriterEffect is { IsPlaying: true })
        {
            typewriterEffect.Stop();
            _signalBus?.TryFire(new StopMusicSignal { id = MetaDialogSubtitleControls.TypingSoundId });
            // The tap is used up here, so the player sees the full line and needs a second tap to
            // move on.
            return;
        }
        dialogueUI?.OnContinue();
    }
}
