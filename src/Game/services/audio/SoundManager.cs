using Brindle.Platform.Content;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Managers;

/// <summary>
/// The older audio manager over two plain sources. It still runs its start-up step (finds its
/// sources, lists the clips of "Sounds" and "Music", takes the mute flags) but hears no signal,
/// so it never plays anything; <see cref="Assets.AudioManager"/> plays everything.
/// </summary>
public class SoundManager
{
    public const string SoundSourceTag = "Sound Source";
    public const string MusicSourceTag = "Music Source";

    [Inject(Optional = true)] private SceneManager? _scenes = null;
    [Inject(Optional = true)] private ContentStore? _content = null;
    [Inject(Optional = true)] private UserProfileManager? _userProfileManager = null;

    public GameObject? SoundSource { get; private set; }
    public GameObject? MusicSource { get; private set; }
    public List<string> Sounds { get; } = new();
    public List<string> MusicClips { get; } = new();
    public bool SoundMuted { get; private set; }
    public bool MusicMuted { get; private set; }

    public void Init()
    {
        SoundSource = _scenes?.FindWithTag(SoundSourceTag);
        if (SoundSource == null) Log.Error("SoundManager : Sound source not found");
        MusicSource = _scenes?.FindWithTag(MusicSourceTag);
        if (MusicSource == null) Log.Error("SoundManager : Music source not found");
        Sounds.Clear();
        MusicClips.Clear();
        if (_content != null)
        {
            foreach (string ext in new[] { ".wav", ".ogg" })
            {
                Sounds.AddRange(_content.ListResources("Sounds", ext));
                MusicClips.AddRange(_content.ListResources("Music", ext));
            }
        }
        bool ready = _userProfileManager is { IsReady: true };
        SoundMuted = ready && _userProfileManager!.MuteSound;
        MusicMuted = ready && _userProfileManager!.MuteMusic;
    }
}

/// <summary>The objects of scene "Main" the audio looks for by tag: where sounds play from, and the older manager's two sources.</summary>
public static class AudioSources
{
    public static void AddTo(GameObject root)
    {
        foreach (string tag in new[] { Assets.AudioManager.AudioSourceTag, SoundManager.SoundSourceTag, SoundManager.MusicSourceTag })
        {
            var source = new GameObject(tag) { Tag = tag };
            source.SetParent(root);
        }
    }
}
