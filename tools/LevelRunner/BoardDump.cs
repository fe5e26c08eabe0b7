using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brindle.Tools.LevelRunner;

/// <summary>The definition names on one board position; null where a layer is empty.</summary>
public sealed record CellDump(string? Cell, string? Stone, string? Block, string? Cover, string? Stuff, string? Decor,
    string? FenceL, string? FenceR, string? FenceU, string? FenceD)
{
    public JsonObject ToJson() => new()
    {
        ["cell"] = Cell, ["stone"] = Stone, ["block"] = Block, ["cover"] = Cover, ["stuff"] = Stuff, ["decor"] = Decor,
        ["fenceL"] = FenceL, ["fenceR"] = FenceR, ["fenceU"] = FenceU, ["fenceD"] = FenceD,
    };
}

/// <summary>
/// What a board shows, by definition name: its size, the moves left, the remaining goals in the
/// level's order and every position in column order (entry x * height + y, as in a level file).
/// The board hash is taken over this and nothing else.
/// </summary>
public sealed class BoardDump
{
    public int Width { get; }
    public int Height { get; }
    public int MovesLeft { get; }
    public IReadOnlyList<KeyValuePair<string, int>> Goals { get; }
    public IReadOnlyList<CellDump> Cells { get; }

    private BoardDump(int width, int height, int movesLeft, IReadOnlyList<KeyValuePair<string, int>> goals, IReadOnlyList<CellDump> cells)
    {
        Width = width;
        Height = height;
        MovesLeft = movesLeft;
        Goals = goals;
        Cells = cells;
    }

    public static BoardDump Of(StepState state, int movesLeft)
    {
        // Two goals on one definition are shown as one, so that every name appears once.
        var goals = new List<KeyValuePair<string, int>>();
        if (state.collectList != null)
            foreach (var goal in state.collectList)
            {
                string name = goal.data?.name ?? "";
                int left = Math.Max(0, goal.count);
                int at = goals.FindIndex(g => g.Key == name);
                if (at >= 0) goals[at] = new(name, goals[at].Value + left);
                else goals.Add(new(name, left));
            }

        var cells = new List<CellDump>(state.width * state.height);
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var c = state.GetCell(x, y);
                cells.Add(new CellDump(Name(c?.cellData), Name(state.GetStone(x, y)?.stoneData), Name(c?.blockData),
                    Name(c?.coverData), Name(c?.stuffData), Name(c?.decorData),
                    Name(c?.fenceLData), Name(c?.fenceRData), Name(c?.fenceUData), Name(c?.fenceDData)));
            }
        return new BoardDump(state.width, state.height, movesLeft, goals, cells);
    }

    private static string? Name(Data.BaseData? data) => data?.name;

    /// <summary>The dump as a "board" object, keys in a fixed order.</summary>
    public JsonObject ToJson()
    {
        var goals = new JsonObject();
        foreach (var (name, left) in Goals) goals[name] = left;
        var cells = new JsonArray();
        foreach (var c in Cells) cells.Add(c.ToJson());
        return new JsonObject
        {
            ["width"] = Width, ["height"] = Height, ["movesLeft"] = MovesLeft, ["goals"] = goals, ["cells"] = cells,
        };
    }

    /// <summary>
    /// FNV-1a (64 bit) over the UTF-8 bytes of the compact JSON of <see cref="ToJson"/>. The JSON is
    /// written straight into the hash (same writer, same escaping, same key order), with no node tree.
    /// </summary>
    public string Hash()
    {
        var sink = new FnvSink();
        using (var w = new Utf8JsonWriter(sink)) WriteJson(w);
        return sink.Value.ToString("x16");
    }

    /// <summary>The "board" object of <see cref="ToJson"/>, written to a JSON writer.</summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("width", Width);
        w.WriteNumber("height", Height);
        w.WriteNumber("movesLeft", MovesLeft);
        w.WriteStartObject("goals");
        foreach (var (name, left) in Goals) w.WriteNumber(name, left);
        w.WriteEndObject();
        w.WriteStartArray("cells");
        foreach (var c in Cells)
        {
            w.WriteStartObject();
            Name(w, "cell", c.Cell); Name(w, "stone", c.Stone); Name(w, "block", c.Block); Name(w, "cover", c.Cover);
            Name(w, "stuff", c.Stuff); Name(w, "decor", c.Decor);
            Name(w, "fenceL", c.FenceL); Name(w, "fenceR", c.FenceR); Name(w, "fenceU", c.FenceU); Name(w, "fenceD", c.FenceD);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Name(Utf8JsonWriter w, string key, string? value)
    {
        if (value == null) w.WriteNull(key);
        else w.WriteString(key, value);
    }

    public static string HashOf(string json)
    {
        ulong h = FnvSink.Offset;
        foreach (byte b in Encoding.UTF8.GetBytes(json)) h = (h ^ b) * FnvSink.Prime;
        return h.ToString("x16");
    }

    /// <summary>A byte sink that keeps only the FNV-1a hash of what was written to it.</summary>
    private sealed class FnvSink : IBufferWriter<byte>
    {
        public const ulong Offset = 14695981039346656037UL;
        public const ulong Prime = 1099511628211UL;

        private byte[] _buffer = new byte[4096];

        public ulong Value { get; private set; } = Offset;

        public void Advance(int count)
        {
            ulong h = Value;
            foreach (byte b in _buffer.AsSpan(0, count)) h = (h ^ b) * Prime;
            Value = h;
        }

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            if (sizeHint > _buffer.Length) _buffer = new byte[Math.Max(sizeHint, _buffer.Length * 2)];
            return _buffer;
        }

        public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;
    }
}
