namespace Vela.Brindle.Models.Installers;

// Audio requests, all heard by the audio manager.

public class PlayMusicSignal
{
    public string? fileName;
    public bool loop = true;
    public float fadeOut = 0.5f;
    public float fadeIn = 0.5f;
    /// <summary>A non-empty id replaces the instance playing under it.</summary>
    public string id = "";
}

public class StopMusicSignal
{
    /// <summary>Empty stops all music.</summary>
    public string id = "";
}

public class SetMusicParameter
{
    public string? id;
    public string? name;
    public float value;
}

public class MuteMusic
{
    public bool value;
}

public class MuteSound
{
    public bool value;
}
