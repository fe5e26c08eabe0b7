/*
 * Reflects over a type and records which constructor, fields, properties and methods take injected
 * values; it creates no object of that type and sets nothing. Build runs two passes over one new
 * instance: the first picks a constructor or notes why none can be used, the second walks the
 * inheritance chain for marked members. An unusable constructor is only kept as text, so the
 * members are still collected, whereas an [Inject] property without a setter or a generic [Inject]
 * method throws InjectionException out of Build.
 */
using System.Reflection;

namespace Brindle.Platform.DI;

/// <summary>The injection points of one type, found once by reflection and kept by the container.</summary>
internal sealed class TypeInjectionInfo
{
    /// <summary>
    /// Set is the reflection SetValue bound to one field or property; it takes the target object
    /// first and the value second.
    /// </summary>
    internal readonly record struct Member(Type Type, string Name, bool Optional, Action<object, object?> Set);

    internal readonly record struct Parameter(Type Type, string Name, bool Optional, object? Default);

    internal readonly record struct Method(MethodInfo Info, Parameter[] Parameters);

    private TypeInjectionInfo(Type type)
    {
        Type = type;
    }

    public Type Type { get; }
    public ConstructorInfo? Constructor { get; private set; }
    public Parameter[] ConstructorParameters { get; private set; } = Array.Empty<Parameter>();
    /// <summary>
    /// When this is set, Constructor is null; a null Constructor alone is not proof of a problem,
    /// as value types show.
    /// </summary>
    public string? ConstructorProblem { get; private set; }
    /// <summary>Fields and properties, base class first.</summary>
    public Member[] Members { get; private set; } = Array.Empty<Member>();
    /// <summary>Injected methods, base class first; an override runs once.</summary>
    public Method[] Methods { get; private set; } = Array.Empty<Method>();

    /// <summary>
    /// DeclaredOnly limits each query to one level of the chain, because FindMembers visits the
    /// base classes itself; without it a visible inherited field would be listed again at each
    /// derived level. Static members are left out.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TypeInjectionInfo Build(Type type)
    {
        var info = new TypeInjectionInfo(type);
        info.FindConstructor();
        info.FindMembers();
        return info;
    }

    private void FindConstructor()
    {
        if (Type.IsAbstract || Type.IsInterface)
        {
            ConstructorProblem = $"{TypeNames.Of(Type)} is abstract and cannot be created";
            return;
        }
        var all = Type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // Non-public constructors count here, so a private one marked [Inject] wins over a public
        // one with more parameters.
        var marked = all.Where(c => c.IsDefined(typeof(InjectAttribute), false)).ToArray();
        ConstructorInfo? chosen;
        if (marked.Length > 1)
        {
            ConstructorProblem = $"{TypeNames.Of(Type)} has more than one [Inject] constructor";
            return;
        }
        if (marked.Length == 1) chosen = marked[0];
        else
        {
            // The greediest public constructor; among equals, the first declared.
            chosen = null;
            foreach (var c in all)
            {
                if (!c.IsPublic) continue;
                if (chosen == null || c.GetParameters().Length > chosen.GetParameters().Length) chosen = c;
            }
        }
        // Reflection reports no constructor for a struct that declares none, so this is no error:
        // Constructor and ConstructorProblem both stay null.
        if (chosen == null && Type.IsValueType)
        {
            return; // default(T) through Activator
        }
        if (chosen == null)
        {
            ConstructorProblem = $"{TypeNames.Of(Type)} has no public or [Inject] constructor";
            return;
        }
        Constructor = chosen;
        ConstructorParameters = chosen.GetParameters().Select(ToParameter).ToArray();
    }

    private static Parameter ToParameter(ParameterInfo p)
    {
        // A C# default makes a parameter optional without the attribute: "int retries = 3" gives
        // Optional true and Default 3. One that is optional by attribute alone has a null Default,
        // even for a value type.
        bool optional = p.HasDefaultValue || p.GetCustomAttribute<InjectAttribute>()?.Optional == true;
        return new Parameter(p.ParameterType, p.Name ?? "?", optional, p.HasDefaultValue ? p.DefaultValue : null);
    }

    private void FindMembers()
    {
        var chain = new List<Type>();
        // Reflection on a derived type does not return the private members of its bases, so each
        // level has to be asked separately.
        for (var t = Type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<Member>();
        var methods = new List<Method>();
        var seenMethods = new HashSet<MethodInfo>();
        foreach (var level in chain)
        {
            foreach (var field in level.GetFields(Declared))
            {
                var attr = field.GetCustomAttribute<InjectAttribute>();
                if (attr == null) continue;
                members.Add(new Member(field.FieldType, field.Name, attr.Optional, field.SetValue));
            }
            foreach (var property in level.GetProperties(Declared))
            {
                // The lookup also finds an attribute on the overridden base property, so an
                // unmarked override gets this far too.
                var attr = property.GetCustomAttribute<InjectAttribute>();
                if (attr == null) continue;
                var setter = property.GetSetMethod(true);
                if (setter == null)
                    throw new InjectionException($"[Inject] property {TypeNames.Of(level)}.{property.Name} has no setter");
                // Skip an override when its base already took the property.
                if (setter.GetBaseDefinition() != setter && members.Any(m => m.Name == property.Name)) continue;
                // SetValue calls the setter virtually, so an entry taken from a base class still
                // reaches the override; a second entry would set the same property twice.
                members.Add(new Member(property.PropertyType, property.Name, attr.Optional, property.SetValue));
            }
            foreach (var method in level.GetMethods(Declared))
            {
                if (!method.IsDefined(typeof(InjectAttribute), true)) continue;
                if (method.IsGenericMethodDefinition)
                    throw new InjectionException($"[Inject] method {TypeNames.Of(level)}.{method.Name} cannot be generic");
                // Invoking the base definition dispatches to the override, so each virtual chain runs once.
                if (!seenMethods.Add(method.GetBaseDefinition())) continue;
                // A method hidden with "new" is its own base definition, so it is listed beside
                // the base method of the same name.
                methods.Add(new Method(method, method.GetParameters().Select(ToParameter).ToArray()));
            }
        }
        Members = members.ToArray();
        Methods = methods.ToArray();
    }
}
