using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Brindle.Platform.Signals;
using Brindle.Platform.Templates;
using Brindle.Platform.UI;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.UserProfile;

/// <summary>Data handed to a panel when it opens.</summary>
public interface IMediatorData
{
}

/// <summary>The controller of one screen or panel: loads, shows and disposes its view.</summary>
public interface IMediator
{
    /// <summary>Loads the view template <paramref name="assetName"/> from an asset bundle, then shows it.</summary>
    void Init(string bundleName, string assetName, Action? action);

    /// <summary>Loads the view template by its key, then shows it. <paramref name="destroyAfterUse"/> has no effect.</summary>
    void InitWithAddressable(string assetName, Action? action, bool destroyAfterUse);

    void Dispose();

    void SetData(IMediatorData data);

    /// <summary>True while a load started by Init or InitWithAddressable has not finished.</summary>
    bool IsLoading();
}

/// <summary>
/// The base of every mediator. A view template loaded by key stays here for the run, so a
/// reopened screen costs one instantiation. A load ends with IsLoading false whatever its
/// outcome; a load overtaken by Dispose (or by a newer load) attaches nothing.
/// </summary>
public abstract class BaseMediator : IMediator
{
    /// <summary>The empty base of the panel data records.</summary>
    public class MediatorData : IMediatorData
    {
    }

    protected GameObject? viewContainer;
    protected GameObject? viewInstance;
    protected UIManager uiManager = null!;
    protected SignalBus signalBus = null!;
    protected BundlesManager? bundlesManager;
    protected UserProfileManager? userProfileManager;
    protected BaseView? view;
    protected TemplateHandle? handle;
    /// <summary>The key of the view template once loaded by key; null for bundle views.</summary>
    protected string? assetReference;
    protected IMediatorData? _data;
    protected bool _isLoading;

    [Inject(Optional = true)] protected TemplateLoader? templates;
    [Inject(Optional = true)] protected SceneManager? scenes;

    // Each load and each dispose takes a new number; a load whose number is no longer current stops.
    private int _loadVersion;

    [Inject]
    public virtual void Construct(UIManager uiManager, SignalBus signalBus, [Inject(Optional = true)] BundlesManager? bundlesManager,
        [Inject(Optional = true)] UserProfileManager? userProfileManager = null)
    {
        this.uiManager = uiManager;
        this.signalBus = signalBus;
        this.bundlesManager = bundlesManager;
        this.userProfileManager = userProfileManager;
    }

    /// <summary>The live view object, or null while none is shown.</summary>
    public GameObject? ViewInstance => viewInstance;

    public virtual void SetData(IMediatorData data) => _data = data;

    public virtual bool IsLoading() => _isLoading;

    public virtual void Init(string bundleName, string assetName, Action? action) => _ = RunBundleLoad(bundleName, assetName, action, null);

    public virtual void InitWithAddressable(string assetName, Action? action, bool destroyAfterUse) =>
        _ = RunKeyLoad(assetName, action, null);

    public abstract void AttachProcessToDelegate();

    /// <summary>Instantiates the template at the scene root and takes its view component.</summary>
    protected virtual void AttachView(GameObject viewContainer)
    {
        viewInstance = GameObject.Instantiate(viewContainer, scenes?.ActiveScene?.Root);
        view = viewInstance.GetComponent<BaseView>();
    }

    public abstract void AttachDelegateToListener();

    public virtual void Dispose()
    {
        CancelLoad();
        DetachDelegateFromListener();
        DetachProcessFromDelegate();
        if (viewInstance != null)
        {
            // The template stays loaded; only the instance goes.
            GameObject.Destroy(viewInstance);
            viewInstance = null;
        }
        view = null;
    }

    public abstract void DetachDelegateFromListener();

    public abstract void DetachProcessFromDelegate();

    /// <summary>Stops a load in progress: it will attach nothing and IsLoading is false from now.</summary>
    protected virtual void CancelLoad()
    {
        _loadVersion++;
        _isLoading = false;
    }

    private protected int BeginLoad()
    {
        _isLoading = true;
        return ++_loadVersion;
    }

    private protected bool IsCurrent(int version) => version == _loadVersion;

    private protected void EndLoad(int version)
    {
        if (IsCurrent(version)) _isLoading = false;
    }

    /// <summary>Loads from an asset bundle and shows the view.</summary>
    private protected async Task RunBundleLoad(string bundleName, string assetName, Action? action, Action<int>? finished)
    {
        int version = BeginLoad();
        try
        {
            AttachProcessToDelegate();
            GameObject? template = null;
            if (bundlesManager == null) Log.Error($"[UI] {GetType().Name}: no bundle loader to load '{assetName}' from '{bundleName}'");
            else
            {
                var loading = bundlesManager.LoadAsset(bundleName, assetName);
                if (loading != null) template = await loading;
            }
            if (!IsCurrent(version)) return;
            viewContainer = template ?? throw new InvalidOperationException($"no template '{assetName}' in bundle '{bundleName}' to instantiate");
            AttachView(viewContainer);
            AttachDelegateToListener();
            action?.Invoke();
        }
        catch (Exception e)
        {
            if (IsCurrent(version)) Log.Error($"[UI] {GetType().Name}: loading '{assetName}' from bundle '{bundleName}' failed: {e.Message}");
        }
        finally
        {
            finished?.Invoke(version);
            EndLoad(version);
        }
    }

    /// <summary>Loads by key (or reuses the template of an earlier successful load) and shows the view.</summary>
    private protected async Task RunKeyLoad(string assetName, Action? action, Action<int>? finished)
    {
        int version = BeginLoad();
        try
        {
            AttachProcessToDelegate();
            assetReference ??= assetName;
            GameObject? template;
            if (handle != null && handle.IsDone && handle.Result != null)
            {
                template = handle.Result;
            }
            else
            {
                if (templates == null)
                {
                    Log.Error($"[UI] {GetType().Name}: no template loader to load '{assetName}'");
                    return;
                }
                var loading = templates.LoadViewAsync(assetReference);
                handle = loading;
                template = await loading;
                if (template == null)
                {
                    // A failed load is not kept, so the next open tries again.
                    if (handle == loading) handle = null;
                    if (IsCurrent(version)) Log.Warning($"[UI] {GetType().Name}: loading '{assetName}' failed");
                    return;
                }
            }
            if (!IsCurrent(version)) return;
            viewContainer = template;
            AttachView(viewContainer);
            AttachDelegateToListener();
            action?.Invoke();
        }
        catch (Exception e)
        {
            if (IsCurrent(version)) Log.Error($"[UI] {GetType().Name}: showing '{assetName}' failed: {e.Message}");
        }
        finally
        {
            finished?.Invoke(version);
            EndLoad(version);
        }
    }
}

/// <summary>
/// The base of every panel: the panel goes under the current canvas (or a given parent) with
/// the dark backdrop directly behind it; taps are blocked while it loads by key; attaching
/// fires HUDHidedSignal and disposing fires HUDAppearSignal.
/// </summary>
public abstract class UIMediator : BaseMediator
{
    public const string WindowDisplayEvent = "UIWindowDisplay";

    protected new UIView? view;
    protected UIButton? darkBackBtn;
    protected Action? OnTryClose;
    private GameObject? _inputBlocker;

    [Inject(Optional = true)] protected Assets.EventTable? events;

    /// <summary>The backdrop's button while the panel is shown.</summary>
    public UIButton? DarkBackButton => darkBackBtn;

    public override void Init(string bundleName, string assetName, Action? action) => _ = RunBundleLoad(bundleName, assetName, action, null);

    public override void InitWithAddressable(string assetName, Action? action, bool destroyAfterUse)
    {
        (events ?? Assets.EventTable.Current).Trigger(WindowDisplayEvent, log: true);
        RemoveInputBlocker();
        var canvas = PanelParent(uiManager.CurrentCanvas?.GameObject);
        if (canvas != null) _inputBlocker = UIView.CreateInputBlocker(canvas);
        _ = RunKeyLoad(assetName, action, v => { if (IsCurrent(v)) RemoveInputBlocker(); });
    }

    public override void AttachProcessToDelegate() { }

    protected override void AttachView(GameObject viewContainer) => AttachView(viewContainer, uiManager.CurrentCanvas?.GameObject);

    protected virtual void AttachView(GameObject viewContainer, GameObject? parent)
    {
        viewInstance = GameObject.Instantiate(viewContainer, PanelParent(parent));
        view = viewInstance.GetComponent<UIView>();
        base.view = view;
        if (view == null) throw new InvalidOperationException($"{viewContainer.Name} has no panel view");
        // The backdrop's parent is the panel's parent, so it lands right behind the panel.
        if (viewInstance.Parent != null) darkBackBtn = view.GenerateDarkBackBtn(viewInstance.Parent);
        view.SignalBus = signalBus;
        signalBus.Fire(new HUDHidedSignal());
    }

    public override void AttachDelegateToListener()
    {
        if (OnTryClose != null) darkBackBtn?.OnClick.AddListener(OnTryClose);
        var close = view?.CloseButton ?? throw new InvalidOperationException($"{GetType().Name}: the panel view has no close button");
        if (OnTryClose != null) close.OnClick.AddListener(OnTryClose);
    }

    public override void Dispose()
    {
        signalBus.Fire(new HUDAppearSignal());
        RemoveInputBlocker();
        base.Dispose();
        if (darkBackBtn != null)
        {
            if (darkBackBtn.GameObject.IsAlive) GameObject.Destroy(darkBackBtn.GameObject);
            darkBackBtn = null;
        }
        view = null;
    }

    public override void DetachDelegateFromListener()
    {
        view?.CloseButton?.OnClick.RemoveAllListeners();
        darkBackBtn?.OnClick.RemoveAllListeners();
    }

    public override void DetachProcessFromDelegate() => OnTryClose = null;

    /// <summary>Closes the shown panel as its close button would (Escape); false when it has no close.</summary>
    public bool TryClose()
    {
        if (view == null || OnTryClose == null) return false;
        OnTryClose();
        return true;
    }

    /// <summary>The given parent while it lives, else the scene root: a panel never hangs outside the scene.</summary>
    private GameObject? PanelParent(GameObject? parent) =>
        parent != null && parent.IsAlive ? parent : scenes?.ActiveScene?.Root;

    private void RemoveInputBlocker()
    {
        if (_inputBlocker == null) return;
        // At once: the blocker must not swallow a tap in the rest of this frame.
        _inputBlocker.DestroyImmediate();
        _inputBlocker = null;
    }
}
