using System.Numerics;

namespace Brindle.Platform.World;

/// <summary>
/// A navigation mesh in its own 3D space (x and z on the ground, y up): a walkable volume baked
/// once, carving obstacles that come and go, nearest-point sampling and path corners.
/// </summary>
public interface INavigation
{
    /// <summary>Bakes the walkable ground: the box around <paramref name="center"/> of <paramref name="size"/>.</summary>
    void Bake(Vector3 center, Vector3 size);

    bool IsBaked { get; }

    /// <summary>The agent's radius: obstacles carve this much further, so the agent's body keeps clear.</summary>
    float AgentRadius { get; set; }

    /// <summary>A carving box obstacle; it carves while it is enabled.</summary>
    NavObstacle AddObstacle(Vector3 center, Vector3 size);

    void RemoveObstacle(NavObstacle obstacle);

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>; false (and the point itself) when none.</summary>
    bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit);

    /// <summary>Fills <paramref name="corners"/> with the path's corners from <paramref name="from"/> to <paramref name="to"/>; false and empty when there is none.</summary>
    bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners);
}

/// <summary>A carving box of a <see cref="INavigation"/>; moving or switching it recarves on the next query.</summary>
public sealed class NavObstacle
{
    private readonly GridNavigation _owner;
    private Vector3 _center, _size;
    private bool _enabled = true;

    internal NavObstacle(GridNavigation owner, Vector3 center, Vector3 size)
    {
        _owner = owner;
        _center = center;
        _size = size;
    }

    public Vector3 Center { get => _center; set { _center = value; _owner.MarkDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; _owner.MarkDirty(); } }
    public bool Enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; _owner.MarkDirty(); } }
    public bool Removed { get; internal set; }
}

/// <summary>
/// The navigation stand-in: a grid of square cells over the baked volume. A cell is blocked when
/// its centre lies inside an enabled obstacle widened by the agent radius. Paths are A* over the
/// eight neighbours (no corner cutting: a diagonal needs both side cells free), with ties broken by
/// the lower remaining estimate and then the lower cell index, so the same query always gives the
/// same path; the cell path is then shortened to the corners that see each other. Every buffer is
/// kept between queries: a query allocates nothing once the grid exists.
/// </summary>
public sealed class GridNavigation : INavigation
{
    private const float Diagonal = 1.41421356f;

    private readonly List<NavObstacle> _obstacles = new();
    private float _cell;
    private float _radius;
    private int _width, _height;
    private float _minX, _minZ, _floorY;
    private bool[] _blocked = Array.Empty<bool>();
    private bool _dirty = true;

    // A* buffers, indexed by cell.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();   // generation in which g was set
    private int[] _closed = Array.Empty<int>(); // generation in which the cell was closed
    private int _generation;
    private readonly MinHeap _open = new();
    private readonly List<int> _cells = new();

    public GridNavigation(float cellSize = 0.25f) => _cell = cellSize > 0 ? cellSize : 0.25f;

    public float CellSize => _cell;
    public bool IsBaked => _width > 0;
    public int Width => _width;
    public int Height => _height;

    public float AgentRadius
    {
        get => _radius;
        set { _radius = MathF.Max(0, value); MarkDirty(); }
    }

    public IReadOnlyList<NavObstacle> Obstacles => _obstacles;

    public void Bake(Vector3 center, Vector3 size)
    {
        _width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(size.X) / _cell));
        _height = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(size.Z) / _cell));
        _minX = center.X - _width * _cell / 2f;
        _minZ = center.Z - _height * _cell / 2f;
        _floorY = center.Y;
        int n = _width * _height;
        _blocked = new bool[n];
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _generation = 0;
        _open.Reserve(n);
        _dirty = true;
    }

    public NavObstacle AddObstacle(Vector3 center, Vector3 size)
    {
        var o = new NavObstacle(this, center, size);
        _obstacles.Add(o);
        MarkDirty();
        return o;
    }

    public void RemoveObstacle(NavObstacle obstacle)
    {
        if (!_obstacles.Remove(obstacle)) return;
        obstacle.Removed = true;
        MarkDirty();
    }

    internal void MarkDirty() => _dirty = true;

    public bool IsWalkable(Vector3 point)
    {
        Refresh();
        return CellOf(point, out int c) && !_blocked[c];
    }

    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        Refresh();
        hit = point;
        if (!IsBaked) return false;
        if (CellOf(point, out int c) && !_blocked[c])
        {
            hit = new Vector3(point.X, _floorY, point.Z);
            return true;
        }
        int best = NearestFree(point, maxDistance);
        if (best < 0) return false;
        hit = Center(best);
        return true;
    }

    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Refresh();
        if (!IsBaked) return false;
        int start = CellOf(from, out int s) && !_blocked[s] ? s : NearestFree(from, float.PositiveInfinity);
        int goal = CellOf(to, out int g) && !_blocked[g] ? g : -1;
        if (start < 0 || goal < 0) return false;
        if (!Search(start, goal)) return false;

        // The cells from start to goal, then only the corners that cannot see past each other.
        _cells.Clear();
        for (int c = goal; c != start; c = _parent[c]) _cells.Add(c);
        _cells.Add(start);
        _cells.Reverse();
        var first = new Vector3(from.X, _floorY, from.Z);
        var last = new Vector3(to.X, _floorY, to.Z);
        corners.Add(first);
        var anchor = first;
        int i = 0;
        while (i < _cells.Count - 1)
        {
            // The farthest cell along the path still in sight of the anchor.
            int next = i + 1;
            for (int k = _cells.Count - 1; k > i + 1; k--)
            {
                var target = k == _cells.Count - 1 ? last : Center(_cells[k]);
                if (LineOfSight(anchor, target)) { next = k; break; }
            }
            if (next == _cells.Count - 1) break;
            anchor = Center(_cells[next]);
            corners.Add(anchor);
            i = next;
        }
        if (Vector3.DistanceSquared(corners[^1], last) > 1e-10f || corners.Count == 1) corners.Add(last);
        if (corners.Count == 2 && Vector3.DistanceSquared(corners[0], corners[1]) < 1e-10f) corners.RemoveAt(1);
        return true;
    }

    /// <summary>
    /// True when the straight segment crosses no blocked cell: every cell it passes through is
    /// free, and where it passes exactly through a cell corner both cells beside it are free too.
    /// </summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float x0 = (a.X - _minX) / _cell, z0 = (a.Z - _minZ) / _cell;
        float x1 = (b.X - _minX) / _cell, z1 = (b.Z - _minZ) / _cell;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        float dx = x1 - x0, dz = z1 - z0;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (cx + 1 - x0) * tDeltaX : stepX < 0 ? (x0 - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (cz + 1 - z0) * tDeltaZ : stepZ < 0 ? (z0 - cz) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        for (int i = 0; i <= guard; i++)
        {
            if (Blocked(cx, cz)) return false;
            if (cx == ex && cz == ez) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: the segment may not squeeze between two blocked cells.
                if (Blocked(cx + stepX, cz) || Blocked(cx, cz + stepZ)) return false;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
            if (tMaxX > 1f + tDeltaX && tMaxZ > 1f + tDeltaZ && (cx != ex || cz != ez)) return !Blocked(ex, ez);
        }
        return !Blocked(ex, ez);
    }

    private bool Blocked(int x, int z) => x < 0 || z < 0 || x >= _width || z >= _height || _blocked[z * _width + x];

    private bool Search(int start, int goal)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        int gx = goal % _width, gz = goal / _width;
        _open.Clear();
        _g[start] = 0;
        _seen[start] = gen;
        _parent[start] = start;
        _open.Push(start, Heuristic(start, gx, gz), Heuristic(start, gx, gz));
        while (_open.Count > 0)
        {
            int c = _open.Pop();
            if (_closed[c] == gen) continue;
            _closed[c] = gen;
            if (c == goal) return true;
            int cx = c % _width, cz = c / _width;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (nx < 0 || nz < 0 || nx >= _width || nz >= _height) continue;
                int n = nz * _width + nx;
                if (_blocked[n] || _closed[n] == gen) continue;
                if (dx != 0 && dz != 0 && (_blocked[cz * _width + nx] || _blocked[nz * _width + cx])) continue;
                float g = _g[c] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                if (_seen[n] == gen && g >= _g[n] - 1e-6f) continue;
                _seen[n] = gen;
                _g[n] = g;
                _parent[n] = c;
                float h = Heuristic(n, gx, gz);
                _open.Push(n, g + h, h);
            }
        }
        return false;
    }

    private float Heuristic(int c, int gx, int gz)
    {
        int dx = Math.Abs(c % _width - gx), dz = Math.Abs(c / _width - gz);
        return Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz);
    }

    private int NearestFree(Vector3 p, float maxDistance)
    {
        int best = -1;
        float bestD = maxDistance * maxDistance;
        for (int c = 0; c < _blocked.Length; c++)
        {
            if (_blocked[c]) continue;
            var q = Center(c);
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (d < bestD || (best < 0 && d <= bestD)) { best = c; bestD = d; }
        }
        return best;
    }

    private bool CellOf(Vector3 p, out int cell)
    {
        cell = -1;
        if (!IsBaked) return false;
        int x = (int)MathF.Floor((p.X - _minX) / _cell);
        int z = (int)MathF.Floor((p.Z - _minZ) / _cell);
        if (x < 0 || z < 0 || x >= _width || z >= _height) return false;
        cell = z * _width + x;
        return true;
    }

    private Vector3 Center(int c) => new(_minX + (c % _width + 0.5f) * _cell, _floorY, _minZ + (c / _width + 0.5f) * _cell);

    private void Refresh()
    {
        if (!_dirty || !IsBaked) return;
        _dirty = false;
        Array.Clear(_blocked);
        foreach (var o in _obstacles)
        {
            if (!o.Enabled) continue;
            float hx = MathF.Abs(o.Size.X) / 2f + _radius, hz = MathF.Abs(o.Size.Z) / 2f + _radius;
            int x0 = Math.Max(0, (int)MathF.Floor((o.Center.X - hx - _minX) / _cell));
            int x1 = Math.Min(_width - 1, (int)MathF.Floor((o.Center.X + hx - _minX) / _cell));
            int z0 = Math.Max(0, (int)MathF.Floor((o.Center.Z - hz - _minZ) / _cell));
            int z1 = Math.Min(_height - 1, (int)MathF.Floor((o.Center.Z + hz - _minZ) / _cell));
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var c = Center(z * _width + x);
                if (MathF.Abs(c.X - o.Center.X) < hx && MathF.Abs(c.Z - o.Center.Z) < hz) _blocked[z * _width + x] = true;
            }
        }
    }

    /// <summary>A binary heap of cells ordered by f, then h, then the cell index.</summary>
    private sealed class MinHeap
    {
        private struct Node { public int Cell; public float F, H; }
        private Node[] _nodes = new Node[64];
        public int Count { get; private set; }

        public void Reserve(int n) { if (_nodes.Length < n) _nodes = new Node[n]; }
        public void Clear() => Count = 0;

        public void Push(int cell, float f, float h)
        {
            if (Count == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            int i = Count++;
            var node = new Node { Cell = cell, F = f, H = h };
            while (i > 0)
            {
                int p = (i - 1) / 2;
                if (!Less(node, _nodes[p])) break;
                _nodes[i] = _nodes[p];
                i = p;
            }
            _nodes[i] = node;
        }

        public int Pop()
        {
            int top = _nodes[0].Cell;
            var last = _nodes[--Count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= Count) break;
                int r = l + 1;
                int m = r < Count && Less(_nodes[r], _nodes[l]) ? r : l;
                if (!Less(_nodes[m], last)) break;
                _nodes[i] = _nodes[m];
                i = m;
            }
            if (Count > 0) _nodes[i] = last;
            return top;
        }

        private static bool Less(Node a, Node b)
        {
            if (MathF.Abs(a.F - b.F) > 1e-5f) return a.F < b.F;
            if (MathF.Abs(a.H - b.H) > 1e-5f) return a.H < b.H;
            return a.Cell < b.Cell;
        }
    }
}
