/*
 * Holds the record of one dependency-injection binding and the fluent builder that fills it in.
 * The container adds a Binding to its lists first and then hands out a builder around that same
 * object, so each builder call takes effect at once and there is no closing call to make. The
 * builder checks what it can while binding; the result of a factory method can only be checked
 * when DiContainer.Provide runs it. Kind decides which of Concrete, Instance and Method the
 * container reads, so a later To, FromInstance or FromMethod replaces the earlier source.
 */
namespace Brindle.Platform.DI;

/// <summary>What a factory method is told about the request it serves.</summary>
public sealed class InjectContext
{
    public InjectContext(DiContainer container, Type contract, Type? consumer, string? member)
    {
        Container = container;
        Contract = contract;
        Consumer = consumer;
        Member = member;
    }

    public DiContainer Container { get; }
    public Type Contract { get; }
    /// <summary>The type being injected, or null for a direct resolve.</summary>
    public Type? Consumer { get; }
    public string? Member { get; }
}

internal enum BindingScope { Transient, Single }

internal enum ProviderKind { Type, Instance, Method }

internal sealed class Binding
{
    public Binding(int order, IReadOnlyList<Type> contracts)
    {
        Order = order;
        Contracts = contracts;
    }

    public int Order { get; }
    public IReadOnlyList<Type> Contracts { get; }
    public ProviderKind Kind { get; set; } = ProviderKind.Type;
    public Type? Concrete { get; set; }
    public object? Instance { get; set; }
    public Func<InjectContext, object>? Method { get; set; }
    public BindingScope Scope { get; set; } = BindingScope.Transient;
    /// <summary>
    /// Null means the binding serves any request; otherwise it serves only the listed consumers.
    /// </summary>
    public Type[]? InjectedInto { get; set; }
    public bool NonLazy { get; set; }

    /// <summary>The cached result of a single factory-method binding.</summary>
    public object? MethodResult { get; set; }

    public bool IsConditional => InjectedInto != null;

    /// <summary>
    /// Compares exact types, so a class derived from a listed consumer does not match. A direct
    /// resolve has no consumer and therefore never matches a conditional binding.
    /// </summary>
    public bool Matches(Type? consumer) =>
        InjectedInto == null || (consumer != null && Array.IndexOf(InjectedInto, consumer) >= 0);

    public bool ProvidesSingle => Kind == ProviderKind.Instance || Scope == BindingScope.Single;

    /// <summary>
    /// Text for error messages; a type binding that has no concrete type yet is named by its first
    /// contract.
    /// </summary>
    public string Describe() => Kind switch
    {
        ProviderKind.Instance => $"instance of {TypeNames.Of(Instance!.GetType())}",
        ProviderKind.Method => $"method for {string.Join(", ", Contracts.Select(TypeNames.Of))}",
        _ => TypeNames.Of(Concrete ?? Contracts[0]),
    };
}

/// <summary>Fluent set-up of one binding; every call changes the binding already recorded.</summary>
public class BindingBuilder
{
    private protected readonly DiContainer Container;
    internal readonly Binding Binding;

    internal BindingBuilder(DiContainer container, Binding binding)
    {
        Container = container;
        Binding = binding;
    }

    /// <summary>Creates <paramref name="concrete"/> for every contract of this binding.</summary>
    public BindingBuilder To(Type concrete)
    {
        // All checks run before the first write, so a rejected type leaves the source of the
        // binding as it was.
        foreach (var contract in Binding.Contracts)
        {
            if (!contract.IsAssignableFrom(concrete))
                throw new InjectionException($"{TypeNames.Of(concrete)} cannot be bound to {TypeNames.Of(contract)}: it does not derive from it");
        }
        if (concrete.IsAbstract || concrete.IsInterface)
            throw new InjectionException($"{TypeNames.Of(concrete)} cannot be bound as a concrete type: it is abstract");
        Binding.Kind = ProviderKind.Type;
        Binding.Concrete = concrete;
        return this;
    }

    public BindingBuilder FromInstance(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        foreach (var contract in Binding.Contracts)
        {
            // With several contracts the object must satisfy each of them, because the container
            // later returns it for any of them without another check.
            if (!contract.IsInstanceOfType(instance))
                throw new InjectionException($"An instance of {TypeNames.Of(instance.GetType())} cannot be bound to {TypeNames.Of(contract)}");
        }
        Binding.Kind = ProviderKind.Instance;
        Binding.Instance = instance;
        Binding.Concrete = instance.GetType();
        return this;
    }

    public BindingBuilder FromMethod(Func<InjectContext, object> method)
    {
        Binding.Kind = ProviderKind.Method;
        Binding.Method = method ?? throw new ArgumentNullException(nameof(method));
        return this;
    }

    /// <summary>One instance per container for the concrete type, shared with every other single binding of it.</summary>
    public BindingBuilder AsSingle()
    {
        // Sharing works through the container's cache, which is keyed by concrete type: IFoo and
        // IBar both bound to Foo as single give one Foo. A factory method's result is cached on
        // its own binding instead and is not shared with others.
        Binding.Scope = BindingScope.Single;
        return this;
    }

    public BindingBuilder AsTransient()
    {
        Binding.Scope = BindingScope.Transient;
        return this;
    }

    /// <summary>Created when the container starts rather than at the first request.</summary>
    public BindingBuilder NonLazy()
    {
        Binding.NonLazy = true;
        return this;
    }

    /// <summary>Serves only these exact consumer types; for them it wins over an unconditional binding.</summary>
    public BindingBuilder WhenInjectedInto(params Type[] consumers)
    {
        if (consumers.Length == 0) throw new ArgumentException("At least one consumer type is needed", nameof(consumers));
        // Repeated calls add up: a call for Foo and then one for Bar serves both. ToArray copies
        // the caller's array, so later changes to it do not reach the binding.
        Binding.InjectedInto = Binding.InjectedInto == null ? consumers.ToArray() : Binding.InjectedInto.Concat(consumers).ToArray();
        return this;
    }

    public BindingBuilder WhenInjectedInto<TConsumer>() => WhenInjectedInto(typeof(TConsumer));
}

public sealed class BindingBuilder<TContract> : BindingBuilder
{
    internal BindingBuilder(DiContainer container, Binding binding) : base(container, binding) { }

    public BindingBuilder To<TConcrete>() where TConcrete : TContract => To(typeof(TConcrete));

    /// <summary>
    /// The null-forgiving mark only quiets the compiler; a null instance is still rejected by the
    /// base method.
    /// </summary>
    public BindingBuilder FromInstance(TContract instance) => base.FromInstance(instance!);

    /// <summary>
    /// The wrapper turns the typed result into an object, boxing value types; a null passes through
    /// and is reported by DiContainer.Provide.
    /// </summary>
    public BindingBuilder FromMethod(Func<InjectContext, TContract> method) => base.FromMethod(ctx => method(ctx)!);
}

internal static class TypeNames
{
    public static string Of(Type type)
    {
        // Builds a readable name recursively, so a list of string lists becomes
        // List<List<String>>.
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        // Reflection ends a generic type's name with a backtick and the argument count, which is
        // cut here. A type nested in a generic one can be generic without that mark, hence the
        // check.
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Of))}>";
    }
}
