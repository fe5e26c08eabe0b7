using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Tools.LevelRunner;

const string Usage = "usage: LevelRunner --level NAME [--content DIR] [--seed N] [--games K] [--bot hint|random]";

string? level = null, contentDir = null;
int seed = 1, games = 1;
var bot = BotKind.Hint;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--level": level = Next(); break;
        case "--content": contentDir = Next(); break;
        case "--seed":
            if (!int.TryParse(Next(), out seed)) { Console.Error.WriteLine("--seed needs an integer\n" + Usage); return 2; }
            break;
        case "--games":
            if (!int.TryParse(Next(), out games) || games < 1) { Console.Error.WriteLine("--games needs a positive integer\n" + Usage); return 2; }
            break;
        case "--bot":
            string? b = Next();
            if (b == "hint") bot = BotKind.Hint;
            else if (b == "random") bot = BotKind.Random;
            else { Console.Error.WriteLine("--bot is hint or random\n" + Usage); return 2; }
            break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'\n" + Usage);
            return 2;
    }
}
if (string.IsNullOrEmpty(level)) { Console.Error.WriteLine(Usage); return 2; }

var content = contentDir != null ? new ContentStore(contentDir) : ContentStore.Locate();
if (!Directory.Exists(Path.Combine(content.Root, "resources")))
{
    Console.Error.WriteLine($"LevelRunner: no content folder at {content.Root} (expected a resources/ folder inside)");
    return 2;
}

Log.EchoToStderr = false;
var core = new LevelRunnerCore(content);
if (!core.CanLoad(level, out string reason))
{
    Console.Error.WriteLine($"LevelRunner: level '{level}' cannot be loaded from {content.Root}: {reason}");
    return 2;
}

var stdout = Console.Out;
for (int g = 0; g < games; g++)
{
    var report = core.Play(level, unchecked(seed + g), bot);
    if (!report.Finished) Console.Error.WriteLine($"LevelRunner: game with seed {report.Seed} did not end; reported as a loss");
    stdout.WriteLine(LevelRunnerCore.ToJson(report));
}
return 0;
