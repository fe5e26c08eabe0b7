using System.Numerics;
using Brindle.Platform.Core;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.World;

namespace Assets;

/// <summary>
/// Lays the floor's tiles from a text map when it wakes: <see cref="Rows"/>[y][x] is the tile at
/// iso (x, y), its character picks the picture in <see cref="Tiles"/> (a space leaves the cell empty).
/// The tiles are children of the floor, drawn behind everything standing on it.
/// </summary>
public class IsoFloorTiles : Component
{
    public List<string> Rows = new();
    public Dictionary<string, string> Tiles = new();
    public float PixelsPerUnit = 128f;
    public int TileWidth = 128, TileHeight = 64;

    protected override void Awake()
    {
        var floor = GetComponent<IsoObject>();
        var world = floor?.World;
        if (floor == null || world == null) return;
        var origin = world.IsoToWorld2D(floor.Position);
        for (int y = 0; y < Rows.Count; y++)
        {
            string row = Rows[y];
            for (int x = 0; x < row.Length; x++)
            {
                if (!Tiles.TryGetValue(row[x].ToString(), out var texture)) continue;
                var tile = new GameObject($"tile {x},{y}");
                tile.SetParent(GameObject);
                var p = world.IsoToWorld2D(new Vector3(x + 0.5f, y + 0.5f, 0)) - origin;
                tile.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.Sprite = new Sprite(texture, new Rect(0, 0, TileWidth, TileHeight), PixelsPerUnit);
                sr.Order = -1;
            }
        }
    }

    protected override Component Clone()
    {
        var copy = (IsoFloorTiles)base.Clone();
        copy.Rows = new List<string>(Rows);
        copy.Tiles = new Dictionary<string, string>(Tiles);
        return copy;
    }
}
