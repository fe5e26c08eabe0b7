namespace Brindle.Platform.DI;

/// <summary>A binding or resolution error of the container: missing, ambiguous, circular or invalid.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }
    public InjectionException(string message, Exception inner) : base(message, inner) { }
}
