using System.Text.Json.Nodes;
using Brindle.Game.Tests.Match3.Rules;

namespace Brindle.Game.Tests.Match3.Elements;

/// <summary>
/// One level of special pieces played through a real session over a content folder of its own:
/// the board is drawn as text, the pieces' entries and extra cell layers are added as JSON.
/// </summary>
public sealed class ElementRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A 5 x 9 board without a figure on it (nine rows, so the grid keeps its positions).</summary>
    public static readonly string[] Quiet = { "rgbyp", "gbypr", "byprg", "yprgb", "prgby", "rgbyp", "gbypr", "byprg", "yprgb" };

    public readonly LevelContent Content = new();
    public M3Session Session { get; private set; } = null!;

    public Board Board => Session.Board;
    public LiveStepState State => Board.CurrentStep!;
    public M3ElementManagers Elements => Session.Elements!;
    public TotemManager Totems => Elements.Totems;

    /// <summary>Writes the level and starts it; <paramref name="cells"/> adds layers by (x, y).</summary>
    public ElementRig(string[] rows, Action<JsonObject>? extra = null, (int X, int Y, string Key, string Value)[]? cells = null,
        (string Name, int Count)[]? goals = null, int maxStep = 20, int seed = 1, bool start = true,
        (string Name, int Chance)[]? emitter = null)
    {
        int h = rows.Length;
        Content.Level("t", rows, maxStep, goals, emitter, extra: level =>
        {
            if (cells != null)
                foreach (var (x, y, key, value) in cells)
                    level["cells"]![x * h + y]![key] = value;
            extra?.Invoke(level);
        });
        if (start) Start(seed);
    }

    public void Start(int seed = 1, Brindle.Platform.Random.IGameRandom? random = null)
    {
        if (random != null)
        {
            Session = new M3Session(new Data.LevelAllData(Content.Store), random);
            Session.Board.SeedOverride = seed;
        }
        else Session = Content.Session(seed);
        Assert.True(Board.Init("t"));
    }

    /// <summary>Ends the turn of the pieces as if the player had spent a move.</summary>
    public void SpendMove()
    {
        Board.StepCounter--;
        Elements.Totems.OnBoardReady();
        Elements.Frogs.OnBoardReady();
        Elements.Locusts.OnBoardReady();
    }

    /// <summary>Adds a definition file to the rig's content (folder "Stuff", name "octopus", JSON text).</summary>
    public void Definition(string folder, string name, string json) =>
        File.WriteAllText(Path.Combine(Content.Root, "resources", folder, name + ".json"), json);

    public static JsonObject Pos(int x, int y) => new() { ["m_X"] = x, ["m_Y"] = y };

    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) Board.Tick(Frame);
    }

    public void RunUntilRest(float maxSeconds = 30f)
    {
        for (float t = 0; t < maxSeconds; t += Frame)
        {
            Board.Tick(Frame);
            if (Board.IsAtRest) return;
        }
    }

    public void Dispose() => Content.Dispose();
}
