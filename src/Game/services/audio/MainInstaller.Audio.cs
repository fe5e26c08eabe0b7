using Assets;
using Brindle.Platform.Audio;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Vela.Brindle.Managers;

namespace Vela.Brindle.Models.Installers;

/// <summary>The audio: the older inert manager, the audio manager and, without a host's audio, a silent system.</summary>
public partial class MainInstaller
{
    partial void InstallSound(DiContainer container) => container.Bind<SoundManager>().AsSingle();

    partial void InstallAudio(DiContainer container)
    {
        // The window host brings its audio system (a real device, or a silent one without a device);
        // headless runs get a silent system of their own, pumped by the container.
        if (!container.HasBinding<AudioSystem>())
            container.Bind<AudioSystem>().FromMethod(c =>
                c.Container.Resolve<Engine>().Audio
                ?? AudioSystem.Load(new SilentAudioDevice(), c.Container.Resolve<ContentStore>())).AsSingle();
        container.BindInterfacesAndSelfTo<AudioManager>().AsSingle();
        container.BindInterfacesAndSelfTo<OwnAudioPump>().AsSingle();
        container.Bind<global::Vela.Brindle.UserProfile.PlayerServicesStartup>().AsSingle();
    }
}

/// <summary>Moves fades and endings on, once a frame, for an audio system no host updates.</summary>
public sealed class OwnAudioPump : ITickable
{
    private readonly AudioSystem _audio;
    private readonly Engine _engine;

    public OwnAudioPump(AudioSystem audio, Engine engine)
    {
        _audio = audio;
        _engine = engine;
    }

    public void Tick()
    {
        if (!ReferenceEquals(_engine.Audio, _audio)) _audio.Update(_engine.Clock.UnscaledDeltaTime);
    }
}
