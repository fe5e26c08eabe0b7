using System.Numerics;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;

/// <summary>
/// Places the tutorial hand over board cells with a swipe or a double tap. The tutorial script
/// calls these; they do nothing until the hand has found its view (when it starts).
/// </summary>
public class TutorialHandController : Component
{
    public enum SwipeSide { TopDown = 0, DownTop = 1, LeftRight = 2, RightLeft = 3 }

    public Board? _board;
    public M3TutorialView? _view;

    protected override void Start() => FindView();

    /// <summary>Takes the view among the parents and its board.</summary>
    public void FindView()
    {
        _view = GameObject.GetComponentInParent<M3TutorialView>();
        _board = _view?.board;
    }

    public void FirstLevelActive1() => ActivateHand(true, new Vector2Int(6, 5), SwipeSide.TopDown);
    public void FirstLevelActive2() => ActivateHand(true, new Vector2Int(4, 2), SwipeSide.RightLeft);
    public void FirstLevelActive3() { }
    public void SecondLevelActive1() => ActivateHand(true, new Vector2Int(2, 4), SwipeSide.LeftRight);
    public void ThirdLevelActive1() => ActivateHand(true, new Vector2Int(6, 4), SwipeSide.LeftRight);
    public void SeventhLevelActive1() => ActivateHand(true, new Vector2Int(7, 8), SwipeSide.DownTop);
    public void TenthLevelActive1() => ActivateHand(true, new Vector2Int(3, 4), SwipeSide.LeftRight);

    /// <summary>The hand over a cell: swiping towards <paramref name="side"/> when shown, the double-tap effect when not.</summary>
    public void ActivateHand(bool show, Vector2Int cell, SwipeSide side)
    {
        Log.Info("Works");
        if (_view == null) return;
        MoveTo(cell, null);
        if (show) _view.HandAnimator?.SetTrigger(side.ToString());
        _view.Hand?.SetActive(show);
        SetTap(!show);
    }

    public void ActivateHand(bool show)
    {
        if (_view == null) return;
        _view.Hand?.SetActive(show);
    }

    /// <summary>The double-tap effect over cell (x, y) at depth z, the hand hidden; the reverse when not shown.</summary>
    public void ActiveDoubleTap(bool show, Vector3 target)
    {
        if (_view == null) return;
        MoveTo(new Vector2Int((int)target.X, (int)target.Y), target.Z);
        _view.Hand?.SetActive(!show);
        SetTap(show);
    }

    public void ActiveDoubleTap(bool show)
    {
        if (_view == null) return;
        _view.ParticleSystem?.Stop();
        SetTap(show);
    }

    private void SetTap(bool show)
    {
        var tap = _view?.ParticleSystem;
        if (tap == null) return;
        tap.GameObject.SetActive(show);
        if (show) tap.Play();
        else tap.Stop();
    }

    private void MoveTo(Vector2Int cell, float? z)
    {
        var t = _view!.Transform;
        var p = _board?.GetCellPosition(cell) ?? Vector3.Zero;
        t.Position = new Vector3(p.X, p.Y, z ?? t.Position.Z);
    }
}
