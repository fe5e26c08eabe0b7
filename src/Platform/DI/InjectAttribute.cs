namespace Brindle.Platform.DI;

/// <summary>
/// Marks a constructor, field, property or method for injection. Private and
/// inherited members are found too. An optional member is left as it is when
/// nothing is bound for its type.
/// </summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Field | AttributeTargets.Property |
                AttributeTargets.Method | AttributeTargets.Parameter, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    public bool Optional { get; set; }
}
