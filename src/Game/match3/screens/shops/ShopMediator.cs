using System.Globalization;
using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

/// <summary>
/// What the lives and booster shops share: the tap sound of their close, their texts and tweens,
/// the coin shop opened when coins are short, and the player's coins kept up while the panel is open.
/// </summary>
public abstract class ShopMediator<TClose> : UIMediator where TClose : notnull, new()
{
    public static readonly string TapSound = SMSoundName.BUTTON_TAP;

    [Inject(Optional = true)] protected LocalizationTable? _texts;
    [Inject(Optional = true)] protected ContentStore? _content;
    [Inject(Optional = true)] protected TweenEngine? _tweens;

    protected Action? OnNeedCoins;
    private Action<UserProfileUpdated>? _onProfile;

    /// <summary>The label of the player's coins on the panel, if it has one.</summary>
    protected abstract UIText? CoinsText { get; }

    protected string T(string? term) => string.IsNullOrEmpty(term) ? "" : (_texts ??= LocalizationTable.Load(_content)).Get(term);

    protected TweenEngine? Tweens => _tweens ?? scenes?.Engine?.Tweens;

    public override void AttachProcessToDelegate()
    {
        OnNeedCoins = () => signalBus.Fire(new OpenBankPanelSignal());
        OnTryClose = () =>
        {
            signalBus.TryFire(new PlaySoundSignal(TapSound));
            signalBus.Fire(new TClose());
        };
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        _onProfile = _ => RefreshCoins();
        signalBus.Subscribe(_onProfile);
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        if (_onProfile != null) signalBus.TryUnsubscribe(_onProfile);
        _onProfile = null;
    }

    public override void DetachProcessFromDelegate()
    {
        base.DetachProcessFromDelegate();
        OnNeedCoins = null;
    }

    protected void RefreshCoins()
    {
        if (CoinsText != null && userProfileManager is { IsReady: true } profile)
            CoinsText.Text = profile.CoinsCount.ToString(CultureInfo.InvariantCulture);
    }
}
