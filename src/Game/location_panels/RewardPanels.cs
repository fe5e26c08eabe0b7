/*
 * Drives two popups: the quest reward and the notice that the content is finished. The reward
 * mediator only reads the profile, where the food already is, so on attach it sets the counter
 * back by the reward. Closing starts a sequence in which flights set off one after another, each
 * adding its share to the counter on landing, and only its last step fires the close signal. The
 * shown value and the animating flag carry state between these steps. The second popup scales in
 * and closes at once. Both work without a tween engine by jumping to the end state.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The food a quest gave (already in the profile): the amount, and on close up to five food items
/// flying into the counter, which then shows the profile's food.
/// </summary>
public class LocationQuestRewardMediator : UIMediator
{
    public const string ViewKey = "ui_location_quest_reward_panel";
    public const int MaxFlights = 5;
    public const string GlowChild = "CoinGlow_p";
    public const string IconChild = "Icon";

    public class Data : MediatorData
    {
        public int RewardCount;
    }

    private LocationQuestRewardPanelView? _view;
    /// <summary>
    /// Hides the base class's field of the same name with a typed one. AttachView fills it from the
    /// base field, and data that is missing or of another type becomes a reward of 0.
    /// </summary>
    private new Data? _data;
    private bool _isAnimatingRewards;
    private int _foodCount;
    private Sequence? _sequence;
    [Inject(Optional = true)] private TweenEngine? _tweens = null;

    public LocationQuestRewardPanelView? View => _view;
    public bool IsAnimatingRewards => _isAnimatingRewards;
    /// <summary>The value the counter shows.</summary>
    public int FoodCount => _foodCount;

    /// <summary>
    /// What each flight carries: min(reward, 5) flights of reward / flights, the last one with the
    /// rest, so they add up to the reward. Nothing flies for a reward of 0 or less.
    /// </summary>
    public static int[] FlightShares(int reward)
    {
        if (reward <= 0) return Array.Empty<int>();
        // A reward of 13 gives n = 5 and share = 13 / 5 = 2, so the flights carry 2, 2, 2, 2 and
        // 13 - 4 * 2 = 5. A reward of 3 gives three flights of 1. As n is never above the reward,
        // share is at least 1 and no flight is empty.
        int n = Math.Min(reward, MaxFlights);
        int share = reward / n;
        var shares = new int[n];
        for (int i = 0; i < n; i++) shares[i] = i < n - 1 ? share : reward - (n - 1) * share;
        return shares;
    }

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnTryClose = RewardCloseHandler;
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as LocationQuestRewardPanelView ?? throw new InvalidOperationException("the reward panel's template has no LocationQuestRewardPanelView");
        // Must run before SetData, which reads the reward from this field and the widgets from
        // _view.
        _data = base._data as Data ?? new Data();
        SetData();
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        // The continue button shares the close handler, so AttachProcessToDelegate has to run
        // first; otherwise the button gets no listener.
        if (OnTryClose != null) _view?._continueButton?.OnClick.AddListener(OnTryClose);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        _view?._continueButton?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        // Killed before the view is let go, because its steps use the view's objects and its last
        // step fires the close signal.
        _sequence?.Kill();
        _sequence = null;
        base.Dispose();
        _view = null;
    }

    private void SetData()
    {
        var v = _view!;
        int reward = _data!.RewardCount;
        v._resourcesPanel?.GameObject.SetActive(false);
        if (v._rewardCountText != null) v._rewardCountText.Text = reward.ToString(CultureInfo.InvariantCulture);
        if (v._resourcesPanel is { } panel)
        {
            // The panel is placed at a height of 250 while still hidden, then shown and slid to 0
            // in 0.3 seconds. Without a tween engine it is set to 0 directly.
            panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, 250);
            panel.GameObject.SetActive(true);
            if (_tweens != null) _tweens.AnchoredPosition(() => panel.AnchoredPosition, p => panel.AnchoredPosition = p, new Vector2(panel.AnchoredPosition.X, 0), 0.3f).SetTarget(v.GameObject);
            else panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, 0);
        }
        _isAnimatingRewards = false;
        int food = userProfileManager?.IsReady == true ? userProfileManager.FoodCount : 0;
        // The flights count up to the profile's food; a reward that took food away (or none) shows the profile as it is.
        _foodCount = reward > 0 ? food - reward : food;
        ShowCounter();
    }

    private void ShowCounter()
    {
        if (_view?._foodCounter is { } counter) counter.Text = _foodCount.ToString(CultureInfo.InvariantCulture);
    }

    private void RewardCloseHandler()
    {
        // The flag stays set until SetData runs again, so further presses during the animation
        // neither start a second sequence nor count the reward twice.
        if (_isAnimatingRewards) return;
        _isAnimatingRewards = true;
        signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        AnimateRewards(() => signalBus.Fire(new CloseLocationQuestRewardPanelSignal()));
    }

    private void AnimateRewards(Action callback)
    {
        var shares = FlightShares(_data?.RewardCount ?? 0);
        // Without animation the shares are added in one go and the callback closes the popup at
        // once.
        if (_tweens == null || _view == null)
        {
            foreach (int s in shares) _foodCount += s;
            ShowCounter();
            callback();
            return;
        }
        // Flights start 0.4 seconds apart. With five, the last starts at 0.1 + 4 * 0.4 = 1.7 and
        // the panel slides out from 0.1 + 5 * 0.4 + 0.7 = 2.8, which leaves 1.1 seconds for a
        // flight of 0.45 and a fade of 0.3. The popup closes at about 3.1. With no flights the
        // waits still run, about 1.1 seconds in all.
        var seq = _tweens.Sequence();
        seq.SetTarget(_view.GameObject);
        seq.AppendInterval(0.1f);
        foreach (int share in shares)
        {
            int amount = share;
            seq.AppendCallback(() => FlyFoodToCounter(amount));
            seq.AppendInterval(0.4f);
        }
        seq.AppendInterval(0.7f);
        if (_view._resourcesPanel is { } panel)
            seq.Append(_tweens.AnchoredPosition(() => panel.AnchoredPosition, p => panel.AnchoredPosition = p, new Vector2(panel.AnchoredPosition.X, 250), 0.3f));
        seq.AppendCallback(callback);
        _sequence = seq;
    }

    private void FlyFoodToCounter(int amount)
    {
        var v = _view;
        // With nothing to fly the share is still counted, so the counter ends at the same total.
        if (v?._flyingFood is not { } template || _tweens == null)
        {
            _foodCount += amount;
            ShowCounter();
            return;
        }
        // The copy goes under the template's parent, so it starts from the template's place; the
        // template itself stays hidden for the next flight.
        var copy = GameObject.Instantiate(template, template.Parent);
        copy.SetActive(true);
        copy.FindChild(GlowChild)?.SetActive(false);
        // Without both positions there is no path to follow, so the copy arrives at once and its
        // share is counted there.
        if (copy.Transform is not RectTransform rect || v._flyingFoodTargetPos?.Transform is not RectTransform target)
        {
            Arrive(copy, amount);
            return;
        }
        var start = rect.AnchoredPosition;
        var from = new Vector3(rect.PivotPoint, 0);
        var to = new Vector3(target.PivotPoint, 0);
        var path = global::VisualStepState.GetListPathOffsetPercent(from, to, 0.12f, true);
        // The path runs in canvas units; the copy moves by the same offset from where it started.
        _tweens.Path(() => new Vector3(rect.PivotPoint, 0),
                p => rect.AnchoredPosition = start + new Vector2(p.X - from.X, p.Y - from.Y), path, 0.45f)
            .SetTarget(copy)
            .OnComplete(() => Arrive(copy, amount));
    }

    /// <summary>
    /// Ends one flight: plays the sound, shows the glow, shrinks and fades the copy, and adds the
    /// share. The share is added even if the copy is already gone, so the total does not depend on
    /// the picture.
    /// </summary>
    private void Arrive(GameObject copy, int amount)
    {
        signalBus.TryFire(new PlaySoundSignal(SMSoundName.COINS_FLYING_TO_UI));
        copy.FindChild(GlowChild)?.SetActive(true);
        if (_tweens != null && copy.IsAlive)
        {
            var t = copy.Transform;
            // Shrinks to 0.67 of the current scale, so a copy at 0.5 ends at 0.335. Shrinking,
            // fading and the delayed destroy all take 0.3 seconds, so the copy goes as it fades
            // out.
            _tweens.Scale(() => t.LocalScale, s => t.LocalScale = s, 0.67f * t.LocalScale.X, 0.3f).SetTarget(copy);
            if (copy.FindChild(IconChild)?.GetComponent<UIImage>() is { } icon)
                _tweens.Fade(() => icon.Alpha, a => icon.Alpha = a, 0f, 0.3f).SetTarget(copy);
            GameObject.Destroy(copy, 0.3f);
        }
        else if (copy.IsAlive) GameObject.Destroy(copy);
        _foodCount += amount;
        ShowCounter();
    }
}

/// <summary>The reward panel's widgets; the flying item is a hidden template copied for each flight.</summary>
public class LocationQuestRewardPanelView : UIView
{
    public UIImage? _rewardIcon;
    public UIText? _rewardCountText;
    public UIButton? _continueButton;
    /// <summary>
    /// The mediator shows the copies it makes of this object, not the object itself.
    /// </summary>
    public GameObject? _flyingFood;
    public GameObject? _flyingFoodTargetPos;
    public UIText? _foodCounter;
    public RectTransform? _resourcesPanel;

    public UIImage? RewardIcon => _rewardIcon;
    public UIText? RewardCountText => _rewardCountText;
    public UIButton? ContinueButton => _continueButton;
    public GameObject? FlyingFood => _flyingFood;
    public GameObject? FlyingFoodTargetPos => _flyingFoodTargetPos;
    public UIText? FoodCounter => _foodCounter;
    public RectTransform? ResourcesPanel => _resourcesPanel;
}

/// <summary>The message that there is nothing more to play yet; it pops in.</summary>
public class LocationContentFinishedMediator : UIMediator
{
    public const string ViewKey = "ui_location_content_finished_panel";

    private LocationContentFinishedPanelView? _view;
    [Inject(Optional = true)] private TweenEngine? _tweens = null;

    public LocationContentFinishedPanelView? View => _view;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnTryClose = () =>
        {
            signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
            signalBus.Fire(new CloseLocationContentFinishedPanelSignal());
        };
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as LocationContentFinishedPanelView ?? throw new InvalidOperationException("the content-finished panel's template has no LocationContentFinishedPanelView");
        if (_view._panelRoot is { } root)
        {
            // Starts from zero so that the first frame does not show the full panel. Without a
            // tween engine the scale must be set to one here, or the panel would stay invisible.
            root.LocalScale = Vector3.Zero;
            if (_tweens != null) _tweens.Scale(() => root.LocalScale, s => root.LocalScale = s, 1f, 0.11f).SetTarget(_view.GameObject);
            else root.LocalScale = Vector3.One;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }
}

/// <summary>
/// Holds the root that the mediator scales in; when it is null the popup appears without that
/// effect.
/// </summary>
public class LocationContentFinishedPanelView : UIView
{
    public RectTransform? _panelRoot;
    public RectTransform? PanelRoot => _panelRoot;
}

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>The quest reward popup's sub-state; the HUD slides away while it is open.</summary>
    public class LocationQuestRewardSubState : LocationPanelSubState<CloseLocationQuestRewardPanelSignal>
    {
        protected override bool HidesHud => true;
        protected override void OpenView() => mediator?.InitWithAddressable(LocationQuestRewardMediator.ViewKey, null, false);
    }

    /// <summary>The content-finished popup's sub-state; the HUD slides away while it is open.</summary>
    public class LocationContentFinishedSubState : LocationPanelSubState<CloseLocationContentFinishedPanelSignal>
    {
        protected override bool HidesHud => true;
        protected override void OpenView() => mediator?.InitWithAddressable(LocationContentFinishedMediator.ViewKey, null, false);
    }
}
