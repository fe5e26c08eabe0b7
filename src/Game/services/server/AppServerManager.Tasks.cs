using System.Text.Json.Nodes;
using Brindle.Platform.Logging;

namespace Assets;

public partial class AppServerManager
{
    /// <summary>
    /// One request of the queue. <see cref="Execute"/> sends it and then raises exactly one of
    /// <see cref="Completed"/> or <see cref="Failed"/>, unless the queue was rebuilt or the
    /// client disposed meanwhile: such a late reply is dropped. Tasks take their collaborators
    /// from the client that queues them.
    /// </summary>
    public class ServerTask
    {
        public event Action<ServerTask> Completed = delegate { };
        public event Action<ServerTask, ResultCode> Failed = delegate { };

        protected readonly AppServerManager _appServerManager;
        protected readonly Vela.Brindle.UserProfile.UserProfileManager _userProfileManager;

        public ServerTask(AppServerManager appServerManager)
        {
            _appServerManager = appServerManager;
            _userProfileManager = appServerManager.Profile;
        }

        public virtual void Execute() => SetCompleted();

        public void SetCompleted() => Completed(this);
        public void SetFailed(ResultCode code) => Failed(this, code);

        protected Task<Response> SendRequest(JsonObject body, string path) => _appServerManager.SendRequest(body, path);

        public string GenerateSignature(int time) =>
            AppServerManager.GenerateSignature(_appServerManager.UserId, _appServerManager.AuthToken, time);

        public static string GetMD5Hash(string text) => AppServerManager.GetMD5Hash(text);

        /// <summary>11 lower-case letters and digits: a random file name without its dot.</summary>
        public static string GeneratePassword() => Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal);

        /// <summary>
        /// Sends, then hands the reply to <paramref name="onData"/> (code 0 with a payload) or
        /// <paramref name="onNoData"/>; a reply for an older queue reaches neither.
        /// </summary>
        protected async void Send(JsonObject body, string path, Action<JsonNode> onData, Action<Response> onNoData)
        {
            int generation = _appServerManager.Generation;
            Response response;
            try
            {
                // SendRequest ends on the main thread; whatever context this call began in, carry on there.
                response = await SendRequest(body, path).ConfigureAwait(false);
                if (!_appServerManager.OnMainThread) await MainThreadResume.On(_appServerManager.MainThread);
            }
            catch (Exception e)
            {
                // SendRequest does not throw; this keeps a fault from ending the game in an async void.
                Log.Error($"[AppServerManager] {GetType().Name} failed unexpectedly: {e.GetType().Name}");
                response = new Response { Code = 0 };
            }
            if (response.Cancelled || !_appServerManager.IsCurrent(this, generation)) return;
            if (response.Code == 0 && response.Data != null) onData(response.Data);
            else onNoData(response);
        }

        /// <summary>Refusals that every further attempt would get again: they end the task instead of holding the queue.</summary>
        protected static readonly ResultCode[] Refusals =
            { ResultCode.INVALID_REQUEST, ResultCode.APPLICATION_NOT_FOUND, ResultCode.UNSUPPORTED_PLATFORM };

        /// <summary>The codes that end this task; any other failure is tried again after a pause.</summary>
        public virtual bool EndsOn(ResultCode code) => Array.IndexOf(Refusals, code) >= 0;

        /// <summary>
        /// Fails the attempt: a reply the client cannot read (code 0 with no "payload") or a code
        /// that ends the task takes it out of the queue first, so the tasks behind it go on.
        /// </summary>
        protected void FailWith(Response r)
        {
            if (r.Code == 0 && r.Read) Unreadable("no \"payload\"");
            else if (r.Code != 0 && EndsOn((ResultCode)r.Code)) End((ResultCode)r.Code);
            else SetFailed((ResultCode)r.Code);
        }

        /// <summary>A reply whose payload cannot be read: the same request would get the same answer.</summary>
        protected void Unreadable(string what)
        {
            Log.Warning($"[AppServerManager] {GetType().Name}: the reply cannot be read ({what}); the task ends");
            End(ResultCode.OK);
        }

        /// <summary>True once the task has left the queue for good on a failure: its caller's failure handler then hears the last of it.</summary>
        public bool Ended { get; private set; }

        private void End(ResultCode code)
        {
            Ended = true;
            _appServerManager.EndTask(this);
            SetFailed(code);
        }

        protected static JsonObject Payload(JsonObject payload) => new() { ["payload"] = payload };

        protected string Lang => _appServerManager.Language();
        protected string PlatformName => _appServerManager.PlatformName;
    }

    /// <summary>Starts the endless 30-second ping the first time; later ones find it running.</summary>
    public class PingServerTask : ServerTask
    {
        public PingServerTask(AppServerManager m) : base(m) { }

        public override void Execute()
        {
            _appServerManager.StartPing(this);
            SetCompleted();
        }

        /// <summary>Sends "/ping" outside the queue; the reply is not read (code 3 still asks for a login).</summary>
        public async Task PingAsync()
        {
            if (_appServerManager.IsDisposed) return;
            await SendRequest(new JsonObject(), "/ping").ConfigureAwait(false);
        }
    }

    public class CreateUserIdServerTask : ServerTask
    {
        private readonly bool _onlyIfUnregistered;

        /// <param name="onlyIfUnregistered">the connect sequence's: done at once when the profile got an account meanwhile</param>
        public CreateUserIdServerTask(AppServerManager m, bool onlyIfUnregistered = false) : base(m) => _onlyIfUnregistered = onlyIfUnregistered;

        public override void Execute()
        {
            if (_onlyIfUnregistered && _userProfileManager.IsRegistered)
            {
                SetCompleted();
                return;
            }
            Send(new JsonObject(), "/uuid/create", OnData, FailWith);
        }

        private void OnData(JsonNode data)
        {
            string? id = ReadText(data);
            if (string.IsNullOrEmpty(id))
            {
                Unreadable("no user id");
                return;
            }
            _appServerManager.SetUserId(id);
            SetCompleted();
        }
    }

    public class RegisterServerTask : ServerTask
    {
        // One password per registration, kept over retries: a retry after a lost reply repeats the same request.
        private string? _pass;
        private readonly bool _onlyIfUnregistered;

        /// <param name="onlyIfUnregistered">the connect sequence's: done at once when the profile got an account meanwhile</param>
        public RegisterServerTask(AppServerManager m, bool onlyIfUnregistered = false) : base(m) => _onlyIfUnregistered = onlyIfUnregistered;

        public override void Execute()
        {
            if (_onlyIfUnregistered && _userProfileManager.IsRegistered)
            {
                SetCompleted();
                return;
            }
            _pass ??= GeneratePassword();
            _appServerManager.SetPass(_pass);
            var payload = new JsonObject
            {
                ["pass"] = _pass,
                ["platform"] = PlatformName,
                ["lang"] = Lang,
                ["deviceInfo"] = _appServerManager.GetDeviceInfo(),
                ["entries"] = new JsonObject(),
            };
            Send(Payload(payload), "/register", _ =>
            {
                _userProfileManager.UserId = _appServerManager.UserId;
                _userProfileManager.Pass = _appServerManager.Pass;
                _userProfileManager.SaveProfile();
                SetCompleted();
            }, r =>
            {
                if (r.Code is (int)ResultCode.USER_ALREADY_REGISTERED or (int)ResultCode.USER_NOT_REGISTERED)
                {
                    // This id belongs to another password, or the server knows it no more: start over with a new account instead of asking for ever.
                    Log.Warning("[AppServerManager] the new user id is registered already; creating another account");
                    _appServerManager.AddTask(new RegisterServerTask(_appServerManager), asFirst: true);
                    _appServerManager.AddTask(new CreateUserIdServerTask(_appServerManager), asFirst: true);
                    _appServerManager.RemoveTask(this);
                }
                FailWith(r);
            });
        }
    }

    public class LoginServerTask : ServerTask
    {
        public LoginServerTask(AppServerManager m) : base(m) { }

        public override void Execute()
        {
            var payload = new JsonObject
            {
                ["pass"] = _appServerManager.Pass,
                ["lang"] = Lang,
                ["deviceInfo"] = _appServerManager.GetDeviceInfo(),
                ["platform"] = PlatformName,
                ["entries"] = new JsonObject(),
                ["gdprVersion"] = _gdprVersion,
            };
            Send(Payload(payload), "/login", data =>
            {
                string? token = data is JsonObject o ? ReadText(o, "token") : null;
                if (string.IsNullOrEmpty(token))
                {
                    Unreadable("no token");
                    return;
                }
                _appServerManager.SetAuthToken(token);
                SetCompleted();
            }, r =>
            {
                if (r.Code is (int)ResultCode.USER_NOT_REGISTERED or (int)ResultCode.LOGIN_FAILED)
                {
                    _appServerManager.AddTask(new RegisterServerTask(_appServerManager), asFirst: true);
                    _appServerManager.AddTask(new CreateUserIdServerTask(_appServerManager), asFirst: true);
                }
                FailWith(r);
            });
        }
    }

    public class GetSaveServerTask : ServerTask
    {
        private readonly string? _userId;

        public string? Save { get; private set; }

        public GetSaveServerTask(AppServerManager m, string? userId = null) : base(m) => _userId = userId;

        /// <summary>No save (70), another owner's save not shown (14) or a social log-in not believed (8) are answers, not faults.</summary>
        public override bool EndsOn(ResultCode code) => base.EndsOn(code)
            || code is ResultCode.STORAGE_NOT_FOUND or ResultCode.LINK_NOT_FOUND or ResultCode.AUTHENTICATION_FAILED;

        public override void Execute()
        {
            var payload = new JsonObject
            {
                ["ownerId"] = string.IsNullOrEmpty(_userId) ? _appServerManager.UserId : _userId,
                ["bucketIds"] = new JsonArray(_storageSaveBucketId),
            };
            Send(Payload(payload), "/storage/get", data =>
            {
                if (data is not JsonObject o || o["buckets"] is not JsonArray buckets)
                {
                    Save = null;
                    Unreadable("no \"buckets\" array");
                    return;
                }
                Save = buckets.OfType<JsonObject>().FirstOrDefault(b => ReadText(b, "id") == _storageSaveBucketId) is { } bucket
                    ? ReadText(bucket, "data") : null;
                SetCompleted();
            }, r =>
            {
                Save = null;
                FailWith(r);
            });
        }
    }

    public class PutSaveServerTask : ServerTask
    {
        public string? StorageId { get; private set; }

        public PutSaveServerTask(AppServerManager m) : base(m) { }

        public override void Execute()
        {
            if (!_userProfileManager.IsReady)
            {
                // Nothing to send before the profile exists; the upload waits.
                SetFailed(ResultCode.OK);
                return;
            }
            DateTime now = _appServerManager.ProfileTime.UtcNow;
            DateTime previous = _userProfileManager.LastServerWriteTime;
            _userProfileManager.LastServerWriteTime = now;
            string save;
            try { save = _userProfileManager.GetSerializedSave(); }
            finally { _userProfileManager.LastServerWriteTime = previous; }
            var bucket = new JsonObject { ["id"] = _storageSaveBucketId, ["data"] = save, ["access"] = _storageSaveAccessType };
            Send(Payload(new JsonObject { ["buckets"] = new JsonArray(bucket) }), "/storage/put", data =>
            {
                StorageId = data is JsonObject o ? ReadText(o, "storageId") : null;
                _userProfileManager.LastServerWriteTime = now;
                SetCompleted();
            }, r =>
            {
                StorageId = null;
                FailWith(r);
            });
        }
    }

    public class GetLinkedUserIdServerTask : ServerTask
    {
        private readonly SocialLinkType _linkType;
        private readonly string _socialId;
        private readonly string _accessToken;

        public string? OwnerId { get; private set; }

        /// <param name="accessToken">the social network's token of <paramref name="socialId"/>: the server grants a check only to it</param>
        public GetLinkedUserIdServerTask(AppServerManager m, SocialLinkType linkType, string socialId, string accessToken = "") : base(m)
        {
            _linkType = linkType;
            _socialId = socialId;
            _accessToken = accessToken;
        }

        /// <summary>The server does not believe the social account (8) or knows no such link type: asking again changes nothing.</summary>
        public override bool EndsOn(ResultCode code) => base.EndsOn(code)
            || code is ResultCode.AUTHENTICATION_FAILED or ResultCode.UNSUPPORTED_LINK_TYPE;

        public override void Execute()
        {
            var payload = new JsonObject { ["linkType"] = _linkType.ToString(), ["socialId"] = _socialId, ["accessToken"] = _accessToken };
            Send(Payload(payload), "/link/check", data =>
            {
                OwnerId = data is JsonObject o ? ReadText(o, "ownerId") : null;
                SetCompleted();
            }, r =>
            {
                OwnerId = null;
                FailWith(r);
            });
        }
    }

    public class LinkUserIdServerTask : ServerTask
    {
        private readonly SocialLinkType _linkType;
        private readonly string _socialId;
        private readonly Dictionary<string, string> _additional;
        private readonly SocialLinkCommitResolveMethod _resolveMethod;

        public SocialLinkCommitResolveMethod ResolveMethod => _resolveMethod;

        public LinkUserIdServerTask(AppServerManager m, SocialLinkType linkType, string socialId,
            Dictionary<string, string> additional, SocialLinkCommitResolveMethod resolveMethod) : base(m)
        {
            _linkType = linkType;
            _socialId = socialId;
            _additional = additional;
            _resolveMethod = resolveMethod;
        }

        /// <summary>Every refusal but a lost session ends a commit: the player is told, and the flow goes on without the link.</summary>
        public override bool EndsOn(ResultCode code) => code != ResultCode.SESSION_NOT_FOUND;

        public override void Execute()
        {
            var parameters = new JsonObject();
            foreach (var (key, value) in _additional) parameters[key] = value;
            var payload = new JsonObject
            {
                ["linkType"] = _linkType.ToString(),
                ["socialId"] = _socialId,
                ["params"] = parameters,
                ["resolveMethod"] = _resolveMethod.ToString(),
            };
            Send(Payload(payload), "/link/commit", _ => SetCompleted(), FailWith);
        }
    }

    public class GetPaymentsListServerTask : ServerTask
    {
        public List<PaymentInfo>? PaymentsInfo { get; private set; }

        public GetPaymentsListServerTask(AppServerManager m) : base(m) { }

        public override void Execute() =>
            Send(new JsonObject(), $"/{PlatformName}-payment/list", data =>
            {
                PaymentsInfo = ReadPayments(data);
                if (PaymentsInfo == null)
                {
                    Unreadable("not an object of payment records");
                    return;
                }
                SetCompleted();
            }, r =>
            {
                PaymentsInfo = null;
                FailWith(r);
            });
    }

    public class VerifyPaymentServerTask : ServerTask
    {
        private readonly string _paymentFrom;
        private readonly string _productId;
        private readonly string _key1;
        private readonly string _key2;

        public string? ProductId { get; private set; }

        public VerifyPaymentServerTask(AppServerManager m, string paymentFrom, string productId, string key1, string key2) : base(m)
        {
            _paymentFrom = paymentFrom;
            _productId = productId;
            _key1 = key1;
            _key2 = key2;
        }

        public override bool EndsOn(ResultCode code) => base.EndsOn(code)
            || code is ResultCode.INVALID_PAYMENT or ResultCode.PAYMENT_ALREADY_VERIFIED;

        public override void Execute()
        {
            var payload = new JsonObject { ["signedData"] = _key1, ["dataSignature"] = _key2, ["from"] = _paymentFrom };
            Send(Payload(payload), $"/{PlatformName}-payment/verify", data =>
            {
                ProductId = ReadText(data);
                if (ProductId == null)
                {
                    Unreadable($"no product id for {_productId}");
                    return;
                }
                SetCompleted();
            }, r =>
            {
                ProductId = null;
                FailWith(r);
            });
        }
    }

    public class GetExclusivesListServerTask : ServerTask
    {
        public List<ExclusiveInfo>? ExclusivesInfo { get; private set; }

        public GetExclusivesListServerTask(AppServerManager m) : base(m) { }

        public override bool EndsOn(ResultCode code) => base.EndsOn(code)
            || code is ResultCode.EXCLUSIVE_NOT_FOUND or ResultCode.EXCLUSIVE_NOT_AVAILABLE;

        public override void Execute()
        {
            var payload = new JsonObject { ["platform"] = PlatformName, ["locale"] = Lang };
            Send(Payload(payload), "/exclusive/list", data =>
            {
                ExclusivesInfo = ReadExclusives(data);
                if (ExclusivesInfo == null)
                {
                    Unreadable("no array of campaigns");
                    return;
                }
                SetCompleted();
            }, r =>
            {
                ExclusivesInfo = null;
                FailWith(r);
            });
        }
    }

    public class BuyOfferServerTask : ServerTask
    {
        private readonly int _offerId;

        public OfferBasicInfo? OfferInfo { get; private set; }

        public BuyOfferServerTask(AppServerManager m, int offerId) : base(m) => _offerId = offerId;

        /// <summary>A campaign or offer that is gone, over or sold out stays so.</summary>
        public override bool EndsOn(ResultCode code) => base.EndsOn(code)
            || code is ResultCode.EXCLUSIVE_NOT_FOUND or ResultCode.EXCLUSIVE_NOT_AVAILABLE or ResultCode.EXCLUSIVE_IS_OVER
                or ResultCode.OFFER_OUT_OF_STOCK or ResultCode.OFFER_NOT_FOUND;

        public override void Execute()
        {
            var payload = new JsonObject { ["platform"] = PlatformName, ["offerId"] = _offerId };
            Send(Payload(payload), "/offer/buy", data =>
            {
                if (data is JsonObject o && o["offer"] is JsonObject offer)
                {
                    OfferInfo = new OfferBasicInfo { Id = ReadInt(offer, "id"), UseCount = ReadInt(offer, "useCount"), TotalCount = ReadInt(offer, "totalCount") };
                    SetCompleted();
                    return;
                }
                OfferInfo = null;
                Unreadable("no \"offer\"");
            }, r =>
            {
                OfferInfo = null;
                FailWith(r);
            });
        }
    }
}
