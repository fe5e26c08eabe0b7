using System.Runtime.CompilerServices;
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

    // Of and Hash run once a game over every cell, a few per cent of a batch: compiled optimised at the
    // first call, and so left out of the runner's precompiled code (tiering never picks them up).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    /// FNV-1a (64 bit) over the UTF-8 bytes of the compact JSON of <see cref="ToJson"/>. The bytes go
    /// straight into the hash, with no node tree and no text: the same keys in the same order, and
    /// every name written as the JSON writer writes it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string Hash()
    {
        var h = new Fnv();
        h.Add("{\"width\":"); h.Add(Width);
        h.Add(",\"height\":"); h.Add(Height);
        h.Add(",\"movesLeft\":"); h.Add(MovesLeft);
        h.Add(",\"goals\":{");
        for (int i = 0; i < Goals.Count; i++)
        {
            if (i > 0) h.Add(',');
            h.AddString(Goals[i].Key);
            h.Add(':');
            h.Add(Goals[i].Value);
        }
        h.Add("},\"cells\":[");
        for (int i = 0; i < Cells.Count; i++)
        {
            var c = Cells[i];
            h.Add(i > 0 ? ",{\"cell\":" : "{\"cell\":"); h.AddName(c.Cell);
            h.Add(",\"stone\":"); h.AddName(c.Stone);
            h.Add(",\"block\":"); h.AddName(c.Block);
            h.Add(",\"cover\":"); h.AddName(c.Cover);
            h.Add(",\"stuff\":"); h.AddName(c.Stuff);
            h.Add(",\"decor\":"); h.AddName(c.Decor);
            h.Add(",\"fenceL\":"); h.AddName(c.FenceL);
            h.Add(",\"fenceR\":"); h.AddName(c.FenceR);
            h.Add(",\"fenceU\":"); h.AddName(c.FenceU);
            h.Add(",\"fenceD\":"); h.AddName(c.FenceD);
            h.Add('}');
        }
        h.Add("]}");
        return h.Value.ToString("x16");
    }

    /// <summary>FNV-1a fed with the UTF-8 bytes of JSON pieces.</summary>
    private struct Fnv
    {
        public const ulong Offset = 14695981039346656037UL;
        public const ulong Prime = 1099511628211UL;

        private ulong _h;

        public Fnv() => _h = Offset;

        public readonly ulong Value => _h;

        public void Add(byte b) => _h = (_h ^ b) * Prime;

        public void Add(char ascii) => Add((byte)ascii);

        /// <summary>ASCII text as it stands (the keys and punctuation).</summary>
        public void Add(string ascii)
        {
            foreach (char ch in ascii) Add((byte)ch);
        }

        public void Add(int n)
        {
            Span<byte> digits = stackalloc byte[12];
            n.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            foreach (byte b in digits[..written]) Add(b);
        }

        public void AddName(string? name)
        {
            if (name == null) Add("null");
            else AddString(name);
        }

        /// <summary>A JSON string: a name of letters, digits and "-_." as it is, any other through the writer's own escaping.</summary>
        public void AddString(string text)
        {
            Add('"');
            if (Plain(text)) Add(text);
            else foreach (byte b in JsonEncodedText.Encode(text).EncodedUtf8Bytes) Add(b);
            Add('"');
        }

        private static bool Plain(string text)
        {
            foreach (char ch in text)
                if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_' || ch == '.')) return false;
            return true;
        }
    }

    public static string HashOf(string json)
    {
        var h = new Fnv();
        foreach (byte b in Encoding.UTF8.GetBytes(json)) h.Add(b);
        return h.Value.ToString("x16");
    }
}
