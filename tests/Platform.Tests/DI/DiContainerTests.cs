/*
 * Pins down the behaviour of DiContainer: which binding a consumer gets, how long instances live,
 * what is injected and in which order, and which errors appear. The nested fixture types come
 * first, and each test builds its own container, so no instances are shared between tests. Most
 * tests bind, then call Resolve, Instantiate or Inject, and compare object identity to tell shared
 * instances from fresh ones. The lifecycle test instead has services write into one injected
 * Journal, whose lines give the exact order of creation, initialisation, ticks and disposal.
 */
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;

namespace Brindle.Platform.Tests.DI;

public class DiContainerTests
{
    // ---- fixtures

    public interface IMediator { }
    public sealed class DefaultMediator : IMediator { }
    public sealed class HudMediator : IMediator { }
    public sealed class TutorialMediator : IMediator { }

    public class StateBase
    {
        /// <summary>
        /// Declared on the base class, while the conditional bindings name the derived states; the
        /// condition must therefore look at the type of the object being filled, not at the
        /// declaring type.
        /// </summary>
        [Inject] public IMediator Mediator = null!;
    }
    public sealed class IntroState : StateBase { }
    public sealed class HudState : StateBase { }
    public sealed class TutorialState : StateBase { }
    public sealed class BoardService
    {
        [Inject] public IMediator Mediator = null!;
    }

    public interface IFoo { }
    public interface IBar { }
    public sealed class FooBar : IFoo, IBar { }
    public sealed class OtherFoo : IFoo { }

    public class Holder
    {
        /// <summary>
        /// Private and declared in a base class: reflection on DerivedHolder alone does not return
        /// it, so the container has to walk up the base types.
        /// </summary>
        [Inject] private IFoo _privateFoo = null!;
        public IFoo PrivateFoo => _privateFoo;
    }
    public sealed class DerivedHolder : Holder
    {
        [Inject] public IBar Bar { get; private set; } = null!;
        public IFoo? FromMethod;
        public DiContainer? Container;
        /// <summary>
        /// Takes the container itself as a parameter, although the test never binds DiContainer.
        /// </summary>
        [Inject] private void Construct(IFoo foo, DiContainer container) { FromMethod = foo; Container = container; }
    }

    public class VirtualConstruct
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Only the base declaration carries the attribute; the override below does not repeat it.
        /// </summary>
        [Inject] public virtual void Construct(IFoo foo) => Calls.Add("base");
    }
    public sealed class OverridingConstruct : VirtualConstruct
    {
        public override void Construct(IFoo foo) { Calls.Add("override"); base.Construct(foo); }
    }

    /// <summary>
    /// Two types that need each other through fields: resolvable as singles, endless as transients.
    /// </summary>
    public sealed class CycleA { [Inject] public CycleB B = null!; }
    public sealed class CycleB { [Inject] public CycleA A = null!; }

    /// <summary>
    /// A ring of three constructor parameters, where no object can be built before the other two.
    /// </summary>
    public sealed class CtorA { public CtorA(CtorB b) { } }
    public sealed class CtorB { public CtorB(CtorC c) { } }
    public sealed class CtorC { public CtorC(CtorA a) { } }

    public sealed class NeedsFoo { [Inject] public IFoo field = null!; }
    public sealed class Greedy
    {
        /// <summary>
        /// Records the parameter count of the constructor that ran.
        /// </summary>
        public readonly int Used;
        public Greedy() { Used = 0; }
        public Greedy(IFoo foo) { Used = 1; }
        public Greedy(IFoo foo, IBar bar) { Used = 2; }
    }
    public sealed class OptionalNeeds
    {
        [Inject(Optional = true)] public IBar? Bar;
        [Inject(Optional = true)] public IFoo? Foo;
        public string Name;
        /// <summary>
        /// A string is not bound in the test, so the default value has to fill the parameter.
        /// </summary>
        public OptionalNeeds(string name = "default") { Name = name; }
    }

    // ---- conditional bindings

    private static DiContainer MediatorContainer()
    {
        var c = new DiContainer();
        // The unconditional fallback, which also makes the mediator resolvable by its own class.
        c.BindInterfacesAndSelfTo<DefaultMediator>().AsSingle();
        c.Bind<IMediator>().To<HudMediator>().AsSingle().WhenInjectedInto<HudState>();
        // One binding with two consumers, so both must receive the same TutorialMediator.
        c.Bind<IMediator>().To<TutorialMediator>().AsSingle().WhenInjectedInto(typeof(TutorialState), typeof(BoardService));
        c.Bind<IntroState>().AsSingle();
        c.Bind<HudState>().AsSingle();
        c.Bind<TutorialState>().AsSingle();
        c.Bind<BoardService>().AsSingle();
        return c;
    }

    [Theory]
    [InlineData(typeof(IntroState), typeof(DefaultMediator))]
    [InlineData(typeof(HudState), typeof(HudMediator))]
    [InlineData(typeof(TutorialState), typeof(TutorialMediator))]
    public void TheExactConsumerGetsItsConditionalBindingOthersTheDefault(Type state, Type expected)
    {
        var c = MediatorContainer();
        var resolved = (StateBase)c.Resolve(state);
        Assert.IsType(expected, resolved.Mediator);
        // A direct Resolve has no consumer, so no condition can match and the default wins, even
        // with two conditional bindings for the same contract.
        Assert.IsType<DefaultMediator>(c.Resolve<IMediator>());
    }

    [Fact]
    public void AConditionalSingleIsOneObjectForAllItsConsumers()
    {
        var c = MediatorContainer();
        Assert.Same(c.Resolve<TutorialState>().Mediator, c.Resolve<BoardService>().Mediator);
        Assert.Same(c.Resolve<TutorialState>(), c.Resolve<TutorialState>());
        // The default mediator is the same object whether it is asked for by class or injected
        // through the interface.
        Assert.Same(c.Resolve<DefaultMediator>(), c.Resolve<IntroState>().Mediator);
    }

    // ---- singles, interfaces, injection points

    [Fact]
    public void ASingleIsSharedAcrossItsInterfacesAndOtherSingleBindings()
    {
        var c = new DiContainer();
        c.BindInterfacesAndSelfTo<FooBar>().AsSingle();
        // Singles are shared by concrete type: this separate conditional binding must give
        // NeedsFoo the FooBar that the first binding uses.
        c.Bind<IFoo>().To<FooBar>().AsSingle().WhenInjectedInto<NeedsFoo>();
        // IBar now has two unconditional bindings, yet resolving it succeeds below, as both lead
        // to the same FooBar single.
        c.Bind<IBar>().To<FooBar>().AsSingle();
        var self = c.Resolve<FooBar>();
        Assert.Same(self, c.Resolve<IFoo>());
        Assert.Same(self, c.Resolve<IBar>());
        Assert.Same(self, c.Instantiate<NeedsFoo>().field);
        // NeedsFoo is not bound at all; Instantiate builds a new consumer on each call, though the
        // injected foo is shared.
        Assert.NotSame(c.Instantiate<NeedsFoo>(), c.Instantiate<NeedsFoo>());
    }

    [Fact]
    public void TransientAndMethodBindingsFollowTheirScope()
    {
        var c = new DiContainer();
        // Without AsSingle a binding is transient, so two resolves give two objects.
        c.Bind<IFoo>().To<OtherFoo>();
        int calls = 0;
        // The counter shows that AsSingle also caches the result of a factory method: two
        // resolves, one call.
        c.Bind<IBar>().FromMethod(ctx => { calls++; return new FooBar(); }).AsSingle();
        Assert.NotSame(c.Resolve<IFoo>(), c.Resolve<IFoo>());
        Assert.Same(c.Resolve<IBar>(), c.Resolve<IBar>());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void FieldsPropertiesAndMethodsAreInjectedIncludingPrivateInheritedOnes()
    {
        var c = new DiContainer();
        var foo = new OtherFoo();
        c.Bind<IFoo>().FromInstance(foo);
        c.Bind<IBar>().To<FooBar>().AsSingle();
        var holder = c.Instantiate<DerivedHolder>();
        Assert.Same(foo, holder.PrivateFoo);
        Assert.IsType<FooBar>(holder.Bar);
        Assert.Same(foo, holder.FromMethod);
        Assert.Same(c, holder.Container);
    }

    [Fact]
    public void AnOverriddenInjectMethodRunsOnce()
    {
        var c = new DiContainer();
        c.Bind<IFoo>().To<OtherFoo>().AsSingle();
        // Running the method once for the base declaration and once for the override would give
        // four entries, since both calls dispatch to the override; two entries prove a single
        // call.
        Assert.Equal(new[] { "override", "base" }, c.Instantiate<OverridingConstruct>().Calls);
    }

    [Fact]
    public void InjectFillsAnObjectTheContainerDidNotCreate()
    {
        var c = new DiContainer();
        c.BindInterfacesAndSelfTo<FooBar>().AsSingle();
        // Built with new, so its injected members stay null until Inject fills them, including the
        // private inherited one.
        var external = new DerivedHolder();
        c.Inject(external);
        Assert.Same(c.Resolve<FooBar>(), external.PrivateFoo);
        Assert.Same(c.Resolve<FooBar>(), external.Bar);
    }

    [Fact]
    public void TheGreediestConstructorIsUsed()
    {
        var c = new DiContainer();
        c.BindInterfacesTo<FooBar>().AsSingle();
        // Both IFoo and IBar are bound here, so the two-parameter constructor can be satisfied and
        // is preferred over the shorter ones.
        Assert.Equal(2, c.Instantiate<Greedy>().Used);
    }

    [Fact]
    public void OptionalMembersAndParametersStayAsTheyAreWhenUnbound()
    {
        var c = new DiContainer();
        c.Bind<IFoo>().To<OtherFoo>().AsSingle();
        var o = c.Instantiate<OptionalNeeds>();
        // IBar is unbound, so the optional field keeps its null instead of raising an error; the
        // optional Foo below is still filled because its binding exists.
        Assert.Null(o.Bar);
        Assert.IsType<OtherFoo>(o.Foo);
        Assert.Equal("default", o.Name);
        Assert.Null(c.TryResolve<IBar>());
    }

    // ---- cycles and errors

    [Fact]
    public void SinglesReferringToEachOtherThroughFieldsResolve()
    {
        var c = new DiContainer();
        c.Bind<CycleA>().AsSingle();
        c.Bind<CycleB>().AsSingle();
        var a = c.Resolve<CycleA>();
        // Works only if a single is registered before its fields are filled: while A is being
        // filled, B asks for A and must get that same unfinished object.
        Assert.Same(a, a.B.A);
        Assert.Same(a.B, c.Resolve<CycleB>());
    }

    [Fact]
    public void AConstructorCycleIsAnErrorNamingTheChain()
    {
        var c = new DiContainer();
        c.Bind<CtorA>().AsSingle();
        c.Bind<CtorB>().AsSingle();
        c.Bind<CtorC>().AsSingle();
        // Field cycles of singles can be closed later, but a constructor needs its arguments
        // finished, so AsSingle does not help here. The chain starts at the type that was asked
        // for, CtorB, not at the first one bound.
        var e = Assert.Throws<InjectionException>(() => c.Resolve<CtorB>());
        Assert.Contains("Circular constructor dependency: CtorB -> CtorC -> CtorA -> CtorB", e.Message);
    }

    [Fact]
    public void AFieldCycleOfTransientsStopsWithAnError()
    {
        var c = new DiContainer();
        c.Bind<CycleA>();
        c.Bind<CycleB>();
        // Each request for a transient makes a new object, so filling A would create B, then
        // another A, and so on without end; the container has to detect the repeated type and
        // throw.
        var e = Assert.Throws<InjectionException>(() => c.Resolve<CycleA>());
        Assert.Contains("CycleA -> CycleB -> CycleA", e.Message);
    }

    [Fact]
    public void AMissingBindingNamesTheContractAndTheConsumer()
    {
        var c = new DiContainer();
        c.Bind<NeedsFoo>().AsSingle();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<NeedsFoo>());
        // The consumer is written as type and member, here the field named field of NeedsFoo. The
        // direct resolve below has no consumer, so its message ends after the contract.
        Assert.StartsWith("Unable to resolve IFoo while injecting into NeedsFoo.field", e.Message);
        Assert.Equal("Unable to resolve IBar", Assert.Throws<InjectionException>(() => c.Resolve<IBar>()).Message);
    }

    [Fact]
    public void TwoUnconditionalBindingsAreAmbiguousUnlessAConditionalOneTakesTheConsumer()
    {
        var c = new DiContainer();
        c.Bind<IFoo>().To<FooBar>().AsSingle();
        c.Bind<IFoo>().To<OtherFoo>().AsSingle();
        c.Bind<NeedsFoo>();
        var e = Assert.Throws<InjectionException>(() => c.Resolve<NeedsFoo>());
        // The error lists both candidates, in binding order.
        Assert.Contains("Ambiguous bindings for IFoo while injecting into NeedsFoo.field: FooBar and OtherFoo", e.Message);
        // Ambiguity matters only when one object is wanted; ResolveAll returns both.
        Assert.Equal(2, c.ResolveAll<IFoo>().Count);

        // Added after a failed resolve, and it still takes effect. A matching conditional binding
        // is chosen before the unconditional ones are compared, so they no longer clash for this
        // consumer.
        c.Bind<IFoo>().To<OtherFoo>().AsSingle().WhenInjectedInto<NeedsFoo>();
        Assert.IsType<OtherFoo>(c.Resolve<NeedsFoo>().field);
    }

    [Fact]
    public void BadBindingsFailWhenMade()
    {
        // OtherFoo implements IFoo but not IBar, and the Type overloads leave that check to run
        // time.
        Assert.Throws<InjectionException>(() => new DiContainer().Bind(typeof(IBar)).To(typeof(OtherFoo)));
        // The cast to object hides the string's type from the compiler, so the container has to
        // reject it.
        Assert.Throws<InjectionException>(() => new DiContainer().Bind<IFoo>().FromInstance((object)"text"));
        var c = new DiContainer();
        // Binding an interface without a target is accepted at this point; the error comes from
        // Resolve.
        c.Bind<IFoo>();
        Assert.Contains("IFoo is bound without a concrete type", Assert.Throws<InjectionException>(() => c.Resolve<IFoo>()).Message);
    }

    // ---- lifecycle

    public sealed class Journal : List<string> { }

    public abstract class Service : ITickable, ILateTickable, IInitializable, IDisposable
    {
        [Inject] private Journal _journal = null!;
        protected Service() { }
        /// <summary>
        /// Uses _journal, so fields must be filled before inject methods run. The "create" line
        /// therefore marks the end of field injection, not the constructor call.
        /// </summary>
        [Inject] private void Created() => _journal.Add("create " + GetType().Name);
        public void Tick() => _journal.Add("tick " + GetType().Name);
        public void LateTick() => _journal.Add("late " + GetType().Name);
        public void Initialize() => _journal.Add("init " + GetType().Name);
        public void Dispose() => _journal.Add("dispose " + GetType().Name);
    }
    public sealed class Profile : Service { }
    /// <summary>
    /// The Board field pulls Board into existence before Quests is complete, which is why "create
    /// Board" comes before "create Quests" although Quests is bound first.
    /// </summary>
    public sealed class Quests : Service { [Inject] public Board Board = null!; }
    public sealed class Board : Service { }
    public sealed class Lazy : Service { }
    public sealed class Pulse : Service { }
    public sealed class Eager { public Eager(Journal journal) => journal.Add("create Eager"); }
    /// <summary>
    /// Throws on each tick, to show that one failing service does not stop those after it.
    /// </summary>
    public sealed class Failing : ITickable { public void Tick() => throw new InvalidOperationException("boom"); }

    [Fact]
    public void StartCreatesTicksAndDisposesInBindingOrder()
    {
        var journal = new Journal();
        var c = new DiContainer();
        c.BindInstance(journal);
        c.BindInterfacesAndSelfTo<Profile>().AsSingle();
        // Eager has no lifecycle interface, so only NonLazy makes Start create it; it takes its
        // place in the binding order.
        c.Bind<Eager>().AsSingle().NonLazy();
        c.BindInterfacesAndSelfTo<Quests>().AsSingle();
        // Bound by class alone and without NonLazy, so Start leaves it uncreated and it never
        // appears in the journal.
        c.Bind<Lazy>().AsSingle();
        c.BindInterfacesTo<Failing>().AsSingle();
        c.BindInterfacesAndSelfTo<Board>().AsSingle();
        // Transient, yet it must be created once and that one object kept for init, tick, late
        // tick and dispose.
        c.BindInterfacesTo<Pulse>();
        // A conditional binding is not picked up by the lifecycle, even though Lazy implements the
        // interfaces.
        c.BindInterfacesTo<Lazy>().AsSingle().WhenInjectedInto<Profile>();
        Assert.Empty(journal);

        using (var log = Log.Capture())
        {
            c.Start();
            // The repeated Start must neither create nor initialise anything again; the journal
            // holds each line once.
            c.Start();
            c.TickAll();
            c.LateTickAll();
            Assert.True(log.Contains("[DI] Tick of Failing failed", LogLevel.Error));
        }
        c.Dispose();

        // Initialisation and ticks follow binding order, so Quests comes before Board despite
        // Board being created first. Board and Pulse tick after Failing has thrown. Disposal runs
        // in reverse binding order.
        Assert.Equal(new[]
        {
            "create Profile", "create Eager", "create Board", "create Quests", "create Pulse",
            "init Profile", "init Quests", "init Board", "init Pulse",
            "tick Profile", "tick Quests", "tick Board", "tick Pulse",
            "late Profile", "late Quests", "late Board", "late Pulse",
            "dispose Pulse", "dispose Board", "dispose Quests", "dispose Profile",
        }, journal);
    }

    [Fact]
    public void InstallersRunInOrderAndDeclareSignalsOnTheBoundBus()
    {
        var c = new DiContainer();
        // Order matters: DeclareSignal needs a bound bus, so the bus installer has to come first.
        // The last assertion shows the exception a container without a bus gives.
        c.Install(new Installer[] { new BusInstaller(), new SignalsInstaller() });
        var bus = c.Resolve<SignalBus>();
        Assert.True(bus.IsDeclared<Ping>());
        Assert.Throws<InjectionException>(() => new DiContainer().DeclareSignal<Ping>());
    }

    private sealed record Ping;
    private sealed class BusInstaller : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindSignalBus();
    }
    private sealed class SignalsInstaller : Installer
    {
        public override void InstallBindings(DiContainer container) => container.DeclareSignal<Ping>();
    }
}
