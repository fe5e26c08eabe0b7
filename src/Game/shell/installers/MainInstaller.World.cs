/*
 * Sets up conversations and locations in two ways: the runtime and text table are built on first
 * resolve, while the location settings are loaded during installation.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Dialogue;
using Brindle.Platform.DI;
using Vela.Brindle.Managers;

namespace Vela.Brindle.Models.Installers;

/// <summary>The conversation runtime and its manager; the location settings and the location loader.</summary>
public partial class MainInstaller
{
    partial void InstallDialogue(DiContainer container)
    {
        container.Bind<DialogueRuntime>().FromMethod(c =>
        {
            var runtime = new DialogueRuntime();
            // Both registrations finish before the factory returns, so no consumer gets a runtime
            // without them.
            DialogueCommands.Register(runtime, c.Container);
            Assets.Meta.UI.ConversationUIs.Register(runtime, c.Container);
            return runtime;
        }).AsSingle();
        container.Bind<DialogManager>().AsSingle();
    }

    partial void InstallLocationController(DiContainer container)
    {
        // The location settings come with the content; a test may install its own first.
        if (!container.HasBinding<List<LocationDataConfig>>())
        {
            // Resolved immediately, so ContentStore must already be bound; otherwise a default
            // LocationsConfig is installed.
            var content = container.TryResolve<ContentStore>();
            var config = content != null ? LocationsConfig.Load(content) : new LocationsConfig();
            container.Install(config);
        }
        container.Bind<LocationController>().AsSingle();
        // GameSettings may be bound later, in InstallProfile, because the factory waits for the
        // first resolve. The global:: prefix keeps Brindle from meaning Vela.Brindle.
        if (!container.HasBinding<LocalizationTable>())
            container.Bind<LocalizationTable>().FromMethod(c => LocalizationTable.LoadForPlayer(c.Container.TryResolve<ContentStore>(), c.Container.TryResolve<global::Brindle.Platform.Settings.GameSettings>()?.DataDirectory)).AsSingle();
    }
}
