namespace Vela.Brindle.Models.Installers;

/// <summary>Music event names (the text after "event:/").</summary>
public static class SMMusicName
{
    public const string STOP_MUSIC = "";
    public const string MAP_THEME = "365361";
    public const string M3_THEME = "island_coconuts";
    public const string WIN_THEME = "145464";
    public const string LOSE_THEME = "353206";
    public const string GAMEPLAY_THEME = "Music/Match3_Music";
    public const string META_THEME = "Music/Meta_Music";
    public const string INTRO_SCREEN_THEME = "Music/Menu_Music";
    /// <summary>Started without an id next to <see cref="META_THEME"/>.</summary>
    public const string META_WIND = "Ambience/Wind_general";
    public static readonly IReadOnlyList<string> META_AMBIENCE = new[] { "Ambience/Forest_ambience", "Ambience/Town_ambience" };
}

/// <summary>Instance ids the game plays under, and the music parameters it sets.</summary>
public static class SMAudioIds
{
    public const string MetaMusic = "meta_music";
    public const string Match3Music = "m3_music";
    public const string MetaAmbience = "meta_ambience";
    /// <summary>The location's wind, asked for without an id, plays under this one.</summary>
    public const string MetaWind = "meta_wind";
    public const string Footsteps = "footsteps";
    public const string DialogTextAppear = "dialog_text_appear";
    public const string MetaNarrativeParameter = "Meta_music_narrative";
    public const string Match3ProgressParameter = "Match3_music_progress";
}
