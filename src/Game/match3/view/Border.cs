using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using BrindleRect = Brindle.Platform.Core.Rect;

/// <summary>
/// The outline around the playable cells: on every cell next to the board, tiles of the outline
/// atlas (5 columns by 4 rows) chosen from the mask of its eight neighbours. The tiles are drawn
/// as sprites of one texture, so the outline costs no texture switch of its own.
/// </summary>
public class Border : Component
{
    public const int Columns = 5;
    public const int Rows = 4;

    /// <summary>The outline atlas sprite (the whole 5 x 4 sheet); tiles are cut from it.</summary>
    public Sprite? texBorder;
    public float posZ = 1f;
    public int boardHigh;
    public int boardWight;
    public int[,]? array;
    private bool _darkMask;
    public float a = 0.2f;
    public float b = 0.25f;

    private readonly List<SpriteRenderer> _tiles = new();
    private readonly List<(Vector2Int Cell, float U, float V)> _tileList = new();
    private static readonly Color DarkColour = new(97 / 255f, 97 / 255f, 97 / 255f, 1f);

    /// <summary>The tiles of the last build: outline cell of the extended grid and the tile's (u, v).</summary>
    public IReadOnlyList<(Vector2Int Cell, float U, float V)> Tiles => _tileList;

    public bool darkMask
    {
        get => _darkMask;
        set
        {
            _darkMask = value;
            foreach (var t in _tiles) t.Color = value ? DarkColour : Color.White;
        }
    }

    /// <summary>Rebuilds the outline for a grid of cell views (null where there is no cell).</summary>
    public void Create(CellScript?[,] p, int w, int h)
    {
        Transform.LocalPosition = new Vector3(0, 0, posZ);
        foreach (var t in _tiles) GameObject.Destroy(t.GameObject);
        _tiles.Clear();
        _tileList.Clear();
        boardWight = w;
        boardHigh = h;
        array = new int[w + 2, h + 2];
        for (int i = 0; i <= h + 1; i++)
        for (int j = 0; j <= w + 1; j++)
        {
            int mask = CheckCell(p, j - 1, i - 1);
            array[j, i] = mask;
            if (mask > 0) MakeQuads(j, i, mask);
        }
    }

    public static bool IsCell(CellScript?[,] p, int x, int y)
    {
        if (x < 0 || y < 0 || x >= p.GetLength(0) || y >= p.GetLength(1)) return false;
        var c = p[x, y];
        return c != null && c.cell?.cellData is { movingPlatform: false };
    }

    public static int CheckCell(CellScript?[,] p, int x, int y)
    {
        if (IsCell(p, x, y)) return 0;
        int m = 0;
        if (IsCell(p, x, y - 1)) m |= 1;
        if (IsCell(p, x - 1, y)) m |= 2;
        if (IsCell(p, x, y + 1)) m |= 4;
        if (IsCell(p, x + 1, y)) m |= 8;
        if (IsCell(p, x - 1, y - 1)) m |= 16;
        if (IsCell(p, x - 1, y + 1)) m |= 32;
        if (IsCell(p, x + 1, y + 1)) m |= 64;
        if (IsCell(p, x + 1, y - 1)) m |= 128;
        return m;
    }

    /// <summary>The tiles (u, v) drawn for one neighbour mask, in drawing order.</summary>
    public static void TilesFor(int mask, List<(float U, float V)> into)
    {
        if ((mask & 15) == 15) { into.Add((0.8f, 0.5f)); return; }
        if ((mask & 14) == 14) into.Add((0f, 0.25f));
        if ((mask & 13) == 13) into.Add((0.2f, 0.25f));
        if ((mask & 11) == 11) into.Add((0.4f, 0.25f));
        if ((mask & 7) == 7) into.Add((0.6f, 0.25f));
        if ((mask & 11) == 1) into.Add((0.2f, 0.75f));
        if ((mask & 14) == 4) into.Add((0.4f, 0.5f));
        if ((mask & 7) == 2) into.Add((0f, 0.5f));
        if ((mask & 13) == 8) into.Add((0.6f, 0.75f));
        if ((mask & 15) == 3) into.Add((0.2f, 0f));
        if ((mask & 15) == 6) into.Add((0.8f, 0.25f));
        if ((mask & 15) == 9) into.Add((0.4f, 0f));
        if ((mask & 15) == 12) into.Add((0f, 0f));
        if ((mask & 137) == 128) into.Add((0f, 0.75f));
        if ((mask & 19) == 16) into.Add((0.4f, 0.75f));
        if ((mask & 76) == 64) into.Add((0.2f, 0.5f));
        if ((mask & 38) == 32) into.Add((0.6f, 0.5f));
    }

    private readonly List<(float U, float V)> _scratch = new();

    private void MakeQuads(int x, int y, int mask)
    {
        _scratch.Clear();
        TilesFor(mask, _scratch);
        foreach (var (u, v) in _scratch) AddMesh(new Vector2Int(x, y), u, v);
    }

    private void AddMesh(Vector2Int cell, float u, float v)
    {
        _tileList.Add((cell, u, v));
        var go = new GameObject($"tile_{cell.x}_{cell.y}");
        go.SetParent(GameObject);
        go.Transform.LocalPosition = Quad(cell);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = TileSprite(u, v);
        sr.Size = new Vector2(BoardVisualLayer.CellPitch, BoardVisualLayer.CellPitch);
        sr.Color = _darkMask ? DarkColour : Color.White;
        _tiles.Add(sr);
    }

    /// <summary>Centre of an outline cell of the extended grid, relative to the board's centre.</summary>
    public Vector3 Quad(Vector2Int cell)
    {
        float qx = cell.x - (boardWight + 2) * 0.5f;
        float qy = cell.y - (boardHigh + 2) * 0.5f;
        return new Vector3((qx + 0.5f) * BoardVisualLayer.CellPitch, (qy + 0.5f) * BoardVisualLayer.CellPitch, 0);
    }

    private const float TileInset = 3f;

    private readonly Dictionary<(float, float), Sprite> _tileSprites = new();

    private Sprite? TileSprite(float u, float v)
    {
        if (texBorder == null) return null;
        if (_tileSprites.TryGetValue((u, v), out var s)) return s;
        var r = texBorder.Rect;
        float tw = r.Width * a, th = r.Height * b;
        // v counts rows from the bottom of the sheet. The tile is inset by a few texels: with
        // multisampling a quad's edge pixels may sample up to half a pixel past its corners, and at
        // board scale that reached the neighbouring tile (faint lines beside the outline).
        float px = r.X + u * r.Width + TileInset, py = r.Y + (0.75f - v) * r.Height + TileInset;
        s = new Sprite(texBorder.Texture, new BrindleRect(px, py, tw - 2 * TileInset, th - 2 * TileInset), texBorder.PixelsPerUnit);
        _tileSprites[(u, v)] = s;
        return s;
    }
}
