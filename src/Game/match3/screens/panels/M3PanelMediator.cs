using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The base of the panels shown inside a level: they open on the level's front canvas, read the
/// board, show goal pictures and speak the player's language.
/// </summary>
public abstract class M3PanelMediator : UIMediator
{
    [Inject(Optional = true)] protected Board? _board;
    [Inject(Optional = true)] protected Data.LevelAllData? _allData;
    [Inject(Optional = true)] protected LocalizationTable? _texts;
    [Inject(Optional = true)] protected ContentStore? _content;

    private SpriteLibrary? _sprites;

    protected SpriteLibrary? Sprites => _sprites ??= _content != null ? SpriteLibrary.Load(_content) : null;

    protected string T(string term) => _texts?.Get(term) ?? term;

    /// <summary>The view's own widgets are built and their texts put in the player's language.</summary>
    protected override void AttachView(GameObject viewContainer) =>
        AttachView(viewContainer, PanelKit.FrontCanvas(uiManager, scenes));

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        if (view is M3PanelView panel) panel.Localize(T);
    }

    /// <summary>Hides the shared backdrop: these panels bring their own or none.</summary>
    protected void HideBackdrop() => darkBackBtn?.GameObject.SetActive(false);

    protected void Tap() => signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));

    protected void LogEvent(string name) => signalBus.TryFire(new LogEventSignal(name));
}
