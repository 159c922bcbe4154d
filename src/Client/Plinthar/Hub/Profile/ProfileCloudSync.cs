using System.Globalization;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Plinthar.Hub.Profile;

/// <summary>
/// Keeps the backend's cloud copy of the profile in step with the local one: reads it after each sign-in, creates it
/// when there is none, pushes the whole text when the local version is ahead, recognises its own earlier pushes, and
/// holds a real conflict until the player chooses a side. The copy is only ever taken when the player or the server
/// decides that it wins.
/// </summary>
internal sealed class ProfileCloudSync : IProfileRemote
{
    private const string TAG = "[ProfileHub]";

    private readonly ProfileHub _hub;
    private readonly Action<UpdateUserDataResponse> _onPushed;
    private readonly Action<ErrorCode, string, UpdateUserDataResponse> _onPushError;
    private readonly Action<bool> _onCreatedAfterPush;

    public ProfileCloudSync(ProfileHub hub)
    {
        _hub = hub;
        _onPushed = OnPushed;
        _onPushError = OnPushError;
        _onCreatedAfterPush = static result => EngineLog.Info("[UpdateProfileRequest]: " + (result ? "True" : "False"));
    }

    public bool CanPush => HttpsMsgHub.Instance.IsConnected && PassportHub.Instance.IsLogin;

    /// <summary>
    /// Reads the cloud state after a sign-in. <paramref name="cb"/> is answered once: true when the copy was
    /// confirmed, created or found in conflict, false otherwise (also when nobody is signed in).
    /// </summary>
    public void GetOrCreateProfile(Action<bool>? cb)
    {
        if (!PassportHub.Instance.IsLogin)
        {
            cb?.Invoke(false);
            return;
        }
        _hub.SyncLock = true;
        // each read answers its own caller
        HttpsMsgHub.Instance.Send<GetUserDataResponse>(
            new GetUserDataRequest { PreviousVersion = _hub.RemoteVer },
            _ =>
            {
                _hub.SyncLock = false;
                cb?.Invoke(true);
                UtilsEvent.Send(new EventProfileFetched());
            },
            (code, _, response) => OnReadError(code, response, cb));
    }

    /// <summary>Pushes the local profile; the hub's timer calls it when the local version is ahead.</summary>
    public void UpdateProfile()
    {
        if (!PassportHub.Instance.IsLogin || _hub.SyncLock)
        {
            return;
        }
        _hub.SyncLock = true;
        if (_hub.RemoteVer >= _hub.SyncRemoteVer)
        {
            // the earlier push was confirmed, or none went out: this push is the one to wait for
            _hub.SyncRemoteVer = _hub.LocalVersion;
        }
        var request = new UpdateUserDataRequest
        {
            UserData = new UserData { DetailData = _hub.ToJson(), RemoteVersion = _hub.LocalVersion },
            PreviousVersion = _hub.RemoteVer,
        };
        HttpsMsgHub.Instance.Send(request, _onPushed, _onPushError);
        _hub.SaveToLocal(false);
    }

    /// <summary>The player's side of a pending conflict; nothing when none is pending.</summary>
    public void ResolveProfileConflict(bool useServer)
    {
        if (_hub.IsProfileConflict())
        {
            ResolveProfile(_hub.InConflictProfile!, useServer, userSelect: true);
        }
    }

    /// <summary>Decides what a server copy that is not the confirmed version means.</summary>
    internal void OnConflict(UserData? serverCopy)
    {
        if (serverCopy is null)
        {
            EngineLog.Error(TAG + "[onConflict]remoteProfile is empty");
            return;
        }
        EngineLog.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "{0}[onConflict]remoteProfile.RemoteVersion={1};RemoteVer={2};SyncRemoteVer={3};LocalVersion={4};isForce={5}",
            TAG,
            serverCopy.RemoteVersion,
            _hub.RemoteVer,
            _hub.SyncRemoteVer,
            _hub.LocalVersion,
            serverCopy.IsForce));
        if (serverCopy.IsForce)
        {
            ResolveProfile(serverCopy, useServer: true, userSelect: false);
            return;
        }
        ulong v = serverCopy.RemoteVersion;
        if (v == _hub.RemoteVer)
        {
            // the server still holds what this device last confirmed: the push S named never landed
            _hub.SyncRemoteVer = v;
        }
        else if (v != _hub.SyncRemoteVer)
        {
            _hub.InConflictProfile = serverCopy;
            _hub.IsInConflict = true;
            UtilsEvent.Send(new EventProfileConflict(serverCopy));
            EngineLog.Info(TAG + "[profile] profileConflict");
        }
        else
        {
            // the server holds this device's own last push, whose answer was lost
            _hub.RemoteVer = v;
        }
    }

    /// <summary>
    /// Applies a decision. The server's copy is checked before anything changes: one that does not read leaves the
    /// local profile as it is (and a conflict pending), so a broken copy can never wipe the player's data.
    /// </summary>
    internal bool ResolveProfile(UserData serverCopy, bool useServer, bool userSelect)
    {
        ulong v = serverCopy.RemoteVersion;
        if (useServer)
        {
            if (!TryTakeServerCopy(serverCopy.DetailData))
            {
                return false;
            }
            _hub.RemoteVer = v;
            _hub.SyncRemoteVer = v;
            _hub.LocalVersion = v;
        }
        else
        {
            _hub.RemoteVer = v;
            _hub.SyncRemoteVer = v;
            if (v >= _hub.LocalVersion)
            {
                // the local copy must be ahead, so the next push, based on v, replaces the server's
                _hub.LocalVersion = v + 1;
            }
        }
        _hub.SaveToLocal(false);
        UtilsEvent.Send(new EventProfileResolved(useServer));
        _hub.InConflictProfile = null;
        _hub.IsInConflict = false;
        if (useServer)
        {
            _hub.IsWaitRestart = true;
            UtilsEvent.Send(new EventProfileReplaced(userSelect));
        }
        return true;
    }

    private bool TryTakeServerCopy(string text)
    {
        string? local = null;
        ulong localVersion = _hub.LocalVersion;
        try
        {
            _hub.CheckJson(text);
            local = _hub.LocalJson();
            string? ownDeviceId = _hub.Global?.DeviceId;
            _hub.Clear();
            _hub.FromJson(text);
            if (_hub.Global is { } global)
            {
                // the device id names this device to the backend; another device's, taken with its profile, would make
                // the two devices one, each ending the other's session instead of being told of a sign-in elsewhere
                global.DeviceId = ownDeviceId ?? "";
            }
            return true;
        }
        catch (Exception ex)
        {
            if (local is not null)
            {
                // the check passed and the fill failed anyway: put the local profile back as it was
                _hub.Clear();
                _hub.FromJson(local);
                _hub.LocalVersion = localVersion;
            }
            string message = TAG + " the server's copy of the profile cannot be read (" + ex.GetType().Name + ": " + ex.Message
                + "); the local profile is kept";
            EngineLog.Error(message);
            UtilsLog.SendLog(message);
            return false;
        }
    }

    private void OnReadError(ErrorCode code, GetUserDataResponse response, Action<bool>? cb)
    {
        if (code == ErrorCode.DataNotExistsError)
        {
            CreateProfile(cb);
            return;
        }
        _hub.SyncLock = false;
        switch (code)
        {
            case ErrorCode.DataConflictError:
                OnConflict(response.UserData);
                cb?.Invoke(true);
                return;
            case ErrorCode.DataClientVersionError:
                SendForceUpdate();
                cb?.Invoke(false);
                return;
            default:
                cb?.Invoke(false);
                return;
        }
    }

    /// <summary>Creates the cloud copy from the local profile; always called while a cloud call holds the lock.</summary>
    private void CreateProfile(Action<bool>? cb)
    {
        var request = new CreateUserDataRequest
        {
            UserData = new UserData { DetailData = _hub.ToJson(), RemoteVersion = _hub.LocalVersion },
        };
        HttpsMsgHub.Instance.Send<CreateUserDataResponse>(
            request,
            _ =>
            {
                _hub.SyncLock = false;
                _hub.RemoteVer = request.UserData.RemoteVersion;
                cb?.Invoke(true);
                UtilsEvent.Send(new EventProfileCreated());
            },
            (code, message, _) =>
            {
                _hub.SyncLock = false;
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "{0}[CreateUserDataRequest]failed.code:{1};msg:{2}", TAG, code, message));
                cb?.Invoke(false);
            });
    }

    private void OnPushed(UpdateUserDataResponse response)
    {
        if (response.UserData is { } data && data.RemoteVersion > _hub.RemoteVer)
        {
            _hub.RemoteVer = data.RemoteVersion;
        }
        _hub.SyncLock = false;
    }

    private void OnPushError(ErrorCode code, string message, UpdateUserDataResponse response)
    {
        switch (code)
        {
            case ErrorCode.DataClientVersionError:
                SendForceUpdate();
                _hub.SyncLock = false;
                return;
            case ErrorCode.DataConflictError:
                OnConflict(response.UserData);
                _hub.SyncLock = false;
                return;
            case ErrorCode.DataNotExistsError:
                CreateProfile(_onCreatedAfterPush);
                return;
            default:
                // the local version is still ahead: the timer pushes again
                _hub.SyncLock = false;
                return;
        }
    }

    private static void SendForceUpdate() =>
        UtilsEvent.Send(new EventCheckUpdate(EventCheckUpdate.CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH, NativeVersionStatus.Force, null));
}
