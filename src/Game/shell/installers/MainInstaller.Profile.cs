using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Managers;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Models.Installers;

/// <summary>The player's profile, its save migrations and the inventory.</summary>
public partial class MainInstaller
{
    partial void InstallProfile(DiContainer container)
    {
        // The host (or a test) may bind its own settings and clock first; otherwise the game's own.
        if (!container.HasBinding<GameSettings>())
            container.Bind<GameSettings>().FromMethod(c => GameSettings.Load(c.Container.Resolve<ContentStore>())).AsSingle();
        if (!container.HasBinding<IProfileTime>())
            container.Bind<IProfileTime>().FromMethod(c =>
            {
                // The lives clock runs on real time, whatever the game's time scale.
                var clock = c.Container.Resolve<Clock>();
                return new SystemProfileTime(() => clock.UnscaledDeltaTime);
            }).AsSingle();
        container.Bind<SaveSerializer>()
            .FromMethod(c => new SaveSerializer(c.Container.Resolve<GameSettings>().DataDirectory)).AsSingle();
        container.Bind<IAppStates>().To<FSM.FSM>().AsSingle();
        container.Bind<UserProfileManager>().AsSingle();
        container.BindInterfacesAndSelfTo<UserProfileTicker>().AsSingle();
    }

    partial void InstallMigrations(DiContainer container) => container.Bind<MigrationsManager>().To<QuestMigrationsManager>().AsSingle();

    partial void InstallInventory(DiContainer container)
    {
        container.Bind<ItemsConfig>().FromMethod(c => ItemsConfig.Load(c.Container.Resolve<ContentStore>())).AsSingle();
        container.Bind<InventoryManager>().FromMethod(c =>
        {
            var events = c.Container.Resolve<Assets.EventTable>();
            var inventory = new InventoryManager(c.Container.Resolve<SignalBus>(), name => events.Trigger(name, log: true));
            inventory.Init(c.Container.Resolve<ItemsConfig>().ItemsInfo, c.Container.Resolve<UserProfileManager>());
            return inventory;
        }).AsSingle();
    }
}

/// <summary>Runs the profile's lives clock once a frame.</summary>
public sealed class UserProfileTicker : ITickable
{
    private readonly UserProfileManager _profile;

    public UserProfileTicker(UserProfileManager profile) => _profile = profile;

    public void Tick() => _profile.Tick();
}
