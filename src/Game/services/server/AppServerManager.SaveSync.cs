using System.Globalization;
using System.Text.Json;
using Brindle.Platform.Logging;
using Brindle.Platform.Scene;
using Vela.Brindle.UserProfile;
using Vela.Brindle.Models.Installers;

namespace Assets;

/// <summary>
/// Reconciles the local profile with the server's copy (the bucket "save") on every connect
/// and every change of the social login: upload the local one, or, when the server holds a
/// different copy of the player's social account, let the player choose. A server copy never
/// replaces the local one unless these rules pick it, and the local save is kept aside first.
/// </summary>
public partial class AppServerManager
{
    public const string SaveSelectHeader = "common/save_select_popup/header";
    public const string SaveSelectBody = "common/save_select_popup/local_or_remote_body_text";
    public const string SaveSelectLocalButton = "common/save_select_popup/local_btn";
    public const string SaveSelectRemoteButton = "common/save_select_popup/remote_btn";
    public const string LinkRefusedHeader = "common/save_select_popup/link_refused_header";
    public const string LinkRefusedLocal = "common/save_select_popup/link_refused_local";
    public const string LinkRefusedRemote = "common/save_select_popup/link_refused_remote";

    private GameObject? _saveSyncBlocker;

    public void HandleRemoteSave()
    {
        if (_fbManager.IsLoggedIn) HandleRemoteSaveFromLinkedUserId();
        else AddTask(new PutSaveServerTask(this));
    }

    public void HandleRemoteSaveFromLinkedUserId()
    {
        string? socialId = _fbManager.AccessToken?.UserId;
        if (string.IsNullOrEmpty(socialId))
        {
            Log.Warning("[AppServerManager] the social network has no user id; only the upload runs");
            AddTask(new PutSaveServerTask(this));
            return;
        }
        var check = new GetLinkedUserIdServerTask(this, SocialLinkType.facebook, socialId, _fbManager.AccessToken?.TokenString ?? "");
        // A check that ended for good (the social log-in not believed, 8, or a refusal of the request)
        // leaves the flow as with no social log-in: the local profile goes up.
        check.Failed += (_, code) =>
        {
            if (!check.Ended) return;
            Log.Warning($"[AppServerManager] the server does not check the social log-in ({CodeName((int)code)}); only the upload runs");
            AddTask(new PutSaveServerTask(this));
        };
        check.Completed += _ =>
        {
            string? owner = check.OwnerId;
            Action useLocal = () =>
            {
                var commit = new LinkUserIdServerTask(this, SocialLinkType.facebook, socialId, SocialParams(),
                    SocialLinkCommitResolveMethod.mine);
                // Refused for good: the upload behind it still keeps this device's progress on the server.
                commit.Failed += (_, code) =>
                {
                    if (commit.Ended) TellLinkRefused(LinkRefusedLocal, code);
                };
                AddTask(commit);
                AddTask(new PutSaveServerTask(this));
            };
            if (string.IsNullOrEmpty(owner))
            {
                useLocal();
                return;
            }
            if (string.Equals(owner, _userProfileManager.UserId, StringComparison.Ordinal))
            {
                HandleRemoteSaveFromOwnUserId();
                return;
            }
            var download = new GetSaveServerTask(this, owner);
            download.Completed += _ =>
            {
                if (!TryReadRemoteSave(download.Save, out var remote))
                {
                    useLocal();
                    return;
                }
                Action useRemote = () => TakeRemoteThroughLink(remote);
                if (IsFreshLocalProfile()) useRemote();
                else ShowSaveSelectPopup(remote, useLocal, useRemote);
            };
            download.Failed += (_, code) =>
            {
                if (!download.Ended) return;
                // Another player's account with no save at all: nothing to choose from.
                if (code == ResultCode.STORAGE_NOT_FOUND) useLocal();
                // The server will not show the other copy (14, 8, ...): the local one goes up as with no social log-in.
                else
                {
                    Log.Warning($"[AppServerManager] the server refuses the linked account's save ({CodeName((int)code)}); only the upload runs");
                    AddTask(new PutSaveServerTask(this));
                }
            };
            AddTask(download);
        };
        AddTask(check);
    }

    public void HandleRemoteSaveFromOwnUserId()
    {
        var download = new GetSaveServerTask(this);
        download.Completed += _ =>
        {
            if (!TryReadRemoteSave(download.Save, out var remote))
            {
                AddTask(new PutSaveServerTask(this));
                return;
            }
            if (remote.LastServerWriteTime != _userProfileManager.LastServerWriteTime)
            {
                if (remote.Coins == _userProfileManager.CoinsCount && remote.Food == _userProfileManager.FoodCount)
                    AddTask(new PutSaveServerTask(this));
                else
                    ShowSaveSelectPopup(remote, () => AddTask(new PutSaveServerTask(this)), () =>
                    {
                        _fsm?.GetSubFSM().ExitFromCurrentState();
                        TakeRemoteProfile(remote);
                    });
            }
            else
            {
                AddTask(new PutSaveServerTask(this));
            }
        };
        download.Failed += (_, _) => AddTask(new PutSaveServerTask(this), asFirst: true);
        AddTask(download);
    }

    /// <summary>Offers the choice between the two copies; the popup cannot be closed without one.</summary>
    public void ShowSaveSelectPopup(VelaUserProfile remote, Action useLocal, Action useRemote)
    {
        var data = new LocationGenericPopupMediator.Data
        {
            HeaderText = SaveSelectHeader,
            BodyText = SaveSelectBody,
            BodyTextParams = SaveSelectParams(remote),
            DisableCloseButton = true,
            UseOneButton = false,
            Button1Text = SaveSelectLocalButton,
            Button1Action = useLocal,
            Button2Text = SaveSelectRemoteButton,
            Button2Action = useRemote,
        };
        _signalBus.Fire(new OpenLocationGenericPopupSignal { Data = data });
    }

    /// <summary>The six values the popup shows, in this order.</summary>
    public Dictionary<string, string> SaveSelectParams(VelaUserProfile remote) => new(StringComparer.Ordinal)
    {
        ["remoteLastWriteTime"] = LocalText(remote.LastServerWriteTime),
        ["remoteCoins"] = remote.Coins.ToString(CultureInfo.InvariantCulture),
        ["remoteFood"] = remote.Food.ToString(CultureInfo.InvariantCulture),
        ["localLastWriteTime"] = LocalText(_userProfileManager.LastServerWriteTime),
        ["localCoins"] = _userProfileManager.CoinsCount.ToString(CultureInfo.InvariantCulture),
        ["localFood"] = _userProfileManager.FoodCount.ToString(CultureInfo.InvariantCulture),
    };

    private static string LocalText(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime().ToString("G", CultureInfo.CurrentCulture);

    /// <summary>Use-remote of the linked flow: the link keeps pointing to the other account, then its save is taken.</summary>
    private void TakeRemoteThroughLink(VelaUserProfile remote)
    {
        _fsm?.GetSubFSM().ExitFromCurrentState();
        string socialId = _fbManager.AccessToken?.UserId ?? "";
        var commit = new LinkUserIdServerTask(this, SocialLinkType.facebook, socialId, SocialParams(),
            SocialLinkCommitResolveMethod.theirs);
        ShowSaveSyncBlocker();
        commit.Completed += _ =>
        {
            RemoveSaveSyncBlocker();
            TakeRemoteProfile(remote);
        };
        commit.Failed += (_, code) =>
        {
            // A refusal by the server is final: the local profile stays and the screen is freed.
            if (!commit.Ended) return;
            RemoveSaveSyncBlocker();
            TellLinkRefused(LinkRefusedRemote, code);
        };
        AddTask(commit);
    }

    private void TellLinkRefused(string body, ResultCode code)
    {
        Log.Warning($"[AppServerManager] the link commit was refused ({CodeName((int)code)}); the local profile is kept");
        _signalBus.Fire(new OpenLocationGenericPopupSignal
        {
            Data = new LocationGenericPopupMediator.Data { HeaderText = LinkRefusedHeader, BodyText = body, UseOneButton = true },
        });
    }

    private void TakeRemoteProfile(VelaUserProfile remote)
    {
        Log.Info("[AppServerManager] taking the server's copy of the profile; the local save is kept aside");
        _userProfileManager.SaveDifferentProfile(remote);
    }

    private Dictionary<string, string> SocialParams() =>
        new(StringComparer.Ordinal) { ["accessToken"] = _fbManager.AccessToken?.TokenString ?? "" };

    private bool IsFreshLocalProfile() => _userProfileManager.LocationsData?.Locations is not { Count: > 0 };

    /// <summary>
    /// A server copy that is missing, empty, undecodable or without a save version is no copy:
    /// the flows then upload the local profile and never replace it.
    /// </summary>
    public bool TryReadRemoteSave(string? save, out VelaUserProfile remote)
    {
        remote = null!;
        if (string.IsNullOrWhiteSpace(save))
        {
            Log.Warning("[AppServerManager] the server holds no save text; the local profile is kept");
            return false;
        }
        if (!_serializer.TryDecode(save, out string json, out string reason))
        {
            Log.Warning($"[AppServerManager] the server's save cannot be decoded ({reason}); the local profile is kept");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("SaveVersion", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                Log.Warning("[AppServerManager] the server's save has no save version; the local profile is kept");
                return false;
            }
        }
        catch (JsonException)
        {
            Log.Warning("[AppServerManager] the server's save is not JSON; the local profile is kept");
            return false;
        }
        var profile = _userProfileManager.GetDeserializedSave(save);
        if (profile == null) return false;
        remote = profile;
        return true;
    }

    private void ShowSaveSyncBlocker()
    {
        RemoveSaveSyncBlocker();
        var canvas = _uiManager?.CurrentCanvas?.GameObject;
        if (canvas != null) _saveSyncBlocker = UIView.CreateInputBlocker(canvas);
    }

    private void RemoveSaveSyncBlocker()
    {
        if (_saveSyncBlocker is { IsAlive: true } blocker) GameObject.Destroy(blocker);
        _saveSyncBlocker = null;
    }

    /// <summary>The input blocker of a running "theirs" link commit, or null.</summary>
    public GameObject? SaveSyncBlocker => _saveSyncBlocker is { IsAlive: true } b ? b : null;
}
