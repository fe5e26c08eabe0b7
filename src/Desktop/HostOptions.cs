using Brindle.Platform.Logging;

namespace Brindle.Desktop;

/// <summary>Command-line options of the desktop host.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Run this many frames, then exit (tests); null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file that receives the last frame before the host exits.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The content folder; null finds it next to the program.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>A level opened directly in the window (the designers' preview); null shows the default scene.</summary>
    public string? Level { get; init; }

    /// <summary>A location opened directly, past the start button; null starts at the start screen.</summary>
    public string? Location { get; init; }

    /// <summary>A level whose briefing opens once the location is built (testers); null opens none.</summary>
    public string? Briefing { get; init; }

    /// <summary>How the level started from <see cref="Briefing"/> ends at once ("win" or "lose"); null plays it.</summary>
    public string? LevelEnd { get; init; }

    /// <summary>A level played through the game's own screens once the location is up; null plays none.</summary>
    public string? Play { get; init; }

    /// <summary>Shows the renderer's demo scene instead of the game (window checks of the host).</summary>
    public bool Demo { get; init; }

    /// <summary>Reports every frame on standard output and takes "quit" on standard input (the window tests).</summary>
    public bool Control { get; init; }

    /// <summary>The flags that are not the host's own, for the settings ("--Save:Password=..."); never logged.</summary>
    public IReadOnlyList<string> SettingsArgs { get; init; } = Array.Empty<string>();

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Reads --frames N, --screenshot PATH, --content DIR, --level NAME, --location NAME, --briefing NAME, --level-end win|lose, --play NAME, --size WxH, --demo and --control.
    /// Settings flags ("--Section:Key=value", "--Key=value", "--Section:Key value") go to
    /// <see cref="SettingsArgs"/>; other unknown or broken flags are logged by name and skipped.
    /// A value is never echoed: it may be a secret.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        var settingsArgs = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (flag)
            {
                case "--frames":
                    if (value != null && int.TryParse(value, System.Globalization.NumberStyles.None,
                            System.Globalization.CultureInfo.InvariantCulture, out int frames) && frames > 0)
                        options = options with { Frames = frames };
                    else
                        Log.Warning($"[Host] --frames needs a positive whole number, got {Shown(value)}; running until the window closes");
                    // A missing number leaves the next flag to be read.
                    if (value != null && !value.StartsWith("--", StringComparison.Ordinal)) i++;
                    break;
                case "--screenshot":
                    if (!string.IsNullOrWhiteSpace(value) && !value.StartsWith("--", StringComparison.Ordinal))
                    {
                        options = options with { ScreenshotPath = value };
                        i++;
                    }
                    else Log.Warning("[Host] --screenshot needs a file path; no screenshot will be taken");
                    break;
                case "--content":
                    if (!string.IsNullOrWhiteSpace(value) && !value.StartsWith("--", StringComparison.Ordinal))
                    {
                        options = options with { ContentDirectory = value };
                        i++;
                    }
                    else Log.Warning("[Host] --content needs a folder; using the default content folder");
                    break;
                case "--level":
                    if (value != null && !value.StartsWith("--", StringComparison.Ordinal) && Data.LevelAllData.IsPlainName(value))
                    {
                        options = options with { Level = value };
                        i++;
                    }
                    else Log.Warning($"[Host] --level needs a plain level name, got {Shown(value)}; showing the default scene");
                    break;
                case "--location":
                    if (value != null && !value.StartsWith("--", StringComparison.Ordinal) && Data.LevelAllData.IsPlainName(value))
                    {
                        options = options with { Location = value };
                        i++;
                    }
                    else Log.Warning($"[Host] --location needs a plain location name, got {Shown(value)}; starting at the start screen");
                    break;
                case "--briefing":
                    if (value != null && !value.StartsWith("--", StringComparison.Ordinal) && Data.LevelAllData.IsPlainName(value))
                    {
                        options = options with { Briefing = value };
                        i++;
                    }
                    else Log.Warning($"[Host] --briefing needs a plain level name, got {Shown(value)}; no briefing opens");
                    break;
                case "--level-end":
                    if (value is "win" or "lose")
                    {
                        options = options with { LevelEnd = value };
                        i++;
                    }
                    else Log.Warning($"[Host] --level-end needs win or lose, got {Shown(value)}; the level is played");
                    break;
                case "--play":
                    if (value != null && !value.StartsWith("--", StringComparison.Ordinal) && Data.LevelAllData.IsPlainName(value))
                    {
                        options = options with { Play = value };
                        i++;
                    }
                    else Log.Warning($"[Host] --play needs a plain level name, got {Shown(value)}; no level is started");
                    break;
                case "--size":
                    if (TryParseSize(value, out int width, out int height))
                    {
                        options = options with { Width = width, Height = height };
                        i++;
                    }
                    else Log.Warning($"[Host] --size needs WIDTHxHEIGHT between 320x180 and 7680x4320, got {Shown(value)}; using {DefaultWidth}x{DefaultHeight}");
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--control":
                    options = options with { Control = true };
                    break;
                default:
                    if (IsSettingsFlag(flag))
                    {
                        settingsArgs.Add(flag);
                        // "--Section:Key value": the value is the next argument.
                        if (!flag.Contains('=') && value != null && !value.StartsWith("--", StringComparison.Ordinal))
                        {
                            settingsArgs.Add(value);
                            i++;
                        }
                    }
                    else Log.Warning($"[Host] unknown argument {Brindle.Platform.Settings.GameSettings.FlagName(i, flag)} ignored");
                    break;
            }
        }
        return options with { SettingsArgs = settingsArgs };
    }

    // A flag with a key path or a value is for the settings, which check it; "--bogus" is a typo.
    private static bool IsSettingsFlag(string flag) =>
        (flag.StartsWith('-') || flag.StartsWith('/')) && (flag.Contains(':') || flag.Contains('='));

    // A stray value may be a secret flag that lost its place: name a flag, never show its value.
    private static string Shown(string? value)
    {
        if (value == null) return "nothing";
        if (value.StartsWith('-') || value.StartsWith('/')) return "the flag " + Brindle.Platform.Settings.GameSettings.FlagName(0, value);
        return $"'{value}'";
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x');
        if (parts is not { Length: 2 }) return false;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        return int.TryParse(parts[0], System.Globalization.NumberStyles.None, culture, out width)
               && int.TryParse(parts[1], System.Globalization.NumberStyles.None, culture, out height)
               && width is >= 320 and <= 7680 && height is >= 180 and <= 4320;
    }
}
