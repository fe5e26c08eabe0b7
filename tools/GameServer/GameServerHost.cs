/*
 * Serves the game's protocol over HTTP on the loopback address. StartAsync loads the catalog into
 * the store, builds GameApi with its helpers, starts listening and only then knows the real
 * address; DisposeAsync stops the web application before it closes the store. A game request
 * enters through GameApi.Handle, which reads the body, lets Read check and authorise it, runs the
 * endpoint's handler and writes one log line for the reply. Handlers work on the shared store,
 * while the sessions and the Freshness memory decide whether a signed request is let through.
 * Refusals travel as a code inside the JSON reply, and only a body over the size limit changes the
 * HTTP status.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Brindle.Tools.GameServer;

/// <summary>
/// The test game server: every endpoint the game client uses, as POSTs of one JSON object on
/// 127.0.0.1, answered with { "code", "msg" | "payload" }. Start it with <see cref="StartAsync"/>;
/// dispose it to stop.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    /// <summary>The text GET / answers, so a script can tell this server from anything else on the port.</summary>
    public const string Banner = "Brindle game server";

    private readonly WebApplication _app;

    public GameServerOptions Options { get; }
    public ServerStore Store { get; }
    public string Url { get; }
    public int Port { get; }

    private GameServerHost(WebApplication app, GameServerOptions options, ServerStore store, string url)
    {
        _app = app;
        Options = options;
        Store = store;
        Url = url;
        // The port is taken from the bound address, not from the options, so it is right even when
        // the options ask for port 0 and the system picks one.
        Port = new Uri(url).Port;
    }

    public static async Task<GameServerHost> StartAsync(GameServerOptions options)
    {
        var log = new ServerLog(options.LogWriter);
        // What the start has to say comes after the line naming the address, which a script reads first.
        var notes = new StringWriter();
        var store = new ServerStore(options.DataDirectory, options.PoolConnections);
        // The current time goes in with the catalog as Unix milliseconds, the same unit
        // ExclusiveList uses to compare a campaign's start with now.
        store.LoadCatalog(Catalog.Load(options.CatalogPath, notes), options.Time.GetUtcNow().ToUnixTimeMilliseconds());
        var receipts = Receipts.FromFile(options.StorePublicKeyPath, notes);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        // Removing the framework's log providers keeps its messages out of the output, where a
        // script expects the address line first.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, options.Port);
            // A larger body makes Kestrel throw a BadHttpRequestException with status 413 while
            // the body is being read, and Handle turns that into a reply.
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var social = new SocialProvider(store, options.Time, options.SocialTokenLifetime);
        var api = new GameApi(store, receipts, social, options, log);
        app.MapGet("/", () => Results.Text(Banner + "\n"));
        // The cast selects the overload that writes the returned IResult. A bare lambda taking an
        // HttpContext would bind to RequestDelegate, and its result would be dropped, leaving an
        // empty response.
        app.MapPost(SocialTokenPath, (Func<HttpContext, Task<IResult>>)(http => IssueSocialToken(http, social, log)));
        api.Map(app.MapGroup(""));
        await app.StartAsync();
        // The server's address list holds the bound port only after StartAsync has finished, so
        // this read must stay below it.
        string url = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First().Replace("[::1]", "127.0.0.1");
        var host = new GameServerHost(app, options, store, url.TrimEnd('/'));
        log.Writer.WriteLine($"Brindle game server listening on {host.Url} port {host.Port} (data {options.DataDirectory})");
        log.Writer.Write(notes.ToString());
        log.Writer.Flush();
        return host;
    }

    /// <summary>The sandbox social network's own endpoint (no part of the game's protocol): { "accountId", "secret" } -> { "token" }.</summary>
    public const string SocialTokenPath = "/sandbox/social/token";

    private static async Task<IResult> IssueSocialToken(HttpContext http, SocialProvider social, ServerLog log)
    {
        Reply reply;
        try
        {
            using var reader = new StreamReader(http.Request.Body);
            var body = JsonNode.Parse(await reader.ReadToEndAsync(http.RequestAborted)) as JsonObject;
            // A missing member or one of another kind becomes null here and is refused below with
            // a message that names both members.
            string? account = body?["accountId"] is JsonValue a && a.GetValueKind() == JsonValueKind.String ? a.GetValue<string>() : null;
            string? secret = body?["secret"] is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : null;
            if (string.IsNullOrWhiteSpace(account) || string.IsNullOrEmpty(secret))
                reply = Reply.Fail(Code.INVALID_REQUEST, "\"accountId\" and \"secret\" texts are needed");
            else if (social.Issue(account, secret) is { } token)
                reply = Reply.Ok(new JsonObject { ["token"] = token });
            else
                reply = Reply.Fail(Code.AUTHENTICATION_FAILED, "wrong secret for the social account");
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or ArgumentException)
        {
            // An empty or malformed body raises JsonException. ArgumentException covers a member
            // named twice, which JsonObject reports at its first lookup and not while parsing.
            reply = Reply.Fail(Code.INVALID_REQUEST, "the body is not a JSON object");
        }
        log.Request(SocialTokenPath, "", reply.Code, reply.Code == Code.OK ? "" : reply.Message);
        return Results.Content(reply.ToJson(), "application/json");
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: stopping first gives running requests the chance to finish, and their
        // handlers still use the store, so the store closes last.
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Close();
    }
}

/// <summary>Log lines of the server: method, path, user and result code; never a password, token, signature or save.</summary>
public sealed class ServerLog
{
    private readonly object _gate = new();
    public TextWriter Writer { get; }

    /// <summary>
    /// The synchronized wrapper makes single calls atomic for code that writes to Writer directly,
    /// as Handle does for database errors.
    /// </summary>
    public ServerLog(TextWriter writer) => Writer = TextWriter.Synchronized(writer);

    public void Request(string path, string userId, Code code, string note = "")
    {
        // Requests refused before their user id is read, and those of the social endpoint, have an
        // empty id and show "-" to keep the line's shape.
        string user = userId.Length == 0 ? "-" : userId;
        lock (_gate) Writer.WriteLine($"[server] {path} user {user} -> {(int)code} {code}{(note.Length > 0 ? " (" + note + ")" : "")}");
        Writer.Flush();
    }
}

/// <summary>The endpoints. Each one reads its payload, checks it and answers one reply.</summary>
internal sealed class GameApi
{
    /// <summary>
    /// Read turns these values into its checks. None and Password take the same path there and skip
    /// the signature; for Password the proof is left to the Login handler.
    /// </summary>
    private enum Auth
    {
        /// <summary>Account creation and registration come before any token.</summary>
        None,
        /// <summary>Login proves itself by its password; a stale signature must not stop it.</summary>
        Password,
        /// <summary>Checked when a signature is sent.</summary>
        IfSigned,
        /// <summary>A valid signature with the user's current token is required.</summary>
        Signed,
    }

    /// <summary>
    /// This text is the only platform Register accepts and also forms the payment paths, such as
    /// /android-payment/list, so changing it moves those endpoints.
    /// </summary>
    private const string Platform = "android";
    private const string LinkType = "facebook";

    private readonly ServerStore _store;
    private readonly Receipts _receipts;
    private readonly SocialProvider _social;
    private readonly Freshness _freshness = new();
    private readonly Sessions _sessions;
    private readonly GameServerOptions _options;
    private readonly ServerLog _log;

    public GameApi(ServerStore store, Receipts receipts, SocialProvider social, GameServerOptions options, ServerLog log)
    {
        _store = store;
        _receipts = receipts;
        _social = social;
        // Sessions receives the same Freshness that Read asks, so both work on one memory of
        // accepted times.
        _sessions = new Sessions(_freshness);
        _options = options;
        _log = log;
    }

    /// <summary>
    /// The time comes from the clock in the options, so token age, link checks and campaigns all
    /// follow a clock that a test can set.
    /// </summary>
    private long NowMs => _options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    public void Map(RouteGroupBuilder api)
    {
        // The ping also answers without a signature, but one that is sent must match a live
        // session.
        Post(api, "/ping", Auth.IfSigned, _ => Reply.Ok(new JsonObject()));
        Post(api, "/uuid/create", Auth.None, CreateUser);
        Post(api, "/register", Auth.None, Register);
        Post(api, "/login", Auth.Password, Login);
        Post(api, "/storage/get", Auth.Signed, GetStorage);
        Post(api, "/storage/put", Auth.Signed, PutStorage);
        Post(api, "/link/check", Auth.Signed, CheckLink);
        Post(api, "/link/commit", Auth.Signed, CommitLink);
        Post(api, $"/{Platform}-payment/list", Auth.Signed, _ => PaymentList());
        Post(api, $"/{Platform}-payment/verify", Auth.Signed, VerifyPayment);
        Post(api, "/exclusive/list", Auth.Signed, ExclusiveList);
        Post(api, "/offer/buy", Auth.Signed, BuyOffer);
    }

    /// <summary>
    /// As with the social endpoint, the cast keeps the handler's IResult from being ignored by the
    /// RequestDelegate overload.
    /// </summary>
    private void Post(RouteGroupBuilder api, string path, Auth auth, Func<Call, Reply> handler) =>
        api.MapPost(path, (Func<HttpContext, Task<IResult>>)(http => Handle(http, path, auth, handler)));

    /// <summary>
    /// Carries one request from raw bytes to reply. Wrong member kinds and database errors raised
    /// by Read or a handler become replies here, so handlers may call GetValue without a catch of
    /// their own; other exception types pass through to the framework.
    /// </summary>
    private async Task<IResult> Handle(HttpContext http, string path, Auth auth, Func<Call, Reply> handler)
    {
        string? text;
        try
        {
            using var bytes = new MemoryStream();
            await http.Request.Body.CopyToAsync(bytes, http.RequestAborted);
            // The bytes are collected first and decoded in one go, so a character split between
            // two network reads is not taken for invalid UTF-8.
            text = StrictText(bytes.ToArray());
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            _log.Request(path, "", Code.INVALID_REQUEST, "body over the size limit");
            return Results.Content(Reply.Fail(Code.INVALID_REQUEST, "request body too large").ToJson(), "application/json",
                statusCode: StatusCodes.Status413PayloadTooLarge);
        }

        Reply reply;
        string userId = "";
        try
        {
            // Read may return a call together with a refusal, which lets the log name the user of
            // a refused request. When there is no refusal the call is set, and that is what makes
            // the call! below hold.
            var (call, refusal) = text == null
                ? (null, Reply.Fail(Code.INVALID_REQUEST, "the body is not valid UTF-8"))
                : Read(path, text, auth);
            userId = call?.UserId ?? "";
            reply = refusal ?? handler(call!);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            reply = Reply.Fail(Code.INVALID_REQUEST, "the request has a member of the wrong kind");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            // Only SQLite's error code is logged, and the client learns no more than that the
            // database failed.
            _log.Writer.WriteLine($"[server] {path} database error {e.SqliteErrorCode}");
            reply = Reply.Fail(Code.SERVER_ERROR, "database error");
        }
        _log.Request(path, userId, reply.Code, reply.Code == Code.OK ? "" : reply.Message);
        return Results.Content(reply.ToJson(), "application/json");
    }

    /// <summary>
    /// The default UTF-8 decoder would replace bad bytes silently; this one throws
    /// DecoderFallbackException, which StrictText turns into null.
    /// </summary>
    private static readonly UTF8Encoding Utf8Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The body as text, or null when it is not valid UTF-8 (never stored with replacement characters).</summary>
    private static string? StrictText(byte[] bytes)
    {
        try { return Utf8Strict.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>The path of the first member named twice in one object, at any depth; null when there is none or the text is no JSON.</summary>
    internal static string? DuplicateMember(string text)
    {
        // The depth of 64 equals the default of JsonNode.Parse, so text too deep to be searched
        // here is also refused by the parse in Read. If only this limit were lowered, deeper
        // duplicates would slip past.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 64 });
        // One set of names per open object, so the same name may occur in different objects. The
        // path stack also has entries for arrays, and pending holds the member name whose value
        // comes next.
        var names = new Stack<HashSet<string>>();
        var path = new Stack<string>();
        string? pending = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        names.Push(new HashSet<string>(StringComparer.Ordinal));
                        path.Push(pending ?? "");
                        pending = null;
                        break;
                    case JsonTokenType.EndObject:
                        names.Pop();
                        path.Pop();
                        break;
                    case JsonTokenType.StartArray:
                        path.Push((pending ?? "") + "[]");
                        pending = null;
                        break;
                    case JsonTokenType.EndArray:
                        path.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        string name = reader.GetString()!;
                        // For {"a":[{"x":1,"x":2}]} the path holds "", "a[]" and "", and the
                        // second x finds its name taken. Dropping the empty parts and adding the
                        // name gives "a[].x". GetString has already resolved escapes, so two
                        // spellings of one name count as equal.
                        if (!names.Peek().Add(name))
                            return string.Join(".", path.Reverse().Where(p => p.Length > 0).Append(name));
                        pending = name;
                        break;
                    default:
                        pending = null;
                        break;
                }
            }
        }
        catch (JsonException) { }
        // Malformed text ends the search without a finding, and the parse in Read then reports it.
        return null;
    }

    /// <summary>The call of a well-formed, authorised request, or the reply that refuses it.</summary>
    private (Call? Call, Reply? Refusal) Read(string path, string text, Auth auth)
    {
        // This must run before the body is used: JsonNode.Parse accepts duplicates and the first
        // lookup would throw an ArgumentException, which Handle does not catch.
        if (DuplicateMember(text) is { } duplicate)
            return (null, Reply.Fail(Code.INVALID_REQUEST, $"the member \"{duplicate}\" is given twice"));
        JsonObject? body;
        try { body = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { body = null; }
        if (body == null) return (null, Reply.Fail(Code.INVALID_REQUEST, "the body is not a JSON object"));

        string? appId = Str(body, "appId");
        if (appId == null || !_options.AppIds.Contains(appId, StringComparer.Ordinal))
            return (null, Reply.Fail(Code.APPLICATION_NOT_FOUND, "unknown application"));
        if (body["time"] == null) return (null, Reply.Fail(Code.INVALID_REQUEST, "no \"time\""));
        // Time must be a whole number within 32 bits, because its value is both part of the
        // signature and the order Freshness compares.
        if (body["time"] is not JsonValue timeNode || timeNode.GetValueKind() != JsonValueKind.Number || !timeNode.TryGetValue(out int time))
            return (null, Reply.Fail(Code.INVALID_REQUEST, "\"time\" is not a 32-bit integer"));
        // A missing user id becomes an empty text and is not refused yet, since /uuid/create needs
        // none; handlers without a signature check test it themselves.
        string userId = Str(body, "userId") ?? "";
        var call = new Call { Path = path, UserId = userId, Body = body };
        string? signature = Str(body, "signature");

        // A signature sent to an endpoint of kind None or Password is not looked at, so the user
        // id in such a call is only a claim.
        bool check = auth == Auth.Signed || (auth == Auth.IfSigned && signature != null);
        if (!check) return (call, null);
        if (userId.Length == 0 || signature == null) return (call, Reply.Fail(Code.SESSION_NOT_FOUND, "not logged in"));
        // Each of the user's live tokens is tried: two installs of one account each sign with their own.
        string? token = null;
        bool expired = false;
        foreach (var (candidate, issuedMs) in _sessions.Of(userId))
        {
            // The expected signature is built from the user id, the time and the candidate token,
            // so a match also shows which session sent the request. The invariant culture keeps
            // the digits and sign the same on every machine.
            if (!Signature.Matches(Signature.Expected(userId, time.ToString(CultureInfo.InvariantCulture), candidate), signature)) continue;
            token = candidate;
            // A token is still good at exactly its lifetime: with 60000 ms, an age of 60000 passes
            // and 60001 is expired. Expiry is noted here and answered after the loop, so it gets
            // its own message.
            expired = NowMs - issuedMs > (long)_options.TokenLifetime.TotalMilliseconds;
            break;
        }
        if (token == null) return (call, Reply.Fail(Code.SESSION_NOT_FOUND, "no session for this signature"));
        if (expired) return (call, Reply.Fail(Code.SESSION_NOT_FOUND, "session expired"));
        // The ping changes nothing and runs beside the queue: only what the queue sends must come in order.
        if (auth == Auth.Signed && !_freshness.Accept(token, time, text))
            return (call, Reply.Fail(Code.AUTHENTICATION_FAILED, "stale time"));
        return (call, null);
    }

    /// <summary>
    /// A missing member and one that is not a text both give null, so callers choose their own
    /// refusal without an exception.
    /// </summary>
    private static string? Str(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    // ---- accounts ----

    private Reply CreateUser(Call call)
    {
        string id = Guid.NewGuid().ToString("N");
        _store.CreateUser(id, NowMs);
        // The payload is the bare id text and not an object: 32 hexadecimal digits without dashes.
        return Reply.Ok(JsonValue.Create(id));
    }

    private Reply Register(Call call)
    {
        string? pass = call.Text("pass");
        if (call.UserId.Length == 0 || string.IsNullOrEmpty(pass)) return Reply.Fail(Code.INVALID_REQUEST, "no user id or password");
        // A missing platform is allowed and stored as null; one that is sent must match exactly,
        // including case.
        if (call.Text("platform") is { } p && p != Platform) return Reply.Fail(Code.UNSUPPORTED_PLATFORM, "unsupported platform");
        // The device info is cut to 94 characters instead of being refused, so a long description
        // does not stop a registration.
        return _store.Register(call.UserId, pass, call.Text("platform"), call.Text("lang"), Limit(call.Text("deviceInfo"), 94), NowMs) switch
        {
            ServerStore.RegisterResult.Registered => Reply.Ok(new JsonObject()),
            ServerStore.RegisterResult.AlreadyRegistered => Reply.Fail(Code.USER_ALREADY_REGISTERED, "already registered"),
            _ => Reply.Fail(Code.USER_NOT_REGISTERED, "no such user id"),
        };
    }

    private Reply Login(Call call)
    {
        string? pass = call.Text("pass");
        // Empty credentials get the same code as an unknown user here, while Register answers them
        // with INVALID_REQUEST.
        if (call.UserId.Length == 0 || string.IsNullOrEmpty(pass)) return Reply.Fail(Code.USER_NOT_REGISTERED, "no user id or password");
        // Only the LoggedIn arm issues a token, since a switch expression evaluates just the arm
        // it selects.
        return _store.Login(call.UserId, pass) switch
        {
            ServerStore.LoginResult.LoggedIn => Reply.Ok(new JsonObject { ["token"] = _sessions.Issue(call.UserId, NowMs) }),
            ServerStore.LoginResult.WrongPassword => Reply.Fail(Code.LOGIN_FAILED, "wrong password"),
            _ => Reply.Fail(Code.USER_NOT_REGISTERED, "unknown user"),
        };
    }

    private static string? Limit(string? text, int length) => text == null || text.Length <= length ? text : text[..length];

    // ---- storage ----

    private Reply GetStorage(Call call)
    {
        string owner = call.Text("ownerId") is { Length: > 0 } o ? o : call.UserId;
        // The user's own storage needs no link. For another owner, CheckLink must have recorded a
        // check no older than the link lifetime, so the cutoff passed is now minus that lifetime.
        if (owner != call.UserId && !_store.HasCheckedLinkTo(call.UserId, owner, NowMs - (long)_options.LinkCheckLifetime.TotalMilliseconds))
            return Reply.Fail(Code.LINK_NOT_FOUND, "another user's storage is read only through a checked link");
        if (call.Payload["bucketIds"] is not JsonArray ids) return Reply.Fail(Code.INVALID_REQUEST, "no \"bucketIds\"");
        var buckets = new JsonArray();
        foreach (var id in ids)
        {
            // Ids that are not texts and buckets without data are passed over, so a reply may hold
            // fewer buckets than were asked for. Only when none is found, also for an empty list,
            // is it STORAGE_NOT_FOUND.
            if (id is not JsonValue v || v.GetValueKind() != JsonValueKind.String) continue;
            string bucket = v.GetValue<string>();
            string? data = _store.GetBucket(owner, bucket);
            if (data != null) buckets.Add(new JsonObject { ["id"] = bucket, ["data"] = data });
        }
        if (buckets.Count == 0) return Reply.Fail(Code.STORAGE_NOT_FOUND, "no such storage");
        return Reply.Ok(new JsonObject { ["buckets"] = buckets });
    }

    /// <summary>
    /// The whole list is checked before the store is called, so one malformed bucket refuses the
    /// put and nothing of it is written.
    /// </summary>
    private Reply PutStorage(Call call)
    {
        if (call.Payload["buckets"] is not JsonArray buckets || buckets.Count == 0) return Reply.Fail(Code.INVALID_REQUEST, "no \"buckets\"");
        if (buckets.Count > ServerStore.MaxBucketsPerPut)
            return Reply.Fail(Code.INVALID_REQUEST, $"at most {ServerStore.MaxBucketsPerPut} \"buckets\" a put");
        var list = new List<(string, string, int)>();
        foreach (var node in buckets)
        {
            if (node is not JsonObject b || Str(b, "id") is not { Length: > 0 } id || Str(b, "data") is not { } data)
                return Reply.Fail(Code.INVALID_REQUEST, "a bucket needs \"id\" and \"data\" texts");
            int access = 0;
            // Access is optional: missing or null keeps the 0 set above, otherwise TryGetValue
            // fills it in and a negative or fractional number is refused.
            if (b["access"] != null && (b["access"] is not JsonValue a || a.GetValueKind() != JsonValueKind.Number || !a.TryGetValue(out access) || access < 0))
                return Reply.Fail(Code.INVALID_REQUEST, "\"access\" is not an integer >= 0");
            list.Add((id, data, access));
        }
        // A null storage id means the put would exceed the owner's limit of bucket ids, which is
        // separate from the limit per put above.
        return _store.PutBuckets(call.UserId, list, NowMs) is { } storageId
            ? Reply.Ok(new JsonObject { ["storageId"] = storageId })
            : Reply.Fail(Code.INVALID_REQUEST, $"at most {ServerStore.MaxBucketsPerOwner} \"buckets\" ids an owner");
    }

    // ---- links ----

    private Reply CheckLink(Call call)
    {
        if (call.Text("linkType") != LinkType) return Reply.Fail(Code.UNSUPPORTED_LINK_TYPE, "unsupported link type");
        if (call.Text("socialId") is not { Length: > 0 } social) return Reply.Fail(Code.INVALID_REQUEST, "no \"socialId\"");
        // A check lets its caller read the linked owner's save: only the social account itself may make one.
        if (!_social.Verifies(call.Text("accessToken"), social))
            return Reply.Fail(Code.AUTHENTICATION_FAILED, "the social access token does not verify");
        // A social account linked to nobody is no error: the reply is OK with an empty ownerId,
        // and no check is recorded.
        string owner = _store.LinkOwner(LinkType, social) ?? "";
        // This record is what GetStorage later asks for through HasCheckedLinkTo; without it the
        // caller cannot read the owner's buckets.
        if (owner.Length > 0) _store.RecordLinkCheck(call.UserId, LinkType, social, owner, NowMs);
        return Reply.Ok(new JsonObject { ["ownerId"] = owner });
    }

    private Reply CommitLink(Call call)
    {
        if (call.Text("linkType") != LinkType) return Reply.Fail(Code.UNSUPPORTED_LINK_TYPE, "unsupported link type");
        if (call.Text("socialId") is not { Length: > 0 } social) return Reply.Fail(Code.INVALID_REQUEST, "no \"socialId\"");
        // The social access token is a credential of another service: it is neither stored nor logged.
        string? token = call.Payload["params"] is JsonObject parameters ? Str(parameters, "accessToken") : null;
        if (!_social.Verifies(token, social)) return Reply.Fail(Code.AUTHENTICATION_FAILED, "the social access token does not verify");
        string? current = _store.LinkOwner(LinkType, social);
        // With "mine" the link is set to the caller whoever holds it now. With "theirs" nothing is
        // written: the reply only confirms that an owner exists.
        switch (call.Text("resolveMethod"))
        {
            case "mine":
                _store.SetLink(LinkType, social, call.UserId);
                return Reply.Ok(new JsonObject());
            case "theirs":
                if (current == null) return Reply.Fail(Code.LINK_NOT_FOUND, "the social account is linked to nobody");
                return Reply.Ok(new JsonObject());
            default:
                return Reply.Fail(Code.UNSUPPORTED_RESOLVE_METHOD, "unsupported resolve method");
        }
    }

    // ---- payments and offers ----

    private Reply PaymentList()
    {
        var payload = new JsonObject();
        // Products are keyed by id in one object. Each record is parsed into a new node, because a
        // JsonNode can belong to only one parent.
        foreach (var (id, record) in _store.Products()) payload[id] = JsonNode.Parse(record);
        return Reply.Ok(payload);
    }

    private Reply VerifyPayment(Call call)
    {
        string? data = call.Text("signedData");
        string? signature = call.Text("dataSignature");
        if (string.IsNullOrEmpty(data) || string.IsNullOrEmpty(signature)) return Reply.Fail(Code.INVALID_PAYMENT, "no receipt");
        // A receipt that fails verification and a valid one for an unknown product get the same
        // answer. The pattern also unpacks the product and order ids used below.
        if (_receipts.Verify(data, signature) is not (string product, string order) || !_store.ProductExists(product))
            return Reply.Fail(Code.INVALID_PAYMENT, "the receipt does not verify");
        string hash = Receipts.HashOf(data);
        // The result of RecordOrder decides whether this is a first verification, and OrderOwner
        // is asked only after it says no. The receipt's hash goes along with the order id in both
        // calls.
        if (!_store.RecordOrder(order, hash, call.UserId, product, NowMs))
        {
            // A repeat by its own buyer is answered as verified before; someone else's order is no payment of theirs.
            return _store.OrderOwner(order, hash) == call.UserId
                ? Reply.Fail(Code.PAYMENT_ALREADY_VERIFIED, "the order was verified before")
                : Reply.Fail(Code.INVALID_PAYMENT, "the order belongs to another account");
        }
        return Reply.Ok(JsonValue.Create(product));
    }

    private Reply ExclusiveList(Call call)
    {
        long now = NowMs;
        var list = new JsonArray();
        foreach (var (started, duration, record) in _store.Campaigns())
        {
            long since = now - started;
            // The running time includes its start and excludes its end: started at 1000 with a
            // duration of 500, a campaign is listed from 1000 to 1499 and gone at 1500.
            if (since < 0 || since >= duration) continue;
            var source = JsonNode.Parse(record)!.AsObject();
            var offers = new JsonArray();
            if (source["offers"] is JsonArray sourceOffers)
            {
                foreach (var o in sourceOffers.OfType<JsonObject>())
                {
                    // The id is read without a check because Catalog.Parse keeps only offers with
                    // a 32-bit id; relaxing that rule would make this line throw.
                    int id = o["id"]!.GetValue<int>();
                    // The offer is built anew from chosen members, so others in the stored record
                    // do not reach the client. The use count is the caller's own. DeepClone is
                    // needed because a node that still has a parent cannot be added to another.
                    offers.Add(new JsonObject
                    {
                        ["id"] = id,
                        ["useCount"] = _store.OfferUses(call.UserId, id),
                        ["totalCount"] = o["totalCount"]?.GetValue<int>() ?? 1,
                        ["attributes"] = o["attributes"]?.DeepClone(),
                        ["localizedStrings"] = o["localizedStrings"]?.DeepClone(),
                    });
                }
            }
            // The client gets the time since the start and not a date, so its own clock need not
            // agree with the server's.
            list.Add(new JsonObject
            {
                ["id"] = source["id"]!.GetValue<int>(),
                ["sinceStartedMillis"] = since,
                ["durationMillis"] = duration,
                ["offers"] = offers,
                ["attributes"] = source["attributes"]?.DeepClone(),
                ["localizedStrings"] = source["localizedStrings"]?.DeepClone(),
            });
        }
        return Reply.Ok(new JsonObject { ["exclusives"] = list });
    }

    private Reply BuyOffer(Call call)
    {
        if (call.Int("offerId") is not { } offerId) return Reply.Fail(Code.INVALID_REQUEST, "no \"offerId\"");
        // The store fills both counts, and the reply shows them for Bought and NotPaid alike, so a
        // client can tell from useCount, not from the code, whether a buy was counted.
        var result = _store.BuyOffer(call.UserId, offerId, NowMs, out int used, out int total);
        return result switch
        {
            // Bought, or nothing to count (a buy sent again after its reply was lost): the counts as they stand.
            ServerStore.BuyResult.Bought or ServerStore.BuyResult.NotPaid => Reply.Ok(new JsonObject
            {
                ["offer"] = new JsonObject { ["id"] = offerId, ["useCount"] = used, ["totalCount"] = total },
            }),
            ServerStore.BuyResult.OutOfStock => Reply.Fail(Code.OFFER_OUT_OF_STOCK, "out of stock"),
            _ => Reply.Fail(Code.OFFER_NOT_FOUND, "no such offer running"),
        };
    }
}
