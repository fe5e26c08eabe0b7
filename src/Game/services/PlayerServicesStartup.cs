using Assets;
using Brindle.Platform.DI;
using Vela.Brindle.Managers;

namespace Vela.Brindle.UserProfile;

/// <summary>
/// The start-up steps of the player services, in the order the start-up state runs them:
/// the analytics and the outside services before the profile is loaded, the audio after it.
/// </summary>
public sealed class PlayerServicesStartup
{
    [Inject(Optional = true)] private SoundManager? _soundManager = null;
    [Inject(Optional = true)] private AudioManager? _audioManager = null;

    public void BeforeProfile()
    {
    }

    public void AfterProfile()
    {
        _soundManager?.Init();
        _audioManager?.Init();
    }
}
