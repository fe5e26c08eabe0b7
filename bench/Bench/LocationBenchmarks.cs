/*
 * Times a running location by frame and by path query, either through BenchmarkDotNet or through
 * the quicker Probe. OpenLocation loads the main scene, moves its state machine on to the location
 * and hands back the engine, the location and a temporary data folder that the caller must delete.
 * Part of the scene state is static, so one location is unloaded and the statics are reset before
 * Probe opens the next.
 */
using System.Diagnostics;
using System.Numerics;
using Assets;
using BenchmarkDotNet.Attributes;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Random;
using Brindle.Platform.Scene;
using Brindle.Platform.Settings;
using Brindle.Platform.World;
using Vela.Brindle.FSM.States;
using Vela.Brindle.Models.Installers;

namespace Brindle.Bench;

/// <summary>
/// The location world: one frame of home-1 while the heroine keeps walking between two far points
/// (the frame's update, physics and tweens; no drawing), and one A* query across the largest map
/// from corner to corner around its obstacles.
/// </summary>
[MemoryDiagnoser]
public class LocationBenchmarks
{
    private Engine _engine = null!;
    private LocationController _location = null!;
    /// <summary>
    /// Holds the map of whichever setup ran: location-2 for PathAcrossLargest, home-1 for
    /// PathAcrossHome.
    /// </summary>
    private NavigationController _largestNav = null!;
    private readonly List<Vector3> _path = new(128);
    private string _data = "";
    private int _frame;

    public static (Engine Engine, LocationController Location, string DataDir) OpenLocation(string id)
    {
        SceneContext.ResetRunStatics();
        var engine = new Engine(ContentStore.Locate(), new ManualClock(), new GameRandom(5));
        string data = Path.Combine(Path.GetTempPath(), "brindle-bench-" + Guid.NewGuid().ToString("N"));
        // The server host is under a top-level domain reserved never to resolve, so the run does
        // not depend on a server.
        var settings = GameSettings.Build(null, new[] { "--Data:Directory=" + data, "--Server:TestUrl=http://bench.brindle.invalid" }, new Dictionary<string, string?>());
        SceneContext.RegisterMainScene(engine, settings: settings);
        engine.Scenes.LoadScene(SceneManager.Main);
        var container = ContainerHelpers.SceneContainer!;
        container.Resolve<AppLoaderState>().OpenPreloader = false;
        var fsm = container.Resolve<Vela.Brindle.FSM.FSM>();
        fsm.SetState<AppLoaderState>();
        container.Resolve<Vela.Brindle.UserProfile.UserProfileManager>().UserProfile.LocationsData!.LocationId = id;
        fsm.SetState<LocationState>();
        engine.Run(5, 1f / 60f);
        return (engine, container.Resolve<LocationController>(), data);
    }

    /// <summary>
    /// BenchmarkDotNet runs the setup whose target names the benchmark, so this one opens the large
    /// map and starts no walk.
    /// </summary>
    [GlobalSetup(Target = nameof(PathAcrossLargest))]
    public void SetupLargest()
    {
        (_engine, _location, _data) = OpenLocation("location-2");
        _largestNav = _location.Navigation!;
    }

    /// <summary>Corner to corner of location-2, the largest map (24 x 24 tiles, 96 x 96 cells).</summary>
    [Benchmark]
    public int PathAcrossLargest()
    {
        // The agent's position is the start of the query, so it is set first. Both points are tile
        // centres: 0.5 lies in tile 0 and 23.5 in tile 23, the last of 24.
        _largestNav.UpdateAgentPos(new Vector3(0.5f, 0.5f, 0));
        _largestNav.FindPath(new Vector3(23.5f, 23.5f, 0), _path);
        return _path.Count;
    }

    [GlobalSetup(Targets = new[] { nameof(LocationFrame), nameof(PathAcrossHome) })]
    public void Setup()
    {
        (_engine, _location, _data) = OpenLocation("home-1");
        Walk();
        for (int i = 0; i < 120; i++) Step();
        _largestNav = _location.Navigation!;
    }

    /// <summary>
    /// Picks the end on the other side of x = 10, so successive walks swap direction: an arrival at
    /// x = 17 is followed by a walk to x = 2.5.
    /// </summary>
    private void Walk()
    {
        var c = _location.CharController!;
        var to = c.CharPosition.X < 10 ? new Vector3(17f, 3f, 0) : new Vector3(2.5f, 16f, 0);
        c.MoveTo(to, false);
    }

    /// <summary>
    /// Bytes allocated by starting walks, kept apart so that Probe can subtract them from its
    /// total.
    /// </summary>
    private long _walkBytes;

    private void Step()
    {
        _engine.Frame(1f / 60f);
        // Looks for a finished walk only on each 30th frame, half a second of game time, so she
        // may stand for a while between walks.
        if (++_frame % 30 == 0 && !_location.CharController!.IsMoving)
        {
            // A new walk builds its tweens; that is the player's tap, not the frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Walk();
            _walkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        // A folder that is still in use is left in the temporary directory rather than failing the
        // run.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark]
    public void LocationFrame() => Step();

    [Benchmark]
    public int PathAcrossHome()
    {
        _largestNav.UpdateAgentPos(new Vector3(0.5f, 0.5f, 0));
        _largestNav.FindPath(new Vector3(19.5f, 19.5f, 0), _path);
        return _path.Count;
    }

    /// <summary>
    /// Plain timings for a machine where BenchmarkDotNet is too slow to wait for: the mean frame of
    /// home-1 with her walking, the bytes a steady frame allocates, and the mean A* query across
    /// location-2 (the largest map) from corner to corner.
    /// </summary>
    public static string Probe(int frames = 3000)
    {
        var b = new LocationBenchmarks();
        b.Setup();
        for (int i = 0; i < 300; i++) b.Step();
        // Standing: nothing happens but the frame.
        while (b._location.CharController!.IsMoving) b._engine.Frame(1f / 60f);
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        var idle = Stopwatch.StartNew();
        // Calls Frame directly, since Step would start the next walk while she is meant to stand.
        for (int i = 0; i < frames; i++) b._engine.Frame(1f / 60f);
        idle.Stop();
        long idleBytes = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        // Drops what the 300 warm-up steps counted, so that the subtraction below covers only the
        // walks started in the measured loop.
        b._walkBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) b.Step();
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before - b._walkBytes;
        b.Cleanup();

        var (engine, location, data) = OpenLocation("location-2");
        var nav = location.Navigation!;
        var path = new List<Vector3>(128);
        nav.UpdateAgentPos(new Vector3(0.5f, 0.5f, 0));
        // One query outside the stopwatch keeps first-call costs such as compilation out of the
        // mean.
        nav.FindPath(new Vector3(23.5f, 23.5f, 0), path);
        int queries = 2000;
        var q = Stopwatch.StartNew();
        for (int i = 0; i < queries; i++)
        {
            // Cycles of 3 starts and 5 ends give 15 different queries, so successive ones are not
            // identical: i = 14 goes from x = 0.7 to y = 23.1.
            nav.UpdateAgentPos(new Vector3(0.5f + (i % 3) * 0.1f, 0.5f, 0));
            nav.FindPath(new Vector3(23.5f, 23.5f - (i % 5) * 0.1f, 0), path);
        }
        q.Stop();
        int corners = path.Count;
        engine.Scenes.UnloadAll();
        SceneContext.ResetRunStatics();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return $"home-1 frame (standing): {idle.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us mean, {idleBytes} bytes in {frames} frames; " +
               $"home-1 frame (walking): {watch.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us mean over {frames} frames, {bytes} bytes allocated by the frames (the walks started between them {b._walkBytes}); " +
               $"A* across location-2 (24 x 24 tiles, {(nav.Navigation is GridNavigation g ? g.Width + " x " + g.Height : "?")} cells): {q.Elapsed.TotalMilliseconds * 1000 / queries:0.0} us mean, {corners} corners";
    }
}
