using Brindle.Platform.Scene;

/// <summary>
/// The dark mask of an ability's target preview on screen: the cell views' mask layer, the
/// outline's tint and the pet glow on the lit cells. A cell or glow the board has no view for
/// shows nothing.
/// </summary>
public sealed class BoardDarkMask : IBoardDarkMask
{
    private readonly Board _board;
    private readonly BoardView _view;
    private readonly Border _outline;

    public BoardDarkMask(Board board, BoardView view, Border outline)
    {
        _board = board;
        _view = view;
        _outline = outline;
    }

    private CellScript? Cell(Vector2Int pos) =>
        _view.IsAlive && _board.CurrentStep is VisualStepState s ? s.GetCellScript(pos) : null;

    public void SetBorderDark(bool dark)
    {
        if (_view.IsAlive) _outline.darkMask = dark;
    }

    public void SetCellDark(Vector2Int pos, bool dark)
    {
        if (Cell(pos) is { } c) c.darkMask = dark;
    }

    public void StartPetGlowEffect(Vector2Int pos, string? fx, float delay) =>
        Cell(pos)?.StartPetGlowEffect(_view.Effect(fx), delay);

    public void StopPetGlowEffect(Vector2Int pos) => Cell(pos)?.StopPetGlowEffect();
}
