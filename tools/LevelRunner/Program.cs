/*
 * Turns the command line into level runner games: the arguments are parsed into local variables,
 * the content folder and the named boosters and pet are checked, and then one of three paths runs.
 * --report has LevelReport play many levels and prints its table, --moves replays one script, and
 * otherwise a bot plays the asked number of games. Game results go to standard output and
 * complaints to standard error, so the output stays parseable. Bad input is looked for before the
 * first game and ends with code 2, while code 1 means that games got stuck.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Tools.LevelRunner;

// The board size is filled in from the level data's own values, but the defaults (200 games, one
// job) and the exit codes are typed out here, so a change to them below needs the same change in
// this text.
string Usage = $"""
usage: LevelRunner --level NAME [--content DIR] [--seed N] [--games K] [--bot hint|random]
                   [--moves "X,Y,DIR;..."] [--dump] [--dump-each] [--boosters NAME,NAME] [--pet NAME]
       LevelRunner --report [--content DIR] [--seed N] [--games K] [--levels NAME,NAME] [--jobs J]
                   [--boosters NAME,NAME] [--pet NAME]
  --report  play every listed level in the list's order (the order the quests give them) with both bots,
            K games each (200 unless given) from seed N, and print one Markdown table: level, title,
            location and quest, mechanics, win rates with their 95 % interval, mean moves left over won
            games, mean shuffles and stuck games. --levels keeps only the named ones; --jobs plays J levels
            side by side (1 unless given). Exit code 1 when any game got stuck.
  --boosters  the player holds one of each named booster in every game: pre-game ones are chosen at the
            start, and the hint bot spends an in-game hammer at its default target (no move is spent)
  --pet     the pet taken into every game; the hint bot uses its ability as soon as it is charged
  --moves   play exactly these moves (DIR up, right, down, left, or tap to fire a bonus) instead of a bot,
            each once the board is at rest; one game, with the seed of the game being replayed.
            A refused move is listed in "refused" and play goes on; a game whose moves run out
            before the level ends reports result "unfinished". A malformed text, or a move off the
            board, stops the runner with code 2.
  --dump    add "board": width, height, movesLeft, goals, and cells in column order (entry x * height + y)
            with the definition names of cell, stone, block, cover, stuff, decor, fenceL/R/U/D (null when empty)
  --dump-each  add "boards": the same object after every move
Positions are the board's: x from the left, y from the bottom; a level smaller than
{Data.LevelDataJsonObject.TargetWidth} x {Data.LevelDataJsonObject.TargetHeight} is played on a board grown to that size (columns added on the right, rows at the bottom).
Every line carries "moves", all moves made in order, refused ones included, so that
--moves with it replays the game, and "refused", the refused ones alone, in the same form.
"pet" (null for none) and "boosters" name what the game was played with; "aids" counts the
held boosters and pet abilities the bot spent, which are not moves and are not in "moves".
"boardHash" is FNV-1a over the compact JSON of "board", whether or not it is shown.
A bot game that never ends (no move for the bot, or the move or frame limit reached) reports result
"stuck". Exit code: 0 when every game ended, 1 when any bot game got stuck, 2 for a bad command line.
""";

string? level = null, contentDir = null;
int seed = 1, games = 1;
var bot = BotKind.Hint;
List<ScriptedMove>? script = null;
// gamesGiven tells an explicit "--games 1" from the default of 1, because a report without --games
// plays a different number.
bool dump = false, dumpEach = false, gamesGiven = false, asTable = false;
int jobs = 1;
var only = new List<string>();
var boosters = new List<string>();
string? pet = null;
for (int i = 0; i < args.Length; i++)
{
    // Advancing i here makes the loop skip the value just read. The next argument is taken as it
    // stands, even with a leading dash, so "--seed -5" works; at the end of the line the result is
    // null, which each option handles itself.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--help" or "-h": Console.Out.WriteLine(Usage); return 0;
        case "--level": level = Next(); break;
        case "--report": asTable = true; break;
        case "--levels":
            string? names = Next();
            if (string.IsNullOrWhiteSpace(names)) { Console.Error.WriteLine("--levels needs NAME,NAME\n" + Usage); return 2; }
            // Blank entries are dropped and names trimmed, so "A, ,B" gives A and B.
            only = names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            break;
        case "--jobs":
            // A missing value reaches TryParse as null and fails like any malformed number, so it
            // needs no test of its own.
            if (!int.TryParse(Next(), out jobs) || jobs < 1) { Console.Error.WriteLine("--jobs needs a positive integer\n" + Usage); return 2; }
            break;
        case "--content": contentDir = Next(); break;
        case "--seed":
            if (!int.TryParse(Next(), out seed)) { Console.Error.WriteLine("--seed needs an integer\n" + Usage); return 2; }
            break;
        case "--games":
            if (!int.TryParse(Next(), out games) || games < 1) { Console.Error.WriteLine("--games needs a positive integer\n" + Usage); return 2; }
            gamesGiven = true;
            break;
        case "--moves":
            string? text = Next();
            if (text == null) { Console.Error.WriteLine("--moves needs a move text\n" + Usage); return 2; }
            // An empty text parses to an empty list rather than null, so it still selects the
            // replay path and plays no moves.
            if (!MoveScript.TryParse(text, out script, out string bad)) { Console.Error.WriteLine($"--moves: {bad}"); return 2; }
            break;
        case "--dump": dump = true; break;
        case "--boosters":
            string? list = Next();
            if (string.IsNullOrWhiteSpace(list)) { Console.Error.WriteLine("--boosters needs NAME,NAME\n" + Usage); return 2; }
            boosters = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            break;
        case "--pet":
            pet = Next();
            if (string.IsNullOrWhiteSpace(pet)) { Console.Error.WriteLine("--pet needs a NAME\n" + Usage); return 2; }
            break;
        case "--dump-each": dumpEach = true; break;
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
// A --level without a value is caught here too, since it leaves level null.
if (string.IsNullOrEmpty(level) && !asTable) { Console.Error.WriteLine(Usage); return 2; }

var content = contentDir != null ? new ContentStore(contentDir) : ContentStore.Locate();
if (!Directory.Exists(Path.Combine(content.Root, "resources")))
{
    Console.Error.WriteLine($"LevelRunner: no content folder at {content.Root} (expected a resources/ folder inside)");
    return 2;
}

// Load errors still reach the user: CanLoad and AidProblems capture the log lines and hand them
// back as text.
Log.EchoToStderr = false;
var core = new LevelRunnerCore(content) { Boosters = boosters, Pet = pet };
// Names are checked before any game because a session accepts an unknown booster name and simply
// adds it to the profile.
var problems = core.AidProblems();
if (problems.Count > 0)
{
    foreach (string problem in problems) Console.Error.WriteLine($"LevelRunner: {problem} in {content.Root}");
    return 2;
}
if (asTable)
{
    var table = new LevelReport(content) { FirstSeed = seed, Games = gamesGiven ? games : 200, Boosters = boosters, Pet = pet, Jobs = jobs, Only = only };
    var listed = table.ListedLevels();
    // A name outside the level list stops the run instead of quietly missing from the table.
    var missing = only.Where(n => !listed.Contains(n)).ToList();
    if (missing.Count > 0) { Console.Error.WriteLine($"LevelRunner: not in the level list: {string.Join(", ", missing)}"); return 2; }
    // Each level to be played is started once first, so a broken one stops the run before any game
    // is spent on the others.
    foreach (var name in only.Count > 0 ? only : listed)
        if (!core.CanLoad(name, out string why)) { Console.Error.WriteLine($"LevelRunner: level '{name}' cannot be loaded from {content.Root}: {why}"); return 2; }
    var rows = table.Run();
    Console.Out.Write(table.Format(rows));
    // Stuck games of both bots count, and the table is already printed by then, so exit code 1
    // still comes with full results.
    int stuckGames = rows.Sum(r => r.Hint.Stuck + r.Random.Stuck);
    if (stuckGames > 0) Console.Error.WriteLine($"LevelRunner: {stuckGames} games got stuck");
    return stuckGames > 0 ? 1 : 0;
}
// Without --report the check after the loop has already ensured a level; this test lets the
// compiler treat it as non-null below.
if (string.IsNullOrEmpty(level)) { Console.Error.WriteLine(Usage); return 2; }
// Playing a level that cannot start throws, so this turns that case into a message and code 2.
if (!core.CanLoad(level, out string reason))
{
    Console.Error.WriteLine($"LevelRunner: level '{level}' cannot be loaded from {content.Root}: {reason}");
    return 2;
}

var stdout = Console.Out;
if (script != null)
{
    if (gamesGiven && games != 1) Console.Error.WriteLine("LevelRunner: --moves plays one game; --games is ignored");
    // Coordinates count from 0: on a board 9 wide, x = 8 is the last column and a move at x = 9 is
    // reported as outside.
    string? outside = core.CheckMoves(level, script);
    if (outside != null) { Console.Error.WriteLine($"--moves: {outside}"); return 2; }
    var replay = core.Replay(level, seed, script, dumpEach);
    // With 20 scripted moves and a win after 18, Moves holds 18 and NotPlayed is 2.
    if (replay.NotPlayed > 0)
        Console.Error.WriteLine($"LevelRunner: the level ended after {replay.Moves.Count} moves; the last {replay.NotPlayed} were not played");
    stdout.WriteLine(LevelRunnerCore.ToJson(replay, dump));
    // A replay returns 0 even when its result is "unfinished"; callers must read the result field.
    return 0;
}
int stuck = 0;
for (int g = 0; g < games; g++)
{
    // Seeds run on from the first: --seed 5 --games 3 plays 5, 6 and 7, and past the largest int
    // they wrap to negative ones. The report carries its own seed, so any single game can be
    // replayed.
    var report = core.Play(level, unchecked(seed + g), bot, dumpEach);
    // A loss counts as finished; a stuck game is counted here, yet its JSON line is still printed
    // and the remaining games go on.
    if (!report.Finished)
    {
        stuck++;
        Console.Error.WriteLine($"LevelRunner: game with seed {report.Seed} never ended (no move for the bot, or the move or frame limit reached); reported as \"stuck\"");
    }
    stdout.WriteLine(LevelRunnerCore.ToJson(report, dump));
}
if (stuck > 0) Console.Error.WriteLine($"LevelRunner: {stuck} of {games} games got stuck");
return stuck > 0 ? 1 : 0;
