namespace Brindle.Platform.DI;

/// <summary>Ticked once per frame by the container, in binding order.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Ticked once per frame after every <see cref="ITickable"/>, in binding order.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>Initialized once when the container starts, in binding order, after every eager object exists.</summary>
public interface IInitializable
{
    void Initialize();
}
