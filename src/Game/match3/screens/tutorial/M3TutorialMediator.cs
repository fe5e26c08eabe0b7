using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Scene;

/// <summary>
/// The tutorial hand ("Anim_tutorial_hand" of bundle "m3_gui"): the view is placed over the
/// board with the hand and the double-tap effect hidden until the tutorial script uses them.
/// </summary>
public class M3TutorialMediator : BaseMediator
{
    public const string BundleName = "m3_gui";
    public const string AssetName = "Anim_tutorial_hand";

    private M3TutorialView? _view;
    [Inject(Optional = true)] private Board? _board = null;

    public Action<Vela.Brindle.Models.Installers.BoardReady>? OnBoadReady;

    public M3TutorialView? View => _view;

    /// <summary>The hand controller of the shown view, or null.</summary>
    public TutorialHandController? Hand => _view?.GameObject.GetComponentInChildren<TutorialHandController>(true);

    public override void AttachProcessToDelegate() { }

    protected override void AttachView(GameObject viewContainer)
    {
        base.AttachView(viewContainer);
        _view = view as M3TutorialView;
        if (_view == null) return;
        _view.GameObject.SetActive(true);
        _view.board = _board;
        _view.Hand?.SetActive(false);
        _view.ParticleSystem?.GameObject.SetActive(false);
        var p = _board?.GetCellPosition(new Vector2Int(2, 1)) ?? Vector3.Zero;
        _view.Transform.Position = new Vector3(p.X, p.Y, -5f);
        // The controller looks for its view when it starts; give it the view now so the script can use it at once.
        Hand?.FindView();
    }

    public override void AttachDelegateToListener() { }

    public override void DetachDelegateFromListener() { }

    public override void DetachProcessFromDelegate() { }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }

    public void HandProcess() { }
}
