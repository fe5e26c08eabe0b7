using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Random;
using Brindle.Platform.Signals;
using Vela.Brindle.UserProfile;

namespace Vela.Brindle.Models.Installers;

/// <summary>The level data, the match-3 settings records and the match-3 engine services.</summary>
public partial class MainInstaller
{
    partial void InstallLevelData(DiContainer container)
    {
        container.Bind<Data.LevelAllData>().FromMethod(c => new Data.LevelAllData(c.Container.Resolve<ContentStore>())).AsSingle();
        container.Bind<M3Config>().FromMethod(c => M3Config.Load(c.Container.Resolve<Data.LevelAllData>())).AsSingle();
        // The eight settings records, each the one the settings asset holds.
        BindRecord(container, m => m.BoardConfigData);
        BindRecord(container, m => m.StepMakerConfigData);
        BindRecord(container, m => m.CoonConfigData);
        BindRecord(container, m => m.TotemConfigData);
        BindRecord(container, m => m.FrogConfigData);
        BindRecord(container, m => m.BoardMoveHelperDataCongig);
        BindRecord(container, m => m.PetsConfigData);
        BindRecord(container, m => m.SaranchaConfigData);
        container.Bind<LevelsConfig>().FromMethod(c => LevelsConfig.Load(c.Container.Resolve<ContentStore>())).AsSingle();
        container.Bind<LevelsConfig.LevelDataConfig>().FromMethod(c => c.Container.Resolve<LevelsConfig>().levelDataConfig).AsSingle();
        container.Bind<LevelDataManager>().AsSingle();
    }

    private static void BindRecord<T>(DiContainer container, Func<M3Config, T> record) where T : class =>
        container.Bind<T>().FromMethod(c => record(c.Container.Resolve<M3Config>())).AsSingle();

    partial void InstallMatch3Engine(DiContainer container)
    {
        container.Bind<M3ElementHooks>().AsSingle();
        container.Bind<M3ElementManagers>().FromMethod(c => new M3ElementManagers(c.Container.Resolve<M3Config>())).AsSingle();
        container.Bind<CoonManager>().FromMethod(c => c.Container.Resolve<M3ElementManagers>().Coons).AsSingle();
        container.Bind<TotemManager>().FromMethod(c => c.Container.Resolve<M3ElementManagers>().Totems).AsSingle();
        container.Bind<FrogManager>().FromMethod(c => c.Container.Resolve<M3ElementManagers>().Frogs).AsSingle();
        container.Bind<SaranchaManager>().FromMethod(c => c.Container.Resolve<M3ElementManagers>().Locusts).AsSingle();
        container.Bind<ElementManagersAttach>().AsSingle().NonLazy();
        container.Bind<BoosterManager>().FromMethod(c => new BoosterManager(c.Container.Resolve<Data.LevelAllData>(),
            c.Container.Resolve<IM3Profile>(), c.Container.Resolve<SignalBus>())).AsSingle();
        container.Bind<PetManager>().FromMethod(c => new PetManager(c.Container.Resolve<Data.LevelAllData>(),
            c.Container.Resolve<M3Config.PetsConfig>(), c.Container.Resolve<IM3Profile>(), c.Container.Resolve<SignalBus>())).AsSingle();
        container.Bind<AidManagersAttach>().FromMethod(c => new AidManagersAttach(c.Container.Resolve<Board>(), c.Container.Resolve<M3ElementHooks>(),
            c.Container.Resolve<BoosterManager>(), c.Container.Resolve<PetManager>(), c.Container.TryResolve<LocalizationTable>())).AsSingle().NonLazy();
        container.Bind<IM3Profile>().To<ProfileForMatch3>().AsSingle();
        // Board, StepMaker, EmitterManager and BoardMoveHelper refer to each other: the container
        // fills their [Inject] fields, each instance cached before its fields are filled.
        container.Bind<StepMaker>().AsSingle();
        container.Bind<Board>().AsSingle();
        container.BindInterfacesAndSelfTo<BoardTicker>().AsSingle();
        container.Bind<EmitterManager>().AsSingle();
        container.Bind<BoardMoveHelper>().AsSingle();
        container.BindInterfacesAndSelfTo<BoardMoveHelperTicker>().AsSingle();
        container.Bind<M3TutorialHook>().FromMethod(c => new M3TutorialHook(c.Container.Resolve<Board>(), c.Container)).AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<PanelEscapeKey>().AsSingle();
    }

    partial void AddTutorialMediatorConsumers(List<Type> consumers)
    {
        consumers.Add(typeof(StepMaker));
        consumers.Add(typeof(Board));
    }
}

/// <summary>
/// One frame of the match-3 session: its game time, its step loop, then its due callbacks. The
/// idle-hint timer is the helper's own tick, which the container runs right after this one.
/// </summary>
public sealed class BoardTicker : ITickable
{
    private readonly Board _board;
    private readonly Clock _clock;

    public BoardTicker(Board board, Clock clock)
    {
        _board = board;
        _clock = clock;
    }

    public void Tick() => _board.TickLevel(_clock.DeltaTime);
}

/// <summary>Plugs the special pieces' managers into the board's element hooks when the container starts.</summary>
public sealed class ElementManagersAttach
{
    public ElementManagersAttach(Board board, M3ElementHooks hooks, M3ElementManagers managers) => managers.Attach(board, hooks);
}

/// <summary>Plugs the booster and pet managers into the board's element hooks when the container starts.</summary>
public sealed class AidManagersAttach
{
    public AidManagersAttach(Board board, M3ElementHooks hooks, BoosterManager boosters, PetManager pets, LocalizationTable? texts)
    {
        if (texts != null) pets.Translate = texts.Get;
        boosters.board = board;
        hooks.Boosters = boosters;
        pets.board = board;
        hooks.Pets = pets;
    }
}

/// <summary>Runs the idle-hint timer once a frame.</summary>
public sealed class BoardMoveHelperTicker : ITickable
{
    private readonly BoardMoveHelper _helper;
    private readonly Clock _clock;

    public BoardMoveHelperTicker(BoardMoveHelper helper, Clock clock)
    {
        _helper = helper;
        _clock = clock;
    }

    public void Tick() => _helper.Tick(_clock.DeltaTime);
}

/// <summary>The player's profile as the match-3 core reads it; owns nothing before the profile is ready.</summary>
public sealed class ProfileForMatch3 : IM3Profile
{
    private readonly UserProfileManager _profile;

    public ProfileForMatch3(UserProfileManager profile) => _profile = profile;

    public bool IsReady => _profile.IsReady;
    public int FoodCount => _profile.IsReady ? _profile.FoodCount : 0;

    public void ChangeFoodAmountBy(int count, bool saveProfile)
    {
        if (_profile.IsReady) _profile.ChangeFoodAmountBy(count, saveProfile);
    }

    public void SetWin()
    {
        if (_profile.IsReady) _profile.SetWin();
    }

    public int BoosterCount(string boosterId) => _profile.IsReady ? _profile.Boosters?.GetBooster(boosterId)?.count ?? 0 : 0;
    public bool HasPet(string petId) => _profile.IsReady && _profile.Pets?.GetPet(petId) != null;
    public Data.BoosterList? Boosters => _profile.IsReady ? _profile.Boosters : null;
    public Data.PetList? Pets => _profile.IsReady ? _profile.Pets : null;

    public void SaveProfile()
    {
        if (_profile.IsReady) _profile.SaveProfile();
    }
}
