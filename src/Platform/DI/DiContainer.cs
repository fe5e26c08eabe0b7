/*
 * Records bindings by contract type and builds object graphs from them on request. A request goes
 * through ResolveFor, where Select picks the binding and Provide returns a stored object, calls a
 * factory or runs Create; Create asks ResolveFor again for each constructor parameter and injected
 * member, so resolution is recursive. The recursion shares _path, which feeds error texts and the
 * depth limit, and _constructing, which detects constructor cycles; both must be unwound even when
 * a step throws. Bindings have to be complete before Start, since adding one afterwards throws.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Brindle.Platform.Logging;
using Brindle.Platform.Signals;

namespace Brindle.Platform.DI;

/// <summary>
/// A small dependency-injection container.
/// <para>Installers record bindings; <see cref="Start"/> then creates the eager objects in
/// binding order (every non-lazy binding and everything bound as <see cref="ITickable"/>,
/// <see cref="ILateTickable"/> or <see cref="IInitializable"/>), runs Initialize in binding
/// order, and from then on <see cref="TickAll"/> and <see cref="LateTickAll"/> run once per
/// frame. <see cref="Dispose"/> disposes the created <see cref="IDisposable"/> bindings in
/// reverse binding order.</para>
/// <para>A new object is cached (when single) before its [Inject] members are filled, so
/// singletons may refer to each other through fields, properties and methods; a cycle
/// through constructors is an error.</para>
/// <para>Main thread only.</para>
/// </summary>
public sealed class DiContainer : IDisposable
{
    /// <summary>
    /// Stops cycles that _constructing cannot see: a transient whose injected member leads back to
    /// its own type would otherwise create objects without end.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly List<Binding> _bindings = new();
    /// <summary>
    /// Holds the same Binding objects as _bindings, listed per contract; the lists are only
    /// appended to, so they keep binding order.
    /// </summary>
    private readonly Dictionary<Type, List<Binding>> _byContract = new();
    /// <summary>
    /// Keyed by concrete type, not by contract, which is what lets several single bindings of one
    /// class share an object. Objects given through FromInstance or made by a factory method are
    /// not stored here.
    /// </summary>
    private readonly Dictionary<Type, object> _singles = new();
    private readonly Dictionary<Type, TypeInjectionInfo> _typeInfo = new();
    /// <summary>
    /// The types being built or injected right now, outermost first.
    /// </summary>
    private readonly List<(Type Type, string? Member)> _path = new();
    /// <summary>
    /// Types whose constructor arguments are being resolved or whose constructor is running; a type
    /// leaves the set before its members are injected.
    /// </summary>
    private readonly HashSet<Type> _constructing = new();
    /// <summary>
    /// What Start created for each eager binding. It keeps hold of transient objects too, so that
    /// the instance made at start is the one that is ticked and disposed.
    /// </summary>
    private readonly Dictionary<Binding, object> _eager = new();

    private ITickable[] _tickables = Array.Empty<ITickable>();
    private ILateTickable[] _lateTickables = Array.Empty<ILateTickable>();
    private SignalBus? _signalBus;
    private bool _started;
    private bool _disposed;

    public DiContainer()
    {
        // Lets objects ask for the container itself. As the first binding, it takes order 0.
        Bind<DiContainer>().FromInstance(this);
    }

    public bool IsStarted => _started;

    // ---------------------------------------------------------------- binding

    public BindingBuilder<TContract> Bind<TContract>()
    {
        var binding = AddBinding(new[] { typeof(TContract) });
        // A creatable contract is its own default implementation, so Bind<Foo>() works without To.
        // An interface or abstract class stays without one, and Provide reports it if nothing is
        // set by then.
        if (IsCreatable(typeof(TContract))) binding.Concrete = typeof(TContract);
        return new BindingBuilder<TContract>(this, binding);
    }

    public BindingBuilder Bind(params Type[] contracts)
    {
        if (contracts.Length == 0) throw new ArgumentException("At least one contract type is needed", nameof(contracts));
        // The copy keeps later changes to the caller's array out of the binding.
        var binding = AddBinding(contracts.ToArray());
        // With several contracts no default is chosen, so the caller has to name the source.
        if (contracts.Length == 1 && IsCreatable(contracts[0])) binding.Concrete = contracts[0];
        return new BindingBuilder(this, binding);
    }

    /// <summary>Binds every interface <typeparamref name="T"/> implements to <typeparamref name="T"/>.</summary>
    public BindingBuilder BindInterfacesTo<T>() => BindInterfacesTo(typeof(T), includeSelf: false);

    /// <summary>Binds <typeparamref name="T"/> and every interface it implements to <typeparamref name="T"/>.</summary>
    public BindingBuilder BindInterfacesAndSelfTo<T>() => BindInterfacesTo(typeof(T), includeSelf: true);

    private BindingBuilder BindInterfacesTo(Type concrete, bool includeSelf)
    {
        var contracts = new List<Type>();
        if (includeSelf) contracts.Add(concrete);
        // GetInterfaces includes inherited interfaces. This is how a class gets bound as ITickable
        // or IDisposable without naming them, and so joins the tick and dispose lists.
        contracts.AddRange(concrete.GetInterfaces());
        var builder = new BindingBuilder(this, AddBinding(contracts));
        return builder.To(concrete);
    }

    /// <summary>Shorthand for binding an object as its own type.</summary>
    public BindingBuilder BindInstance<T>(T instance) where T : notnull => Bind<T>().FromInstance(instance);

    private Binding AddBinding(IReadOnlyList<Type> contracts)
    {
        // Start has already chosen the eager objects and walks _bindings while creating them, so a
        // late binding would miss the lifecycle and disturb that loop.
        if (_started) throw new InjectionException("Bindings cannot be added after the container has started");
        // The count before the add is the new index, so Order equals the position in _bindings.
        var binding = new Binding(_bindings.Count, contracts);
        _bindings.Add(binding);
        foreach (var contract in contracts)
        {
            if (!_byContract.TryGetValue(contract, out var list)) _byContract[contract] = list = new List<Binding>();
            list.Add(binding);
        }
        return binding;
    }

    private static bool IsCreatable(Type type) => !type.IsAbstract && !type.IsInterface && !type.IsGenericTypeDefinition;

    public bool HasBinding<T>() => HasBinding(typeof(T));
    /// <summary>
    /// Also true when the contract has only conditional bindings, in which case a direct Resolve
    /// still fails.
    /// </summary>
    public bool HasBinding(Type contract) => _byContract.ContainsKey(contract);

    // ---------------------------------------------------------------- installers and signals

    public void Install(Installer installer) => installer.InstallBindings(this);

    public void Install(IEnumerable<Installer> installers)
    {
        // The sequence of installers sets the binding order, and with it the order of Initialize,
        // Tick and Dispose.
        foreach (var installer in installers) installer.InstallBindings(this);
    }

    /// <summary>Creates the installer with injection, then runs it.</summary>
    public void Install<TInstaller>() where TInstaller : Installer => Install(Instantiate<TInstaller>());

    /// <summary>Binds a new signal bus as a single instance; signals are then declared through the container.</summary>
    public SignalBus BindSignalBus()
    {
        // Makes repeated calls harmless, and also returns a bus that DeclareSignal found earlier
        // instead of binding a second one.
        if (_signalBus != null) return _signalBus;
        _signalBus = new SignalBus();
        Bind<SignalBus>().FromInstance(_signalBus);
        return _signalBus;
    }

    public void DeclareSignal<T>() => DeclareSignal(typeof(T));

    public void DeclareSignal(Type signal)
    {
        // Falls back to a bus that was bound without BindSignalBus; once found, it is kept for
        // later declarations.
        var bus = _signalBus ?? TryResolve<SignalBus>()
            ?? throw new InjectionException($"Cannot declare {TypeNames.Of(signal)}: no SignalBus is bound (call BindSignalBus first)");
        _signalBus = bus;
        bus.DeclareSignal(signal);
    }

    // ---------------------------------------------------------------- resolving

    public T Resolve<T>() => (T)Resolve(typeof(T));

    public object Resolve(Type contract) =>
        ResolveFor(contract, null, null, optional: false)!;

    public T? TryResolve<T>() where T : class => (T?)TryResolve(typeof(T));

    public object? TryResolve(Type contract) => ResolveFor(contract, null, null, optional: true);

    /// <summary>Every binding of the contract that serves a direct request, in binding order.</summary>
    public List<T> ResolveAll<T>()
    {
        var result = new List<T>();
        if (!_byContract.TryGetValue(typeof(T), out var list)) return result;
        // Works on a copy because Provide can run constructors and factories that add bindings
        // before the container has started, which would break a loop over the live list.
        foreach (var binding in list.ToArray())
        {
            // A null consumer filters out the conditional bindings.
            if (!binding.Matches(null)) continue;
            result.Add((T)Provide(binding, new InjectContext(this, typeof(T), null, null)));
        }
        return result;
    }

    /// <summary>Creates a new <typeparamref name="T"/> whether or not it is bound, injecting constructor and members.</summary>
    public T Instantiate<T>() => (T)Instantiate(typeof(T));

    /// <summary>
    /// The new object is not stored as the single of its type, and an existing single is not
    /// returned; dependencies still follow their own bindings.
    /// </summary>
    public object Instantiate(Type type) => Create(type, cacheAsSingle: false);

    /// <summary>Fills the [Inject] members of an object the container did not create.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        Enter(type, null);
        try { InjectMembers(target, Info(type)); }
        finally { Leave(); }
    }

    private object? ResolveFor(Type contract, Type? consumer, string? member, bool optional)
    {
        var binding = Select(contract, consumer, member);
        if (binding == null)
        {
            // Optional covers only a missing binding. An ambiguous one, or a failure while
            // creating the object, still throws.
            if (optional) return null;
            throw new InjectionException($"Unable to resolve {TypeNames.Of(contract)}{Where(consumer, member)}{PathText()}");
        }
        return Provide(binding, new InjectContext(this, contract, consumer, member));
    }

    private Binding? Select(Type contract, Type? consumer, string? member)
    {
        if (!_byContract.TryGetValue(contract, out var list)) return null;
        Binding? conditional = null, unconditional = null;
        // Rivals are only noted during the loop, because a clash between unconditional bindings
        // does not matter if a conditional match comes later in the list. Two single bindings of
        // Foo are no rivals; a single Foo and a transient Foo are.
        Binding? secondConditional = null, secondUnconditional = null;
        foreach (var binding in list)
        {
            if (binding.IsConditional)
            {
                if (!binding.Matches(consumer)) continue;
                if (conditional == null) conditional = binding;
                else secondConditional ??= binding;
            }
            else if (unconditional == null) unconditional = binding;
            else if (!SameSingle(unconditional, binding)) secondUnconditional ??= binding;
        }
        // A binding for this exact consumer wins over the unconditional ones.
        if (conditional != null)
        {
            // Two conditional matches always clash, even if both would give the same single
            // object.
            if (secondConditional != null) throw Ambiguous(contract, consumer, member, conditional, secondConditional);
            return conditional;
        }
        if (secondUnconditional != null) throw Ambiguous(contract, consumer, member, unconditional!, secondUnconditional);
        return unconditional;
    }

    /// <summary>Two single bindings of one concrete type give the same object, so they do not compete.</summary>
    private static bool SameSingle(Binding a, Binding b) =>
        a.Kind == ProviderKind.Type && b.Kind == ProviderKind.Type && a.Scope == BindingScope.Single &&
        b.Scope == BindingScope.Single && a.Concrete != null && a.Concrete == b.Concrete;

    private InjectionException Ambiguous(Type contract, Type? consumer, string? member, Binding a, Binding b) =>
        new($"Ambiguous bindings for {TypeNames.Of(contract)}{Where(consumer, member)}: {a.Describe()} and {b.Describe()}{PathText()}");

    private static string Where(Type? consumer, string? member) =>
        consumer == null ? "" : $" while injecting into {TypeNames.Of(consumer)}{(member == null ? "" : "." + member)}";

    private string PathText()
    {
        // A single entry would add no chain to show.
        if (_path.Count < 2) return "";
        return " (resolving " + string.Join(" -> ", _path.Select(p => TypeNames.Of(p.Type))) + ")";
    }

    private object Provide(Binding binding, InjectContext context)
    {
        switch (binding.Kind)
        {
            case ProviderKind.Instance:
                return binding.Instance!;
            case ProviderKind.Method:
                // The result is cached per binding, so two single factory bindings keep separate
                // objects even if they return the same class.
                if (binding.Scope == BindingScope.Single && binding.MethodResult != null) return binding.MethodResult;
                var made = binding.Method!(context)
                    ?? throw new InjectionException($"The factory method for {TypeNames.Of(context.Contract)} returned null");
                // A factory's return type is not known when it is bound, so the result is checked
                // here against the requested contract, before it is cached.
                if (!context.Contract.IsInstanceOfType(made))
                    throw new InjectionException($"The factory method for {TypeNames.Of(context.Contract)} returned a {TypeNames.Of(made.GetType())}");
                if (binding.Scope == BindingScope.Single) binding.MethodResult = made;
                return made;
            default:
                var concrete = binding.Concrete
                    ?? throw new InjectionException($"{TypeNames.Of(context.Contract)} is bound without a concrete type (use To<T>, FromInstance or FromMethod)");
                // The cache can already hold an object whose members are still being filled;
                // returning it is what closes a cycle between singles.
                if (binding.Scope == BindingScope.Single && _singles.TryGetValue(concrete, out var single)) return single;
                return Create(concrete, binding.Scope == BindingScope.Single);
        }
    }

    private object Create(Type type, bool cacheAsSingle)
    {
        // Reached again while its own constructor still waits for arguments, the type can never be
        // completed.
        if (_constructing.Contains(type))
        {
            // Drops the callers outside the cycle: with a path of App, Foo, Bar and a new request
            // for Foo, the text is Foo -> Bar -> Foo.
            var chain = _path.SkipWhile(p => p.Type != type).Select(p => TypeNames.Of(p.Type)).Append(TypeNames.Of(type));
            throw new InjectionException($"Circular constructor dependency: {string.Join(" -> ", chain)}");
        }
        var info = Info(type);
        if (info.ConstructorProblem != null) throw new InjectionException(info.ConstructorProblem + PathText());

        // Stays outside the try block: if the depth limit throws, nothing was added and Leave must
        // not run.
        Enter(type, null);
        object instance;
        _constructing.Add(type);
        try
        {
            if (info.Constructor == null)
            {
                instance = Activator.CreateInstance(type)!;
            }
            else
            {
                var args = new object?[info.ConstructorParameters.Length];
                for (int i = 0; i < args.Length; i++)
                {
                    var p = info.ConstructorParameters[i];
                    // Passes the type being built as the consumer, which is what conditional
                    // bindings are matched against.
                    var value = ResolveFor(p.Type, type, p.Name, p.Optional);
                    // The value is null only for an optional parameter without a binding, which
                    // then gets its default.
                    args[i] = value ?? p.Default;
                }
                instance = Invoke(() => info.Constructor.Invoke(args), $"The constructor of {TypeNames.Of(type)}");
            }
        }
        finally
        {
            // Must happen before member injection, or a member that refers back to this type would
            // be reported as a constructor cycle.
            _constructing.Remove(type);
            Leave();
        }

        // Has to come before InjectMembers: when Foo and Bar are singles with members of each
        // other's type, Bar finds the cached Foo instead of creating another.
        if (cacheAsSingle) _singles[type] = instance;
        // The type goes on the path again for its members, so that errors and the depth limit
        // cover this stage as well.
        Enter(type, null);
        try { InjectMembers(instance, info); }
        finally { Leave(); }
        return instance;
    }

    private void InjectMembers(object target, TypeInjectionInfo info)
    {
        var type = info.Type;
        foreach (var member in info.Members)
        {
            var value = ResolveFor(member.Type, type, member.Name, member.Optional);
            if (value == null) continue; // optional and unbound: leave the member as it is
            member.Set(target, value);
        }
        // Methods run after the fields and properties are set, so their bodies can use those
        // values.
        foreach (var method in info.Methods)
        {
            var args = new object?[method.Parameters.Length];
            for (int i = 0; i < args.Length; i++)
            {
                var p = method.Parameters[i];
                // The member text has the form Setup(bus), so an error names both the method and
                // the parameter.
                args[i] = ResolveFor(p.Type, type, $"{method.Info.Name}({p.Name})", p.Optional) ?? p.Default;
            }
            Invoke(() => method.Info.Invoke(target, args), $"The [Inject] method {TypeNames.Of(type)}.{method.Info.Name}");
        }
    }

    /// <summary>
    /// Reflection wraps whatever the called code throws in a TargetInvocationException; this
    /// unwraps it so callers see an InjectionException with a useful message. For a void method the
    /// result is null and is ignored.
    /// </summary>
    private static object Invoke(Func<object?> call, string what)
    {
        try
        {
            return call()!;
        }
        catch (TargetInvocationException e) when (e.InnerException is InjectionException inner)
        {
            // A nested injection error already describes its cause, so it is rethrown as it is
            // with its original stack trace. The throw after it is not reached but satisfies the
            // compiler.
            ExceptionDispatchInfo.Capture(inner).Throw();
            throw;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InjectionException($"{what} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}", e.InnerException);
        }
    }

    private void Enter(Type type, string? member)
    {
        // The check precedes the add, so at most 100 entries are held and a failed Enter needs no
        // Leave.
        if (_path.Count >= MaxDepth)
            throw new InjectionException($"Resolution is {MaxDepth} levels deep, probably a cycle of non-single bindings{PathText()}");
        _path.Add((type, member));
    }

    private void Leave() => _path.RemoveAt(_path.Count - 1);

    private TypeInjectionInfo Info(Type type)
    {
        // Reflection over a type is done once per container and reused for later objects of that
        // type.
        if (!_typeInfo.TryGetValue(type, out var info)) _typeInfo[type] = info = TypeInjectionInfo.Build(type);
        return info;
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>
    /// Creates the eager objects in binding order, collects the tick objects and runs
    /// Initialize in binding order. A second call does nothing.
    /// </summary>
    public void Start()
    {
        if (_started) return;
        // Set before anything is created, so a constructor that calls Start again returns at once
        // and one that adds a binding gets an error.
        _started = true;

        foreach (var binding in _bindings)
        {
            // A conditional binding is skipped unless marked NonLazy, because no consumer is
            // asking for it here.
            bool eager = binding.NonLazy || (!binding.IsConditional && binding.Contracts.Any(IsServiceContract));
            // The first contract stands for the whole binding, which is created once however many
            // contracts it has.
            if (eager) _eager[binding] = Provide(binding, new InjectContext(this, binding.Contracts[0], null, null));
        }
        _tickables = Collect<ITickable>();
        _lateTickables = Collect<ILateTickable>();
        // Runs after all eager objects exist and the tick lists are filled, so Initialize can use
        // the other services. An exception here is not caught and stops the remaining calls.
        foreach (var initializable in Collect<IInitializable>()) initializable.Initialize();
    }

    private static bool IsServiceContract(Type t) =>
        t == typeof(ITickable) || t == typeof(ILateTickable) || t == typeof(IInitializable);

    /// <summary>The objects created at start for a service contract, in binding order, each once.</summary>
    private T[] Collect<T>() where T : class
    {
        var result = new List<T>();
        if (!_byContract.TryGetValue(typeof(T), out var list)) return result.ToArray();
        foreach (var binding in list)
        {
            // Bindings that were not created at start are left out. The type test matters for a
            // factory with several contracts, whose result was checked only against the first.
            if (!_eager.TryGetValue(binding, out var made) || made is not T item) continue;
            // One object can be reached through several bindings; it keeps the place of the first
            // and is ticked once per round.
            if (!result.Any(r => ReferenceEquals(r, item))) result.Add(item);
        }
        return result.ToArray();
    }

    /// <summary>Ticks every tick object once, in binding order. A failing tick is logged and the rest still run.</summary>
    public void TickAll()
    {
        // A tick that disposes the container swaps the field for an empty array, but this round
        // finishes on the array it began with.
        var tickables = _tickables;
        for (int i = 0; i < tickables.Length; i++)
        {
            try { tickables[i].Tick(); }
            catch (Exception e) { Log.Exception($"[DI] Tick of {tickables[i].GetType().Name} failed", e); }
        }
    }

    public void LateTickAll()
    {
        var tickables = _lateTickables;
        for (int i = 0; i < tickables.Length; i++)
        {
            try { tickables[i].LateTick(); }
            catch (Exception e) { Log.Exception($"[DI] LateTick of {tickables[i].GetType().Name} failed", e); }
        }
    }

    /// <summary>Disposes, in reverse binding order, the objects bound as IDisposable that exist; none is created for it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set before the loop, so an object that disposes the container from its own Dispose does
        // not start a second pass.
        _disposed = true;
        _tickables = Array.Empty<ITickable>();
        _lateTickables = Array.Empty<ILateTickable>();
        // Only bindings that list IDisposable as a contract count; a class bound just as itself is
        // not disposed, even if it implements the interface.
        if (!_byContract.TryGetValue(typeof(IDisposable), out var list)) return;
        var done = new List<object>();
        // Going backwards lets later bindings, which may use earlier ones, be disposed first.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var existing = Existing(list[i]);
            // Skips the container itself in case it was also bound as IDisposable.
            if (existing is not IDisposable disposable || ReferenceEquals(existing, this)) continue;
            // An object shared by several bindings is disposed once, at the place of the last of
            // them.
            if (done.Any(d => ReferenceEquals(d, existing))) continue;
            done.Add(existing);
            // A failure is logged and swallowed so that the remaining objects are still disposed.
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Error($"[DI] Dispose of {existing.GetType().Name} failed: {e}"); }
        }
    }

    /// <summary>
    /// Looks up without creating. Transient objects handed out on request are not recorded
    /// anywhere, so this gives null for them and their disposal is left to whoever asked for them.
    /// </summary>
    private object? Existing(Binding binding) => _eager.TryGetValue(binding, out var made) ? made : binding.Kind switch
    {
        ProviderKind.Instance => binding.Instance,
        ProviderKind.Method => binding.MethodResult,
        _ => binding.Concrete != null && binding.Scope == BindingScope.Single && _singles.TryGetValue(binding.Concrete, out var s) ? s : null,
    };
}
