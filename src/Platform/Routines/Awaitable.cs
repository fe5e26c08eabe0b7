/*
 * Lets async code wait for frames or seconds without leaving the thread that pumps. Awaiting an
 * Awaitable makes its Awaiter queue the continuation in a FrameSynchronizationContext, tagged with
 * the frame or time at which it becomes ready. The engine calls Pump and PumpEndOfFrame, and both
 * go through Drain, which takes the ready entries out under the lock and then runs them in queue
 * order. Cancellation queues the same continuation a second time for the next pump, and the
 * awaiter lets only the first run through.
 */
using System.Runtime.CompilerServices;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;

namespace Brindle.Platform.Routines;

/// <summary>
/// The main thread's synchronization context: posted callbacks and awaitable continuations
/// queue here and run when the engine pumps it during a frame. It starts no thread.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private enum Kind { Posted, NextFrame, EndOfFrame, Seconds }

    private struct Pending
    {
        public Action<object?> Callback;
        public object? State;
        public Kind Kind;
        /// <summary>
        /// Read for the two frame kinds only; Due is read for Seconds only.
        /// </summary>
        public int ReadyFrame;
        public double Due;
    }

    /// <summary>
    /// Guards _queue, because Post and token cancellation can come from other threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Pending> _queue = new();
    /// <summary>
    /// Filled and emptied within one Drain and reused by the next, so a callback must not pump this
    /// context itself.
    /// </summary>
    private readonly List<Pending> _ready = new();
    private readonly Clock _clock;

    public FrameSynchronizationContext(Clock clock) => _clock = clock;

    /// <summary>
    /// Leaves out entries a running Drain has already taken, and counts a cancelled wait's original
    /// entry until it falls due.
    /// </summary>
    public int PendingCount { get { lock (_gate) return _queue.Count; } }

    public override void Post(SendOrPostCallback d, object? state) =>
        Enqueue(new Pending { Callback = s => d(s), State = state, Kind = Kind.Posted });

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Send would block the main thread; use Post.");

    /// <summary>
    /// Sharing the instance keeps work posted through a copy in the queue that gets pumped.
    /// </summary>
    public override SynchronizationContext CreateCopy() => this;

    internal void ScheduleNextFrame(Action continuation) =>
        Enqueue(new Pending { Callback = Run, State = continuation, Kind = Kind.NextFrame, ReadyFrame = _clock.FrameCount + 1 });

    /// <summary>
    /// The current frame is enough: a wait queued while the end-of-frame pump is running has missed
    /// that sweep and stays for the next one.
    /// </summary>
    internal void ScheduleEndOfFrame(Action continuation) =>
        Enqueue(new Pending { Callback = Run, State = continuation, Kind = Kind.EndOfFrame, ReadyFrame = _clock.FrameCount });

    /// <summary>
    /// A zero or negative wait is due at once but still goes through the queue, so it resumes at a
    /// later Pump.
    /// </summary>
    internal void ScheduleSeconds(Action continuation, float seconds) =>
        Enqueue(new Pending { Callback = Run, State = continuation, Kind = Kind.Seconds, Due = _clock.Time + Math.Max(0, seconds) });

    /// <summary>Runs <paramref name="continuation"/> at the next pump, whatever it waited for (used by cancellation).</summary>
    internal void ScheduleNow(Action continuation) =>
        Enqueue(new Pending { Callback = Run, State = continuation, Kind = Kind.Posted });

    private static void Run(object? state) => ((Action)state!)();

    private void Enqueue(Pending p) { lock (_gate) _queue.Add(p); }

    /// <summary>Runs posted callbacks, next-frame and elapsed-seconds continuations.</summary>
    public void Pump() => Drain(endOfFrame: false);

    /// <summary>Runs end-of-frame continuations queued during this frame.</summary>
    public void PumpEndOfFrame() => Drain(endOfFrame: true);

    private void Drain(bool endOfFrame)
    {
        // Frame and time are read once, so all entries are judged against the same moment.
        int frame = _clock.FrameCount;
        double now = _clock.Time;
        lock (_gate)
        {
            // Compacts in place and keeps the order: if A and C of A, B, C, D are ready, B and D
            // move to slots 0 and 1 and the last two slots are removed.
            int kept = 0;
            for (int i = 0; i < _queue.Count; i++)
            {
                var p = _queue[i];
                // Posted entries run in either pump. A next-frame wait made in frame 10 has
                // ReadyFrame 11, so a further Pump in frame 10 leaves it queued.
                bool ready = p.Kind switch
                {
                    Kind.Posted => true,
                    Kind.NextFrame => !endOfFrame && frame >= p.ReadyFrame,
                    Kind.EndOfFrame => endOfFrame && frame >= p.ReadyFrame,
                    _ => !endOfFrame && now + 1e-6 >= p.Due,
                };
                if (ready) _ready.Add(p);
                else _queue[kept++] = p;
            }
            _queue.RemoveRange(kept, _queue.Count - kept);
        }
        // Callbacks must see this context as current, or their further awaits would not come back
        // here and the Awaitable factories without a context argument would throw.
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            // Runs outside the lock, so other threads can post meanwhile. Whatever a callback
            // queues waits for a later pump, so one that reposts itself cannot keep this loop
            // going.
            for (int i = 0; i < _ready.Count; i++)
            {
                // Caught per callback, so one failure does not drop the rest, which have already
                // left _queue.
                try { _ready[i].Callback(_ready[i].State); }
                catch (Exception e) { Log.Exception("[Awaitable] a continuation failed", e); }
            }
        }
        finally
        {
            _ready.Clear();
            SetSynchronizationContext(previous);
        }
    }
}

/// <summary>
/// Awaitable waits resumed by the frame pump on the main thread: the next frame, the end of
/// this frame, or seconds of scaled time. A cancelled wait resumes at the next pump and throws
/// <see cref="OperationCanceledException"/>.
/// </summary>
public readonly struct Awaitable
{
    internal enum Kind { NextFrame, EndOfFrame, Seconds }

    private readonly FrameSynchronizationContext _context;
    private readonly Kind _kind;
    private readonly float _seconds;
    private readonly CancellationToken _token;

    internal Awaitable(FrameSynchronizationContext context, Kind kind, float seconds, CancellationToken token)
    {
        _context = context;
        _kind = kind;
        _seconds = seconds;
        _token = token;
    }

    /// <summary>The frame context of the calling code; waits must start on the main thread during a frame.</summary>
    private static FrameSynchronizationContext Context =>
        SynchronizationContext.Current as FrameSynchronizationContext
        ?? throw new InvalidOperationException("Awaitable waits must start on the main thread inside the frame pump.");

    /// <summary>
    /// The context is looked up when the wait is created, not when it is awaited.
    /// </summary>
    public static Awaitable NextFrame(CancellationToken token = default) => new(Context, Kind.NextFrame, 0, token);
    public static Awaitable EndOfFrame(CancellationToken token = default) => new(Context, Kind.EndOfFrame, 0, token);
    public static Awaitable Seconds(float seconds, CancellationToken token = default) => new(Context, Kind.Seconds, seconds, token);

    /// <summary>
    /// These overloads take the context directly and so also work where it is not the current one.
    /// </summary>
    public static Awaitable NextFrame(FrameSynchronizationContext context, CancellationToken token = default) => new(context, Kind.NextFrame, 0, token);
    public static Awaitable EndOfFrame(FrameSynchronizationContext context, CancellationToken token = default) => new(context, Kind.EndOfFrame, 0, token);
    public static Awaitable Seconds(FrameSynchronizationContext context, float seconds, CancellationToken token = default) => new(context, Kind.Seconds, seconds, token);

    public Awaiter GetAwaiter() => new(this);

    public sealed class Awaiter : INotifyCompletion
    {
        private readonly Awaitable _a;
        /// <summary>
        /// 0 until the continuation has been let through, then 1.
        /// </summary>
        private int _resumed;
        private CancellationTokenRegistration _registration;

        internal Awaiter(Awaitable a) => _a = a;

        /// <summary>
        /// True only for a token already cancelled: the await then skips OnCompleted and GetResult
        /// throws at once. Otherwise the wait goes through the queue.
        /// </summary>
        public bool IsCompleted => _a._token.IsCancellationRequested;

        public void OnCompleted(Action continuation)
        {
            var ctx = _a._context;
            // Can be queued twice, by the wait and by cancellation. The exchange lets the first
            // through and turns the other into a no-op; continuing twice would break the async
            // method.
            Action resume = () =>
            {
                if (Interlocked.Exchange(ref _resumed, 1) != 0) return;
                _registration.Dispose();
                continuation();
            };
            switch (_a._kind)
            {
                case Kind.NextFrame: ctx.ScheduleNextFrame(resume); break;
                case Kind.EndOfFrame: ctx.ScheduleEndOfFrame(resume); break;
                default: ctx.ScheduleSeconds(resume, _a._seconds); break;
            }
            // The token's callback runs on the cancelling thread, or right here if it is already
            // cancelled, so it only queues and leaves the continuation to the pump.
            if (_a._token.CanBeCanceled)
                _registration = _a._token.Register(() => ctx.ScheduleNow(resume));
        }

        /// <summary>
        /// Looks at the token, not at what caused the resume, so a wait that ran its full time
        /// still throws if the token was cancelled before it resumed.
        /// </summary>
        public void GetResult() => _a._token.ThrowIfCancellationRequested();
    }
}
