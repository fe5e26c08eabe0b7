/*
 * Checks how SignalBus delivers a signal while its listener list is being edited, and how it
 * treats signal types that were not declared. The first test edits subscriptions from inside a
 * listener, so one Fire shows the old list and the following one the new list. The second
 * contrasts Fire, which throws, with TryFire, which returns false.
 */
using Brindle.Platform.Signals;

namespace Brindle.Platform.Tests.Core;

public class SignalBusTests
{
    private sealed record Ping(int N);
    private sealed record Undeclared;

    [Fact]
    public void ListenersRunInSubscriptionOrderOverASnapshot()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Ping>();
        var calls = new List<string>();
        Action<Ping>? late = null;
        late = _ => calls.Add("late");
        Action<Ping> second = _ => calls.Add("second");
        // Both edits happen during Fire(1), which still calls second and not yet late; Fire(2)
        // then calls first and late.
        bus.Subscribe<Ping>(p => { calls.Add("first"); bus.Subscribe(late); bus.Unsubscribe(second); });
        bus.Subscribe(second);
        bus.Fire(new Ping(1));
        Assert.Equal(new[] { "first", "second" }, calls);
        calls.Clear();
        bus.Fire(new Ping(2));
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void UndeclaredFireThrowsAndAbsentUnsubscribeIsIgnored()
    {
        var bus = new SignalBus();
        Assert.Throws<InvalidOperationException>(() => bus.Fire(new Undeclared()));
        bus.Unsubscribe<Undeclared>(_ => { });
        bus.DeclareSignal<Ping>();
        bus.Unsubscribe<Ping>(_ => { });
        Assert.False(bus.TryFire(new Undeclared()));
    }
}
