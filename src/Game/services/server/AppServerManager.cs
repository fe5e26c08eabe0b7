using System.Net;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle.Platform.Core;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Routines;
using Brindle.Platform.Save;
using Brindle.Platform.Settings;
using Brindle.Platform.Signals;
using Brindle.Platform.Tweens;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;
using FSMachine = Vela.Brindle.FSM.FSM;

namespace Assets;

/// <summary>
/// The game's client of its own game server. Every request is a task in one serial queue,
/// head first; a task leaves the queue when it completes, when it removes itself or when the
/// queue is rebuilt after a regained connection. Runs on the main thread: the HTTP awaits
/// resume there. A failed task is retried after a capped, growing pause, so an outage is no
/// busy loop.
/// </summary>
public partial class AppServerManager : ITickable, IDisposable
{
    public event Action LoggedIn = delegate { };
    public event Action<bool> ChangedInternetConnection = delegate { };

    private static readonly HttpClient _client = CreateHttpClient();

    private const string _urlBaseDev = GameSettings.DefaultTestServerUrl;
    private const string _appIdDev = GameSettings.DefaultTestAppId;
    private const string _urlBaseRel = GameSettings.DefaultProductionServerUrl;
    private const string _appIdRel = GameSettings.DefaultProductionAppId;

    public string UrlBase { get; private set; } = _urlBaseDev;
    public string AppId { get; private set; } = _appIdDev;

    private const float _pingTime = 30.0f;
    private const string _storageSaveBucketId = "save";
    private const int _storageSaveAccessType = 4;
    private const int _gdprVersion = 1;

    /// <summary>Verbose request logging; set by nothing. Even then secrets are masked.</summary>
    private readonly bool _showLogs = false;

    /// <summary>The first retry waits this long; each further failure doubles it up to the cap.</summary>
    public const float RetryDelayFirst = 0.5f;
    public const float RetryDelayCap = 30f;

    /// <summary>How long one request may take.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    private readonly UserProfileManager _userProfileManager;
    private readonly FBManager _fbManager;
    private readonly SignalBus _signalBus;
    private readonly FSMachine? _fsm;
    private readonly GameSettings _settings;
    private readonly Clock _clock;
    private readonly TweenEngine _tweens;
    private readonly FrameSynchronizationContext _mainThread;
    private readonly IServerReachability _reachability;
    private readonly IProfileTime _time;
    private readonly SaveSerializer _serializer;
    private readonly UIManager? _uiManager;

    private List<ServerTask> _tasks = new();
    private ServerTask? _taskInProgress;
    private string? _deviceInfo;

    public string UserId { get; private set; } = "";
    public string Pass { get; private set; } = "";
    public string AuthToken { get; private set; } = "";
    public Sequence? PingTween { get; private set; }

    private bool _connectedToInternet;
    private bool _isStarted;
    private bool _initialized;
    private bool _disposed;

    /// <summary>Raised by every rebuild of the queue: replies to requests of an older queue are ignored.</summary>
    internal int Generation { get; private set; }

    private int _failuresInRow;
    private double _retryAt;
    private readonly CancellationTokenSource _quit = new();

    /// <summary>The language code sent at registration, login and with the exclusives.</summary>
    public Func<string> Language { get; set; } = () => "en";

    public AppServerManager(UserProfileManager userProfileManager, FBManager fbManager, SignalBus signalBus,
        GameSettings settings, Clock clock, TweenEngine tweens, FrameSynchronizationContext mainThread,
        IServerReachability reachability, IProfileTime time, SaveSerializer serializer,
        [Inject(Optional = true)] FSMachine? fsm = null, [Inject(Optional = true)] UIManager? uiManager = null,
        [Inject(Optional = true)] LocalizationTable? localization = null)
    {
        // The server hears the language the player chose in the settings.
        if (localization != null) Language = () => localization.CurrentLanguage;
        _userProfileManager = userProfileManager;
        _fbManager = fbManager;
        _signalBus = signalBus;
        _settings = settings;
        _clock = clock;
        _tweens = tweens;
        _mainThread = mainThread;
        _reachability = reachability;
        _time = time;
        _serializer = serializer;
        _fsm = fsm;
        _uiManager = uiManager;
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = 8 * 1024 * 1024,
        };
    }

    // ---- reading ----

    public IReadOnlyList<ServerTask> Tasks => _tasks;
    public ServerTask? TaskInProgress => _taskInProgress;
    public bool IsStarted => _isStarted;
    public bool IsConnectedToInternet() => _connectedToInternet;
    public Platform GetPlatform() => Platform.android;

    public string GetAppVersion()
    {
        var version = (Assembly.GetEntryAssembly() ?? typeof(AppServerManager).Assembly).GetName().Version;
        return version == null ? "1.0.0" : $"{version.Major}.{version.Minor}.{Math.Max(0, version.Build)}";
    }

    public string GetDeviceInfo() => _deviceInfo ??= BuildDeviceInfo(RuntimeInformation.OSDescription,
        $"Desktop {RuntimeInformation.OSArchitecture}");

    /// <summary>Seconds before the queue sends its head again after a failure (0 when it may go now).</summary>
    public double RetryWait => Math.Max(0, _retryAt - _clock.RealtimeSinceStartup);

    internal UserProfileManager Profile => _userProfileManager;
    internal IProfileTime ProfileTime => _time;
    internal string PlatformName => GetPlatform().ToString();

    // ---- start ----

    /// <summary>Chooses the server, empties the queue, takes a registered profile's identity and listens to its signals.</summary>
    public void Init()
    {
        bool test = _settings.BuildKind == BuildKind.Test;
        UrlBase = test ? _settings.TestServerUrl : _settings.ProductionServerUrl;
        AppId = test ? _settings.TestAppId : _settings.ProductionAppId;
        _tasks = new List<ServerTask>();
        _taskInProgress = null;
        _isStarted = false;
        if (_userProfileManager.IsReady && _userProfileManager.IsRegistered)
        {
            UserId = _userProfileManager.UserId!;
            Pass = _userProfileManager.Pass!;
        }
        if (!_initialized)
        {
            _initialized = true;
            _signalBus.Subscribe<SendSaveToServerSignal>(SendSaveToServer);
            _fbManager.LoginStatusChanged += FbLoginStatusChangedHandler;
        }
        _reachability.Watch(UrlBase);
        Log.Info($"[AppServerManager] server {UrlBase} ({(test ? "test" : "production")} build)");
    }

    /// <summary>Marks the client started and queues ping, account creation and registration when needed, login and the save synchronisation.</summary>
    public void ConnectToServer()
    {
        _isStarted = true;
        AddTask(new PingServerTask(this));
        if (!_userProfileManager.IsRegistered)
        {
            AddTask(new CreateUserIdServerTask(this, onlyIfUnregistered: true));
            AddTask(new RegisterServerTask(this, onlyIfUnregistered: true));
        }
        AddTask(new LoginServerTask(this));
        HandleRemoteSave();
    }

    // ---- the queue ----

    public void AddTask(ServerTask task, bool asFirst = false)
    {
        Log.Warning($"[AppServerManager] Add task: {task.GetType().Name}; {_tasks.Count}; {(asFirst ? "True" : "False")}; {_clock.FrameCount}");
        if (asFirst) _tasks.Insert(0, task);
        else _tasks.Add(task);
        ExecuteTask();
    }

    public void RemoveTask(ServerTask task)
    {
        if (ReferenceEquals(task, _taskInProgress)) _taskInProgress = null;
        task.Completed -= TaskCompletedHandler;
        task.Failed -= TaskFailedHandler;
        _tasks.Remove(task);
        ExecuteTask();
    }

    public void ExecuteTask()
    {
        if (_disposed || _taskInProgress != null || _tasks.Count == 0 || !_connectedToInternet) return;
        if (_clock.RealtimeSinceStartup < _retryAt) return;
        var task = _tasks[0];
        _taskInProgress = task;
        Log.Warning($"[AppServerManager] Execute task: {task.GetType().Name}; {_tasks.Count}; {_clock.FrameCount}");
        task.Completed += TaskCompletedHandler;
        task.Failed += TaskFailedHandler;
        task.Execute();
    }

    private void TaskCompletedHandler(ServerTask task)
    {
        // Only the task the queue is running may move it on.
        if (!ReferenceEquals(task, _taskInProgress)) return;
        Log.Warning($"[AppServerManager] Task completed handler: {task.GetType().Name}; {_tasks.Count}; {_clock.FrameCount}");
        task.Completed -= TaskCompletedHandler;
        task.Failed -= TaskFailedHandler;
        _tasks.Remove(task);
        _taskInProgress = null;
        _failuresInRow = 0;
        _retryAt = 0;
        ExecuteTask();
    }

    private void TaskFailedHandler(ServerTask task, ResultCode code)
    {
        if (!ReferenceEquals(task, _taskInProgress)) return;
        Log.Warning($"[AppServerManager] Task failed handler: {task.GetType().Name}; {_tasks.Count}; {_clock.FrameCount}");
        task.Completed -= TaskCompletedHandler;
        task.Failed -= TaskFailedHandler;
        _taskInProgress = null;
        // The same task again waits; a task put ahead of it (a login, a new account) goes at once,
        // unless failures keep coming without a success in between.
        bool again = _tasks.Count > 0 && ReferenceEquals(_tasks[0], task);
        if (again || _failuresInRow + 1 >= PauseAfterFailures) Pause($"{task.GetType().Name} failed with {code}");
        else
        {
            _failuresInRow++;
            _retryAt = 0;
        }
        ExecuteTask();
    }

    /// <summary>Failures in a row, without a success between them, after which even a task put ahead waits.</summary>
    public const int PauseAfterFailures = 3;

    private void Pause(string why)
    {
        float delay = Math.Min(RetryDelayCap, RetryDelayFirst * MathF.Pow(2, Math.Min(_failuresInRow, 16)));
        _failuresInRow++;
        _retryAt = _clock.RealtimeSinceStartup + delay;
        Log.Warning($"[AppServerManager] {why}; next attempt in {delay:0.#} s");
    }

    /// <summary>
    /// Takes a task out of the queue for good (a refusal that would come again, a reply it cannot
    /// read); its caller is told next. Counts as a failure: a server that refuses everything is not
    /// asked in a busy loop.
    /// </summary>
    internal void EndTask(ServerTask task)
    {
        Log.Warning($"[AppServerManager] Task ended: {task.GetType().Name}; {_tasks.Count}; {_clock.FrameCount}");
        if (_failuresInRow + 1 >= PauseAfterFailures) Pause($"{task.GetType().Name} ended");
        else _failuresInRow++;
        RemoveTask(task);
    }

    /// <summary>Queues a login ahead of everything, unless a login already heads the queue.</summary>
    public void Relogin()
    {
        if (_tasks.Count > 0 && _tasks[0] is LoginServerTask) return;
        if (_failuresInRow + 1 < PauseAfterFailures) _retryAt = 0;
        AddTask(new LoginServerTask(this), asFirst: true);
    }

    // ---- frame ----

    public void Tick()
    {
        if (_disposed) return;
        bool reachable = _reachability.IsReachable;
        if (reachable && !_connectedToInternet)
        {
            _connectedToInternet = true;
            ChangedInternetConnection(true);
            ConnectedToInternetHandler();
        }
        else if (!reachable && _connectedToInternet)
        {
            _connectedToInternet = false;
            ChangedInternetConnection(false);
        }
        // A retry whose pause is over.
        if (_taskInProgress == null && _tasks.Count > 0 && _retryAt > 0 && _clock.RealtimeSinceStartup >= _retryAt)
        {
            _retryAt = 0;
            ExecuteTask();
        }
    }

    private void ConnectedToInternetHandler()
    {
        if (!_isStarted)
        {
            ExecuteTask();
            return;
        }
        // Receipts already paid for must not be lost with the old queue: they go again after the new sequence.
        var keep = _tasks.Where(t => t is VerifyPaymentServerTask).ToList();
        if (_taskInProgress != null)
        {
            _taskInProgress.Completed -= TaskCompletedHandler;
            _taskInProgress.Failed -= TaskFailedHandler;
        }
        _tasks.Clear();
        _taskInProgress = null;
        _failuresInRow = 0;
        _retryAt = 0;
        Generation++;
        RemoveSaveSyncBlocker();
        ConnectToServer();
        foreach (var task in keep) AddTask(task);
    }

    // ---- operations for the bank, the offers and the profile ----

    public void GetPaymentsList(Action<List<PaymentInfo>> completed, Action failed)
    {
        var task = new GetPaymentsListServerTask(this);
        task.Completed += t => completed(((GetPaymentsListServerTask)t).PaymentsInfo ?? new List<PaymentInfo>());
        task.Failed += (_, _) => failed();
        AddTask(task);
    }

    public void VerifyPayment(string paymentFrom, string productId, string key1, string key2,
        Action<string> completed, Action<ResultCode> failed)
    {
        var task = new VerifyPaymentServerTask(this, paymentFrom, productId, key1, key2);
        task.Completed += t => completed(((VerifyPaymentServerTask)t).ProductId ?? "");
        task.Failed += (_, code) => failed(code);
        AddTask(task);
    }

    public void GetExclusivesList(Action<List<ExclusiveInfo>> completed, Action failed)
    {
        var task = new GetExclusivesListServerTask(this);
        task.Completed += t => completed(((GetExclusivesListServerTask)t).ExclusivesInfo ?? new List<ExclusiveInfo>());
        task.Failed += (_, _) => failed();
        AddTask(task);
    }

    public void BuyOffer(int offerId) => AddTask(new BuyOfferServerTask(this, offerId));

    public void SendSaveToServer() => AddTask(new PutSaveServerTask(this));

    private void FbLoginStatusChangedHandler(bool isLogged) => HandleRemoteSave();

    // ---- identity, set by the tasks ----

    internal void SetUserId(string userId) => UserId = userId;
    internal void SetPass(string pass) => Pass = pass;

    internal void SetAuthToken(string token)
    {
        AuthToken = token;
        LoggedIn();
    }

    internal void StartPing(PingServerTask task)
    {
        if (PingTween != null) return;
        PingTween = _tweens.Sequence().AppendInterval(_pingTime).AppendCallback(() => _ = task.PingAsync()).SetLoops(-1);
    }

    // ---- sending ----

    /// <summary>
    /// Adds the envelope to <paramref name="body"/>, posts it and reads the reply. Always resumes on
    /// the main thread; never throws. A transport failure or a reply that is no JSON object yields
    /// code 0 with no data; code 3 asks for a login first.
    /// </summary>
    internal async Task<Response> SendRequest(JsonObject body, string path)
    {
        int time = RequestTime(_clock.Time);
        body["appId"] = AppId;
        body["appVersion"] = GetAppVersion();
        body["time"] = time;
        body["userId"] = UserId;
        string signature = GenerateSignature(UserId, AuthToken, time);
        if (signature.Length > 0) body["signature"] = signature;
        string json = body.ToJsonString();
        string shown = _showLogs ? Redact(json) : "";
        Log.Warning($"[AppServerManager] Request -> {path}; {shown}; {_clock.FrameCount}");

        if (_disposed || !Reachable(UrlBase)) return await Fail(path, shown, "the server address cannot be reached");

        HttpStatusCode status;
        string text;
        try
        {
            (status, text) = await Post(UrlBase + path, json, _quit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_quit.IsCancellationRequested)
        {
            return new Response { Cancelled = true };
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            string error = e is OperationCanceledException ? "timed out" : e.Message;
            await MainThreadResume.On(_mainThread);
            return Transport(path, shown, error);
        }
        await MainThreadResume.On(_mainThread);
        if (_disposed) return new Response { Cancelled = true };

        Log.Warning($"[AppServerManager] Response <- {path}; {shown}; {_clock.FrameCount};\n{(_showLogs ? Redact(text) : "")}");
        if ((int)status < 200 || (int)status > 299) return Malformed(path, $"HTTP {(int)status}");
        var reply = ParseReply(text) as JsonObject;
        if (reply == null) return Malformed(path, text.Length == 0 ? "an empty body" : "a body that is not a JSON object");

        int code = reply["code"] switch
        {
            null => 0,
            JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int c) => c,
            _ => int.MinValue,
        };
        if (code == int.MinValue) return Malformed(path, "a \"code\" that is not an integer");
        if (code != 0)
        {
            string msg = ReadText(reply, "msg") ?? "";
            if (msg.Length > 200) msg = msg[..200];
            Log.Warning($"[AppServerManager] Error in response: {path}; {shown}; {CodeName(code)};\n{msg}");
            if (code == (int)ResultCode.SESSION_NOT_FOUND) Relogin();
            return new Response { Code = code, Read = true };
        }
        return new Response { Code = 0, Data = reply["payload"], Read = true };
    }

    private static async Task<(HttpStatusCode, string)> Post(string url, string json, CancellationToken quit)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(quit);
        timeout.CancelAfter(RequestTimeout);
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var reply = await _client.PostAsync(url, content, timeout.Token).ConfigureAwait(false);
        string text = await reply.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        return (reply.StatusCode, text);
    }

    private async Task<Response> Fail(string path, string shown, string error)
    {
        // Same shape as a failed post: the answer comes on a later pump, never inside the caller.
        await MainThreadResume.On(_mainThread);
        return _disposed ? new Response { Cancelled = true } : Transport(path, shown, error);
    }

    private static Response Transport(string path, string shown, string error)
    {
        Log.Warning($"[AppServerManager] Exception in request: {path}; {shown};\n{error}");
        return new Response { Code = 0 };
    }

    private static Response Malformed(string path, string what)
    {
        Log.Warning($"[AppServerManager] Malformed response: {path}; {what}; the attempt failed");
        return new Response { Code = 0 };
    }

    /// <summary>False for an address the client never tries: the production placeholder (.invalid).</summary>
    public static bool Reachable(string baseUrl) =>
        Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri)
        && !uri.Host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase)
        && !uri.Host.Equals("invalid", StringComparison.OrdinalIgnoreCase);

    internal bool IsCurrent(ServerTask task, int generation) =>
        !_disposed && generation == Generation && ReferenceEquals(task, _taskInProgress);

    internal bool IsDisposed => _disposed;

    internal Brindle.Platform.Routines.FrameSynchronizationContext MainThread => _mainThread;

    /// <summary>True inside the main thread's pump (the engine's frame).</summary>
    internal bool OnMainThread => SynchronizationContext.Current == _mainThread;

    /// <summary>Cancels a request in flight and stops the ping; nothing is reported afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _quit.Cancel();
        PingTween?.Kill();
        PingTween = null;
        if (_initialized)
        {
            _signalBus.TryUnsubscribe<SendSaveToServerSignal>(SendSaveToServer);
            _fbManager.LoginStatusChanged -= FbLoginStatusChangedHandler;
        }
        RemoveSaveSyncBlocker();
        // The client is the one user of the probe: it ends with the client.
        (_reachability as IDisposable)?.Dispose();
    }
}
