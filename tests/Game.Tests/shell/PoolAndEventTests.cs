/*
 * Pins down the behaviour of the object pool and of the event table. Each pool test builds its own
 * world, pool, template and parent, drives the pool, and reads the outcome from the queue, the
 * parent's children and the flags on the instances. The event tests each work on a fresh table,
 * except the last, which goes through the static front and so has to reset the table shared by the
 * running game before and after.
 */
using Assets;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.FSM;

namespace Brindle.Game.Tests.Shell;

public class ObjectPoolTests
{
    /// <summary>
    /// Field initialisers run in written order before the constructor body, so the world exists
    /// before the template and the parent are created. Disposing the fixture disposes the world,
    /// and with it the scene that holds the parent.
    /// </summary>
    private sealed class PoolFixture : IDisposable
    {
        public readonly ShellWorld World = new();
        public readonly ObjectPool Pool = new();
        public readonly GameObject Template = GameObject.CreateTemplate("Stone");
        public readonly GameObject Parent;

        public PoolFixture()
        {
            Parent = new GameObject("Board");
            // The parent starts with no children, so its child count tells a newly made instance
            // from one taken out of the queue.
            Parent.SetParent(World.Engine.Scenes.CreateScene("Level").Root);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Instances_come_back_in_the_order_they_were_released()
    {
        using var f = new PoolFixture();
        // The pool is empty and creation is allowed, so these are three new instances. ToList
        // makes the three Gets run here, before anything is released.
        var made = Enumerable.Range(0, 3).Select(i => f.Pool.Get(f.Template, false, true, f.Parent)!).ToList();
        for (int i = 0; i < made.Count; i++) made[i].Name = "s" + i;
        f.Pool.Release(made[2], null, true);
        f.Pool.Release(made[0], null, true);
        f.Pool.Release(made[1], null, true);
        Assert.All(made, m => Assert.False(m.ActiveSelf));

        // Lazy: these Gets run when the assertion below enumerates them, after the releases.
        // Creation is off, so every name has to come from a queued instance.
        var order = Enumerable.Range(0, 3).Select(_ => f.Pool.Get(f.Template, false, false, f.Parent)!.Name);

        Assert.Equal(new[] { "s2", "s0", "s1" }, order);
    }

    /// <summary>
    /// In the last row one instance is queued but force is set: a new one is made, the queue stays
    /// at 1 and the parent goes from 1 child to 2.
    /// </summary>
    public static IEnumerable<object[]> Gets => new[]
    {
        // queued instances, force, create when none -> instance returned?, taken from the queue?
        new object[] { 0, false, false, false, false },
        new object[] { 0, false, true, true, false },
        new object[] { 1, false, false, true, true },
        new object[] { 1, true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Gets))]
    public void Get_follows_its_two_flags(int queued, bool force, bool createIfNone, bool returned, bool fromQueue)
    {
        using var f = new PoolFixture();
        f.Pool.AddToPool(f.Template, queued, f.Parent);
        // Taken after AddToPool, because queued instances already hang under the parent and must
        // not count as made by Get.
        int before = f.Parent.ChildCount;

        var got = f.Pool.Get(f.Template, force, createIfNone, f.Parent);

        Assert.Equal(returned, got != null);
        Assert.Equal(queued - (fromQueue ? 1 : 0), f.Pool.GetPooledItems(f.Template).Count);
        // The parent gains a child just when Get made the instance; one taken from the queue was
        // counted in "before".
        Assert.Equal(before + (returned && !fromQueue ? 1 : 0), f.Parent.ChildCount);
        // Whether new or reused, an instance handed out must be active and no longer marked as
        // pooled.
        if (got != null) Assert.True(got.ActiveSelf && !got.GetComponent<ObjectPoolItem>()!.InPool);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void AddToPool_with_no_count_creates_nothing(int count)
    {
        using var f = new PoolFixture();
        f.Pool.AddToPool(f.Template, count, f.Parent);
        Assert.Equal(0, f.Parent.ChildCount);
    }

    [Fact]
    public void ReleaseItems_without_destroying_leaves_the_instances_inactive_outside_the_pool()
    {
        using var f = new PoolFixture();
        f.Pool.AddToPool(f.Template, 2, f.Parent);

        f.Pool.ReleaseItems(f.Template, destroyObjects: false);
        // Runs a frame before looking, so that a destruction carried out during the frame would
        // show up in the checks.
        f.World.Frame();

        Assert.Empty(f.Pool.GetPooledItems(f.Template));
        // Both instances stay alive under the parent although the queue is empty; from here on the
        // pool will not hand them out.
        Assert.Equal(2, f.Parent.Children.Count(c => c.IsAlive && !c.ActiveSelf));
        Assert.All(f.Parent.Children, c => Assert.False(c.GetComponent<ObjectPoolItem>()!.InPool));
    }

    [Fact]
    public void An_instance_released_twice_is_queued_once_and_handed_out_once()
    {
        using var f = new PoolFixture();
        var stone = f.Pool.Get(f.Template, false, true, f.Parent)!;

        f.Pool.Release(stone, null, true);
        f.Pool.Release(stone, null, true);

        Assert.Same(stone, f.Pool.Get(f.Template, false, false, f.Parent));
        // With creation off, null means the queue is empty. Had the second release queued the
        // stone again, it would come back here a second time.
        Assert.Null(f.Pool.Get(f.Template, false, false, f.Parent));
    }

    [Fact]
    public void A_queued_instance_destroyed_from_outside_is_never_handed_out()
    {
        using var f = new PoolFixture();
        f.Pool.AddToPool(f.Template, 2, f.Parent);
        // Peek leaves the instance at the head of the queue, so the one destroyed is the one the
        // next Get meets first.
        var gone = f.Pool.GetPooledItems(f.Template).Peek();
        GameObject.Destroy(gone);
        f.World.Frame();

        var got = f.Pool.Get(f.Template, false, false, f.Parent);

        Assert.True(got != null && got != gone && got.IsAlive);
        // Two were queued, one died and one was handed out, so nothing may be left: the dead
        // instance is passed over and does not come back as a result.
        Assert.Null(f.Pool.Get(f.Template, false, false, f.Parent));
    }

    [Fact]
    public void A_queued_instance_switched_on_from_outside_is_reported()
    {
        using var f = new PoolFixture();
        using var log = Log.Capture();
        f.Pool.AddToPool(f.Template, 1, f.Parent);

        // Activates the queued instance directly instead of through Get, which is what the warning
        // reports. The capture has to be open before this call to hold the line.
        f.Pool.GetPooledItems(f.Template).Peek().SetActive(true);

        Assert.True(log.Contains("[ObjectPool] Pooled object enabled: Stone; ", LogLevel.Warning));
    }
}

public class EventTableTests
{
    [Fact]
    public void A_handler_registered_twice_runs_twice_and_one_removal_leaves_one()
    {
        var table = new EventTable();
        int calls = 0;
        Action handler = () => calls++;
        table.StartListening("LocationLoaded", handler);
        table.StartListening("LocationLoaded", handler);

        table.Trigger("LocationLoaded");
        table.StopListening("LocationLoaded", handler);
        table.Trigger("LocationLoaded");

        // Two calls from the first trigger plus one from the second, as a removal takes away a
        // single registration.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void The_plain_and_the_string_tables_keep_a_name_apart()
    {
        var table = new EventTable();
        var heard = new List<string>();
        table.StartListening("EnableLocation", () => heard.Add("plain"));
        table.StartListening<string>("EnableLocation", id => heard.Add("string " + id));

        table.Trigger("EnableLocation");
        table.Trigger("EnableLocation", "location-2");

        // Each trigger is heard once, by the listener of its own signature, though both share the
        // name.
        Assert.Equal(new[] { "plain", "string location-2" }, heard);
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("location-2", "location-2")]
    public void A_content_event_with_data_reaches_the_string_table_and_without_the_plain_one(string? data, string hudHeard)
    {
        var table = new EventTable();
        var hud = new List<string>();
        int plain = 0;
        table.StartListening<string>("EnableLocation", hud.Add);
        table.StartListening("EnableLocation", () => plain++);

        table.TriggerFromContent("EnableLocation", data, log: false);

        Assert.Equal(hudHeard, string.Concat(hud));
        // Ties the two routes together: if the string listener was called the plain one must not
        // be, otherwise it must run once. For "location-2" the string list holds one entry and the
        // plain count stays 0.
        Assert.Equal(hud.Count == 0 ? 1 : 0, plain);
    }

    [Fact]
    public void The_last_removal_deletes_the_entry_and_a_new_registration_makes_it_again()
    {
        var table = new EventTable();
        Action handler = () => { };
        table.StartListening("UIWindowDisplay", handler);
        table.StopListening("UIWindowDisplay", handler);
        Assert.False(table.HasEntry("UIWindowDisplay"));
        // The entry is already gone here, and "Unknown" below never had one; both removals must
        // pass without an exception.
        table.StopListening("UIWindowDisplay", handler);
        table.StopListening("Unknown", handler);

        table.StartListening("UIWindowDisplay", handler);
        Assert.True(table.HasEntry("UIWindowDisplay"));
    }

    [Fact]
    public void A_listener_that_leaves_during_a_trigger_lets_the_rest_run_and_misses_the_next()
    {
        var table = new EventTable();
        var heard = new List<string>();
        Action? first = null;
        // The variable is declared before the lambda so that the handler can name itself and
        // remove the very delegate that was registered.
        first = () => { heard.Add("first"); table.StopListening("Tick", first!); };
        table.StartListening("Tick", first);
        table.StartListening("Tick", () => heard.Add("second"));

        table.Trigger("Tick");
        table.Trigger("Tick");

        // The first trigger gives "first" and "second" even though the list of listeners changes
        // midway; the second trigger gives only "second".
        Assert.Equal(new[] { "first", "second", "second" }, heard);
    }

    [Fact]
    public void A_logged_trigger_writes_its_line_even_when_nobody_listens()
    {
        var table = new EventTable();
        using var log = Log.Capture();

        table.Trigger("LocationUnloaded", log: true);
        // Triggered without the log flag, so it must add no line to the capture.
        table.Trigger("Quiet");

        Assert.Equal(new[] { "Event: LocationUnloaded" }, log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void The_static_tables_serve_the_running_game()
    {
        // The static front works on the current table, which outlives a test. Resetting it first
        // drops earlier listeners, and the reset in the finally block keeps this one from reaching
        // later tests, even when an assertion fails.
        EventTable.ResetCurrent();
        try
        {
            ISubState? seen = null;
            EventManager<ISubState>.StartListening(SubFSM.StartedSubStateEventMessage, s => seen = s);
            var idle = new Vela.Brindle.FSM.SubStates.LocationIdleState();

            EventManager<ISubState>.Trigger(SubFSM.StartedSubStateEventMessage, idle);

            Assert.Same(idle, seen);
            Assert.True(EventTable.Current.HasEntry<ISubState>(SubFSM.StartedSubStateEventMessage));
        }
        finally { EventTable.ResetCurrent(); }
    }
}
