using System.Numerics;
using Brindle.Platform.Scene;

/// <summary>
/// Depth of a board object. The board is flat; what covers what comes from z (smaller is
/// nearer): a base depth per band, shifted by the position so that objects further right and
/// further down are drawn in front of their neighbours.
/// </summary>
public class BoardVisualLayer : Component
{
    public const float CellPitch = 1.3f;

    /// <summary>One depth band.</summary>
    public sealed class Layer
    {
        public readonly ELayers type;
        public readonly float baseZ;
        public readonly Vector2Int sortDir;

        public Layer(ELayers type, float baseZ) : this(type, baseZ, defaultSortDirection) { }

        public Layer(ELayers type, float baseZ, Vector2Int sortDir)
        {
            this.type = type;
            this.baseZ = baseZ;
            this.sortDir = sortDir;
        }

        public float GetBaseZ() => baseZ;

        public float GetZ(Vector3 position, int subLayer) =>
            baseZ - position.X / CellPitch * 0.01f * sortDir.x - position.Y / CellPitch * 0.02f * sortDir.y - 0.04f * subLayer;

        public float GetZforFly(Vector3 position) =>
            FlyBaseZ - position.X / CellPitch * 0.01f * sortDir.x - position.Y / CellPitch * 0.01f * sortDir.y;
    }

    private const float FlyBaseZ = -3.0f;
    /// <summary>The base z of the layer Fly: prize coins fly over the board at it.</summary>
    public const float FlyZ = FlyBaseZ;

    public static readonly Vector2Int defaultSortDirection = new(1, -1);

    // Indexed by the enumeration value; read-only after the type initialiser.
    private static readonly Layer[] Table = BuildTable();

    /// <summary>The bands, in back-to-front order of the table.</summary>
    public static readonly IReadOnlyDictionary<ELayers, Layer> layers = BuildDictionary();

    public ELayers layer;
    private bool _sortingOrderUp;

    private static Layer[] BuildTable()
    {
        var t = new Layer[19];
        void Put(ELayers l, float z) => t[(int)l] = new Layer(l, z);
        Put(ELayers.None, 0f);
        Put(ELayers.Cell, 0f);
        Put(ELayers.Teleport, -0.2f);
        Put(ELayers.Decor, -0.4f);
        Put(ELayers.Stuff, -0.6f);
        Put(ELayers.FieldGlowFx, -0.8f);
        Put(ELayers.Select, -1.0f);
        Put(ELayers.Stone, -1.2f);
        Put(ELayers.StoneFx, -1.4f);
        Put(ELayers.LightningFx, -1.6f);
        Put(ELayers.Block, -1.8f);
        Put(ELayers.Mist, -2.0f);
        Put(ELayers.Animal, -2.2f);
        Put(ELayers.Fence, -2.4f);
        Put(ELayers.Cover, -2.6f);
        Put(ELayers.RocketFx, -2.8f);
        Put(ELayers.Fly, -3.0f);
        Put(ELayers.DarkMask, -8.0f);
        Put(ELayers.HintText, -8.2f);
        return t;
    }

    private static Dictionary<ELayers, Layer> BuildDictionary()
    {
        var order = new[]
        {
            ELayers.None, ELayers.Cell, ELayers.Teleport, ELayers.Decor, ELayers.Stuff, ELayers.FieldGlowFx,
            ELayers.Select, ELayers.Stone, ELayers.StoneFx, ELayers.LightningFx, ELayers.Block, ELayers.Mist,
            ELayers.Animal, ELayers.Fence, ELayers.Cover, ELayers.RocketFx, ELayers.Fly, ELayers.DarkMask, ELayers.HintText,
        };
        var d = new Dictionary<ELayers, Layer>();
        foreach (var l in order) d[l] = Table[(int)l];
        return d;
    }

    /// <summary>The band of a layer value; an unknown value falls back to None.</summary>
    public static Layer Get(ELayers l) => (uint)l < (uint)Table.Length ? Table[(int)l] : Table[0];

    public bool sortingOrderUp
    {
        get => _sortingOrderUp;
        set { _sortingOrderUp = value; UpdateSortingOrder(); }
    }

    public void SetVisualLayer(ELayers l) => layer = l;

    public void UpdateSortingOrder()
    {
        var p = Transform.Position;
        var band = Get(layer);
        p.Z = _sortingOrderUp ? band.GetZforFly(p) : band.GetZ(p, 0);
        Transform.Position = p;
    }

    protected override void Start() => _sortingOrderUp = false;

    /// <summary>Puts an object into a band at its current place (adding the component when missing).</summary>
    public static BoardVisualLayer Apply(GameObject go, ELayers l)
    {
        var v = go.GetComponent<BoardVisualLayer>() ?? go.AddComponent<BoardVisualLayer>();
        v.SetVisualLayer(l);
        v.UpdateSortingOrder();
        return v;
    }
}
