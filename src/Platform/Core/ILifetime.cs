namespace Brindle.Platform.Core;

/// <summary>Something that can die: tweens and routines owned by it stop when it does.</summary>
public interface ILifetime
{
    bool IsAlive { get; }
}
