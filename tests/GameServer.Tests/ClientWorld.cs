using System.Diagnostics;
using Assets;
using Brindle.Platform.Content;
using Brindle.Platform.Core;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

namespace Brindle.GameServer.Tests;

/// <summary>Reachability the test sets by hand.</summary>
public sealed class ManualReachability : IServerReachability
{
    public bool IsReachable { get; set; } = true;
    public string? Watched { get; private set; }
    public void Watch(string baseUrl) => Watched = baseUrl;
}

/// <summary>
/// One game on this machine, as far as the server client needs it: an engine with a manual
/// clock, a profile in a data folder of its own, a social bridge and the client, pointed at
/// <c>serverUrl</c>. Frames run on the test thread; the HTTP replies resume there.
/// </summary>
public sealed class ClientWorld : IDisposable
{
    public const string Password = GameSettings.DefaultSavePassword;

    private readonly bool _ownsData;

    public string DataDir { get; }
    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public ManualProfileTime Time { get; } = new();
    public SignalBus Bus { get; } = new();
    public SaveSerializer Serializer { get; }
    public UserProfileManager Profile { get; }
    public FBManager Social { get; } = new();
    public ManualReachability Reachability { get; } = new();
    public UIManager UI { get; } = new() { CurrentCanvas = new Brindle.Platform.Scene.GameObject("Canvas").AddComponent<Brindle.Platform.UI.Canvas>() };
    public AppServerManager Client { get; }
    public List<LocationGenericPopupMediator.Data> Popups { get; } = new();
    public List<string> States { get; } = new();
    public LogCapture Log { get; }
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;
    public List<int> LoggedInThreads { get; } = new();

    public ClientWorld(string serverUrl, string? dataDir = null, bool start = true)
    {
        Log = Brindle.Platform.Logging.Log.Capture();
        _ownsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "brindle-client-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var content = ContentStore.Locate();
        Engine = new Engine(content, Clock);
        Serializer = new SaveSerializer(DataDir, () => Time.UtcNow);
        foreach (var declare in new Action[]
                 {
                     Bus.DeclareSignal<UserProfileUpdated>, Bus.DeclareSignal<PreSaveSignal>, Bus.DeclareSignal<SendSaveToServerSignal>,
                     Bus.DeclareSignal<ReloadLocationSignal>, Bus.DeclareSignal<ReloadManagersDataSignal>, Bus.DeclareSignal<DeleteSaveSignal>,
                     Bus.DeclareSignal<LocationGuiMediatorReady>, Bus.DeclareSignal<WinM3SessionSignal>, Bus.DeclareSignal<OnMetaMap>,
                     Bus.DeclareSignal<OnAppQuitSignal>, Bus.DeclareSignal<OnAppPauseSignal>, Bus.DeclareSignal<OnAppFocusSignal>,
                     Bus.DeclareSignal<OpenLocationGenericPopupSignal>,
                 })
            declare();
        Bus.Subscribe<OpenLocationGenericPopupSignal>(s => Popups.Add(s.Data!));
        var settings = GameSettings.Build(null, new[] { "--Server:TestUrl=" + serverUrl }, new Dictionary<string, string?>());
        Profile = new UserProfileManager(Bus, Serializer, content, Time, settings, new RecordingStates(States));
        Client = new AppServerManager(Profile, Social, Bus, settings, Clock, Engine.Tweens, Engine.MainThread,
            Reachability, Time, Serializer, uiManager: UI);
        Profile.Init();
        Client.LoggedIn += () => LoggedInThreads.Add(Environment.CurrentManagedThreadId);
        if (!start) return;
        Client.Init();
        Client.ConnectToServer();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; waits for replies between frames, never longer than the limit.</summary>
    public void RunUntil(Func<bool> done, string what, double limitSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; log:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));
            Frames(1);
            // Wait for a reply only while one is due; pauses between attempts pass frame by frame.
            if (!done() && Client.TaskInProgress != null && Engine.MainThread.PendingCount == 0)
                SpinWait.SpinUntil(() => Engine.MainThread.PendingCount > 0, 20);
        }
    }

    /// <summary>Frames as the game runs them: the engine's, then the client's tick (the container ticks it in the game).</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(1f / 60f);
            Client.Tick();
        }
    }

    /// <summary>Runs until the queue is empty and no request is in flight.</summary>
    public void RunUntilIdle(string what = "an idle queue") =>
        RunUntil(() => Client.Tasks.Count == 0 && Client.TaskInProgress == null, what);

    /// <summary>The tasks the queue completed, in order, by type name.</summary>
    public List<string> Completed() => Log.Lines.Select(l => l.Message)
        .Where(m => m.StartsWith("[AppServerManager] Task completed handler: ", StringComparison.Ordinal))
        .Select(m => m["[AppServerManager] Task completed handler: ".Length..].Split(';')[0]).ToList();

    public string AllLog => string.Join("\n", Log.Lines.Select(l => l.Message));

    /// <summary>The profile as stored on disk now.</summary>
    public VelaUserProfile ReadSaveFromDisk()
    {
        var s = new SaveSerializer(Password, DataDir);
        Assert.True(s.TryDecode(File.ReadAllText(s.PathOf("SaveGameData")), out string json, out string reason), reason);
        return ProfileJson.Read(json)!;
    }

    /// <summary>A save text as the client uploads it, for a profile made by hand.</summary>
    public string Encode(VelaUserProfile p) => new SaveSerializer(Password, DataDir).Encode(ProfileJson.Write(p));

    public void Dispose()
    {
        Client.Dispose();
        Log.Dispose();
        if (_ownsData)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    private sealed class RecordingStates(List<string> calls) : IAppStates
    {
        public void ExitCurrentState() => calls.Add("ExitCurrentState");
        public void ToIntroVideo() => calls.Add("ToIntroVideo");
    }
}
