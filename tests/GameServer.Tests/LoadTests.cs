using Brindle.Tools.GameServer;

namespace Brindle.GameServer.Tests;

/// <summary>The load run's own check, small: every acknowledged write is in the database, and a stopped server lets go of its file.</summary>
public class LoadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Clients_at_once_leave_exactly_the_rows_the_server_acknowledged(bool pooling)
    {
        string data = Path.Combine(Path.GetTempPath(), "brindle-load-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = await new LoadRun { Clients = 6, Duration = TimeSpan.FromSeconds(1), Pooling = pooling, SaveBytes = 600 }.RunAsync(data);
            var text = new StringWriter();
            result.Print(text);
            Assert.True(result.RowsMatch, text.ToString());
            Assert.Equal(6, result.Accounts);
            Assert.Equal(0, result.Errors);
            Assert.Contains("/storage/put", result.Endpoints.Keys);

            // No handle on the database is left once the server has stopped.
            string db = Path.Combine(data, "gameserver.db");
            var open = Directory.EnumerateFileSystemEntries("/proc/self/fd")
                .Select(fd => { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } })
                .Where(t => t != null && t.StartsWith(db, StringComparison.Ordinal)).ToList();
            Assert.Empty(open);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
