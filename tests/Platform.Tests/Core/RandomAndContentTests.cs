/*
 * Checks the random sources and the content store that reads files under one root folder. The
 * random tests fix the rules for seeds and ranges and how the scripted source answers from its
 * queue. The store tests use temp folders and a captured log, since a refused or missing file
 * shows up as null plus a warning and not as an exception.
 */
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.Random;

namespace Brindle.Platform.Tests.Core;

public class RandomTests
{
    [Fact]
    public void SameSeedGivesSameStream()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    /// <summary>
    /// The upper bound is exclusive, so equal or reversed bounds leave nothing to draw; min comes
    /// back instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void EmptyRangeReturnsMin(int min, int max) => Assert.Equal(min, new GameRandom(7).Range(min, max));

    [Fact]
    public void RangeStaysInsideAndCoversBounds()
    {
        var r = new GameRandom(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // Can give -2, -1, 0, 1 or 2, hence the five distinct values below. The fixed seed
            // makes the outcome repeatable.
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void ScriptedRandomAnswersQueuedValuesAndRecordsCalls()
    {
        var r = new ScriptedRandom(2, 0);
        Assert.Equal(2, r.Range(0, 4));
        Assert.Equal(0, r.Range(0, 4));
        // Both queued values are used up by now: an empty range answers min without taking from
        // the queue, yet the call is still recorded.
        Assert.Equal(3, r.Range(3, 3));
        Assert.Equal(new[] { (0, 4, 2), (0, 4, 0), (3, 3, 3) }, r.IntCalls);
        r.Enqueue(0.25, 1.5);
        // Value is recorded as a call with the range 0 to 1.
        Assert.Equal(0.25f, r.Value);
        // A queued number is returned as it is, not scaled into the range: 1.5 stays 1.5.
        Assert.Equal(1.5f, r.Range(1f, 2f));
        Assert.Equal(new[] { (0f, 1f, 0.25f), (1f, 2f, 1.5f) }, r.FloatCalls);
    }
}

public class ContentStoreTests
{
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("resources/../../x")]
    public void PathsOutsideTheFolderAreRefused(string path)
    {
        // This folder is never created; the path alone must be enough for a refusal.
        var store = new ContentStore(Path.Combine(Path.GetTempPath(), "brindle-content-" + Guid.NewGuid()));
        using var log = Log.Capture();
        Assert.Null(store.ReadText(path));
        Assert.True(log.Contains("refused", LogLevel.Warning));
    }

    [Fact]
    public void MissingResourceWarnsAndReturnsNull()
    {
        // The root exists here, so the warning concerns the missing resource and not the folder.
        string root = Directory.CreateTempSubdirectory("brindle-content").FullName;
        var store = new ContentStore(root);
        using var log = Log.Capture();
        Assert.Null(store.LoadTextResource("LevelsJson/none"));
        Assert.True(log.Contains("LevelsJson/none", LogLevel.Warning));
    }

    [Fact]
    public async Task OnlyRegularFilesOfBoundedSizeAreRead()
    {
        string root = Directory.CreateTempSubdirectory("brindle-content").FullName;
        try
        {
            string levels = Path.Combine(root, "resources", "LevelsJson");
            Directory.CreateDirectory(levels);
            File.WriteAllText(Path.Combine(levels, "ok.json"), "{\"width\":9}");
            // Setting the length gives a file one byte over the limit without writing that much
            // text.
            using (var big = File.Create(Path.Combine(levels, "huge.json"))) big.SetLength(ContentStore.MaxTextBytes + 1);
            // Named pipes are tried only where mkfifo can be run; otherwise that part of the test
            // is skipped.
            bool fifo = !OperatingSystem.IsWindows() && MakeFifo(Path.Combine(levels, "pipe.json"));
            var store = new ContentStore(root);
            using var log = Log.Capture();

            Assert.Equal("{\"width\":9}", store.LoadTextResource("LevelsJson/ok"));
            Assert.Null(store.LoadTextResource("LevelsJson/huge"));
            Assert.True(log.Contains("refused resources/LevelsJson/huge.json: it is larger than", LogLevel.Warning));
            if (fifo)
            {
                // Nobody ever writes to the pipe: a reader that opens it as a file waits for good.
                var read = Task.Run(() => store.LoadTextResource("LevelsJson/pipe"));
                // The time limit turns a read that blocks on the pipe into a failed test instead
                // of a hung run.
                Assert.Null(await read.WaitAsync(TimeSpan.FromSeconds(20)));
                Assert.True(log.Contains("refused resources/LevelsJson/pipe.json: it is not a regular file", LogLevel.Warning));
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Passing the path through ArgumentList avoids quoting trouble with spaces. A non-zero exit
    /// code gives false, so the caller skips the pipe check.
    /// </summary>
    private static bool MakeFifo(string path)
    {
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false });
        p!.WaitForExit();
        return p.ExitCode == 0;
    }
}
