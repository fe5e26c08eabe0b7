using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Color = Brindle.Platform.Core.Color;
using Dir = StepMaker.StepDirection;
using Layers = ELayers;

/// <summary>
/// What the board knows but only views can show: the marker on the selected cell while the
/// selection lasts, and the idle move hint once it is due (the stones of the hinted figure glow,
/// the stone to move nudges towards its target). Reads the board each frame; changes no rule.
/// </summary>
public sealed class BoardMarkers
{
    public const string SelectionSprite = "effects/selection";
    public const string GlowSprite = "effects/glow";

    private readonly Board _board;
    private readonly BoardView _view;
    private readonly GameObject _root;
    private readonly List<SpriteRenderer> _glows = new();
    private StoneScript? _nudged;
    private float _time;

    public SpriteRenderer Selection { get; }

    /// <summary>The glow renderers of the hint now shown (inactive ones are spare).</summary>
    public IReadOnlyList<SpriteRenderer> Glows => _glows;

    /// <summary>The stone view the hint nudges, or null.</summary>
    public StoneScript? Nudged => _nudged;

    public BoardMarkers(Board board, BoardView view)
    {
        _board = board;
        _view = view;
        _root = new GameObject("Markers");
        _root.SetParent(view.Root);
        Selection = Renderer("select", SelectionSprite, new Color(1f, 1f, 1f, 0.95f));
    }

    private SpriteRenderer Renderer(string name, string sprite, Color colour)
    {
        var go = new GameObject(name);
        go.SetParent(_root);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = _view.Sprites.Get(sprite);
        r.Size = new Vector2(BoardView.CELLS_DISTANCE, BoardView.CELLS_DISTANCE);
        r.Color = colour;
        go.SetActive(false);
        return r;
    }

    /// <summary>Once a frame, after the board's tick.</summary>
    public void Update(float deltaTime)
    {
        if (!_root.IsAlive) return;
        _time += deltaTime;
        var state = _board.CurrentStep as VisualStepState;
        ShowSelection(state);
        ShowHint(state);
    }

    private void ShowSelection(VisualStepState? state)
    {
        bool on = state != null && _board.lastSelectCell is Vector2Int p && _board.selectTimer > 0 && state.GetCell(p) != null && !_board.endGame;
        if (on)
        {
            var at = _view.GetCellPosition(_board.lastSelectCell!.Value);
            at.Z = BoardVisualLayer.Get(Layers.Select).GetBaseZ();
            Selection.Transform.Position = at;
        }
        if (Selection.GameObject.ActiveSelf != on) Selection.GameObject.SetActive(on);
    }

    private void ShowHint(VisualStepState? state)
    {
        var help = _board.MoveHelper;
        // The hint is for an idle player: not while a move resolves or stones still move.
        bool on = state != null && help.IsShowing && help.helpStone is Vector2Int && !_board.endGame
                  && _board.GetBoardReady() && _board.IsAtRest && state.IsReady();
        int used = 0;
        StoneScript? nudge = null;
        if (on)
        {
            var main = help.helpStone!.Value;
            Glow(state!, main, ref used);
            foreach (var p in help.subStones) if (p != main) Glow(state!, p, ref used);
            nudge = state!.GetStoneScript(main);
        }
        for (int i = used; i < _glows.Count; i++)
            if (_glows[i].GameObject.ActiveSelf) _glows[i].GameObject.SetActive(false);
        Nudge(nudge, help.helpDir);
    }

    private void Glow(VisualStepState state, Vector2Int p, ref int used)
    {
        var stone = state.GetStoneScript(p);
        if (stone == null) return;
        if (used == _glows.Count) _glows.Add(Renderer("hint", GlowSprite, new Color(1f, 0.95f, 0.6f, 0.85f)));
        var r = _glows[used++];
        var at = stone.Transform.Position;
        at.Z = BoardVisualLayer.Get(Layers.Select).GetBaseZ();
        r.Transform.Position = at;
        // A slow pulse, so the hint reads as a hint and not as a selection.
        float pulse = 0.55f + 0.3f * MathF.Sin(_time * 5f);
        r.Color = new Color(1f, 0.95f, 0.6f, pulse);
        if (!r.GameObject.ActiveSelf) r.GameObject.SetActive(true);
    }

    // The picture of the stone to move leans towards its target and back; the view itself stays put.
    private void Nudge(StoneScript? stone, Dir dir)
    {
        if (!ReferenceEquals(stone, _nudged)) Rest(_nudged);
        _nudged = stone;
        var image = stone?.image?.Transform;
        if (image == null) return;
        var d = dir switch
        {
            Dir.up => new Vector3(0, 1, 0),
            Dir.down => new Vector3(0, -1, 0),
            Dir.left => new Vector3(-1, 0, 0),
            Dir.right => new Vector3(1, 0, 0),
            _ => Vector3.Zero,
        };
        float lean = 0.12f * MathF.Max(0f, MathF.Sin(_time * 6f));
        image.LocalPosition = new Vector3(d.X * lean, d.Y * lean, image.LocalPosition.Z);
    }

    private static void Rest(StoneScript? stone)
    {
        var image = stone?.image?.Transform;
        if (image != null && stone!.GameObject.IsAlive) image.LocalPosition = new Vector3(0, 0, image.LocalPosition.Z);
    }

    public void Dispose()
    {
        Rest(_nudged);
        _nudged = null;
        if (_root.IsAlive) GameObject.Destroy(_root);
    }
}
