/*
 * Checks which log calls reach a fault listener: caught exceptions and failed assertions do, but
 * passed assertions and plain errors do not. The listener itself logs an exception, which must be
 * written without being reported back, or it would recurse. Disposing the registration ends
 * delivery.
 */
using Brindle.Platform.Logging;

namespace Brindle.Platform.Tests;

public sealed class LogFaultTests
{
    [Fact]
    public void A_caught_exception_reaches_the_listener_once_and_a_fault_inside_the_listener_does_not_come_back()
    {
        using var log = Log.Capture();
        var heard = new List<(FaultType, string)>();
        using (Log.AddFaultListener((type, condition, _) =>
               {
                   heard.Add((type, condition));
                   Log.Exception("[Test] the listener's own fault", new InvalidOperationException("inner"));
               }))
        {
            Log.Exception("[Test] outer", new ArgumentException("outer"));
            Log.Assert(true, "holds");
            Log.Assert(false, "does not hold");
            Log.Error("a plain error line");
        }
        Log.Exception("[Test] after removal", new InvalidOperationException("late"));

        Assert.Equal(new[] { (FaultType.Exception, "ArgumentException: outer"), (FaultType.Assert, "does not hold") }, heard);
        // Two faults were heard, so the listener's own exception was logged twice.
        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("[Test] the listener's own fault", StringComparison.Ordinal)));
    }
}
