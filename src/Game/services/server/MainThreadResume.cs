using System.Runtime.CompilerServices;
using Brindle.Platform.Routines;

namespace Assets;

/// <summary>Awaited after network work: the code after it runs at the main thread's next pump, whichever thread awaited.</summary>
public readonly struct MainThreadResume : INotifyCompletion
{
    private readonly FrameSynchronizationContext _context;

    private MainThreadResume(FrameSynchronizationContext context) => _context = context;

    public static MainThreadResume On(FrameSynchronizationContext context) => new(context);

    public MainThreadResume GetAwaiter() => this;
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => _context.Post(static s => ((Action)s!)(), continuation);
    public void GetResult() { }
}
