/*
 * Sets up and tears down the process-wide state that hub tests share: the installed config, the
 * hub and passport singletons and the bus subscriptions. Order counts in the constructor: the
 * config is installed and old singletons are cleared before Instance is read, so the hub starts
 * under these settings. Dispose must run, or the state stays for the next test.
 */
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Hub.Passport;
using Plinthar.Hub.Server.Https;

namespace Client.Tests.Server;

/// <summary>A headless runtime with a fresh backend hub pointed at a loopback port nobody is expected to answer.</summary>
internal sealed class HubHarness : IDisposable
{
    /// <summary>
    /// Kept in fields because Dispose must unsubscribe the very delegates that were subscribed.
    /// </summary>
    private readonly Action<EventServerError> _onServerError;
    private readonly Action<EventStartHeartBeat> _onStartHeartBeat;

    public HubHarness()
    {
        Game = new HeadlessGame(withGameMain: false);
        PlintharConfig.Install(new PlintharConfig
        {
            API_Server_URL_Beta = "http://127.0.0.1:1",
            API_Server_Secret_Beta = "HarnessSecret",
            EncryptKey = "0123456789abcdef",
        });
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        _onServerError = e => Journal.Add("bus:ServerError");
        _onStartHeartBeat = _ => Journal.Add("bus:StartHeartBeat");
        UtilsEvent.Subscribe(_onServerError);
        UtilsEvent.Subscribe(_onStartHeartBeat);
        Hub = HttpsMsgHub.Instance;
    }

    public HeadlessGame Game { get; }

    public HttpsMsgHub Hub { get; }

    public List<string> Journal { get; } = [];

    public void Offline() => Game.Runtime.App.InternetReachability = Engine.InternetReachability.NotReachable;

    public void Dispose()
    {
        UtilsEvent.Unsubscribe(_onServerError);
        UtilsEvent.Unsubscribe(_onStartHeartBeat);
        HttpsMsgHub.ClearInstance();
        PassportHub.ClearInstance();
        Game.Dispose();
        PlintharConfig.Install(null);
    }
}
