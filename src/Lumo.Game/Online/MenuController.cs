using System.Globalization;
using System.Text.Json;
using Lumo.Core;
using Lumo.Engine.Tasks;
using Lumo.Game.Common;
using Lumo.Game.Economy;
using Lumo.Game.Screens.Menu;
using Lumo.Game.Shell;
using Lumo.Game.Storage;
using Lumo.Protocol;
using TaskScheduler = Lumo.Engine.Tasks.TaskScheduler;

namespace Lumo.Game.Online;

/// <summary>
/// The network brain of the menu screen, one per visit. On start it looks the lobby up through the web
/// API, connects the process's <see cref="SocketIOWrapper"/>, logs in (registering first on a device with
/// no account), applies the login reply and sits ready. From there it runs matchmaking; when the lobby
/// reports a match it reconnects the same wrapper to the match's game server, logs in there and hands an
/// <see cref="OnlineGameContext"/> to "GameScene". It drives the menu's <see cref="MenuView"/> and
/// carries the lobby's commands (the other half of this class). Everything runs on the main thread.
/// </summary>
public sealed partial class MenuController : IMenuConnection
{
    public const int CHANGE_NAME_PRICE = 10000;

    /// <summary>Seconds between two attempts of a login or a registration that failed without a reason.</summary>
    public const float RETRY_DELAY = 4f;

    /// <summary>Seconds from leaving the queue to telling the view it was cancelled.</summary>
    public const float CANCEL_DELAY = 0.6f;

    public const string SERVER_ADDRESS_PATH = "/api/v1/serverAddress";

    /// <summary>Raised after every handled disconnection.</summary>
    public event Action? OnDisconnectedEv;

    /// <summary>Raised each time the ready state is entered (connected and logged in).</summary>
    public event Action? OnBecameReadyEv;

#pragma warning disable IDE1006 // the controller's flags keep the names the menu and the notes know
    /// <summary>The lobby connection is open.</summary>
    public bool connected { get; private set; }

    /// <summary>The lobby login succeeded.</summary>
    public bool loggedIn { get; private set; }
#pragma warning restore IDE1006

    private readonly StateMachine m_StateMacine = new();
    private bool m_DisconnectedAndIdle;
    private bool m_ConnectAfterDisconnect;
    private bool m_Listening;
    private MenuView? m_MenuView;
    private TaskScheduler m_Tasks = new();
    private FullPlayerProfile? m_PlayerProfile;

    public bool OnlineReady => connected && loggedIn;

    public bool DisconnectedAndIdle => m_DisconnectedAndIdle;

    MenuConnectionState IMenuConnection.State =>
        m_DisconnectedAndIdle ? MenuConnectionState.DisconnectedIdle
        : OnlineReady ? MenuConnectionState.Ready
        : MenuConnectionState.Connecting;

    /// <summary>The current state (for the menu's diagnostics and tests).</summary>
    public StateBase? CurrentState => m_StateMacine.CurrentState;

    /// <summary>The profile of the last successful login.</summary>
    public FullPlayerProfile? PlayerProfile => m_PlayerProfile;

    /// <summary>The menu's view; the controller reports to it from <see cref="Start"/> on.</summary>
    public MenuView? MenuView => m_MenuView;

    private static SocketIOWrapper? Socket => SocketIOWrapper.Instance;

    public void Start(MenuView view, TaskScheduler tasks)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(tasks);
        m_MenuView = view;
        m_Tasks = tasks;
        if (Socket is not { } socket)
        {
            Log.Error("[MenuController] there is no realtime connection; staying offline");
            SetState(new DisconnectedIdleState(this));
            return;
        }
        socket.OnDisconnected += OnDisconnected;
        socket.OnError += OnError;
        socket.OnGameFound += OnGameFound;
        m_Listening = true;
        if (socket.IsConnected)
        {
            // The game screen left its connection open: a fresh lobby connection follows its close.
            m_ConnectAfterDisconnect = true;
            socket.Close();
            return;
        }
        m_ConnectAfterDisconnect = false;
        SetState(new ConnectionState(this));
    }

    public void TryConnect()
    {
        if (m_ConnectAfterDisconnect) return;
        SetState(new ConnectionState(this));
    }

    public bool TryMatchmaking(string gameClass, OnlineGameMode mode)
    {
        ArgumentNullException.ThrowIfNull(gameClass);
        if (!OnlineReady) return false;
        SetState(new MatchmakingState(this, gameClass, mode));
        return true;
    }

    public void CancelMatchmaking() => SetState(new CancellingMatchmakingState(this));

    public void Update() => m_StateMacine.Update();

    public void Stop()
    {
        m_StateMacine.ClearState();
        if (m_Listening && Socket is { } socket)
        {
            socket.OnDisconnected -= OnDisconnected;
            socket.OnError -= OnError;
            socket.OnGameFound -= OnGameFound;
        }
        m_Listening = false;
    }

    private void SetState(StateBase state) => m_StateMacine.SetState(state);

    private bool IsCurrent(StateBase state) => ReferenceEquals(m_StateMacine.CurrentState, state);

    /// <summary>A delayed step on the menu screen's clock; it dies with the screen.</summary>
    private TimedTask After(float seconds, Action action) => m_Tasks.Start(TaskScheduler.Delay(seconds, action), this);

    private void OnDisconnected()
    {
        Log.Error("Disconnected");
        connected = false;
        loggedIn = false;
        if (m_ConnectAfterDisconnect)
        {
            m_ConnectAfterDisconnect = false;
            SetState(new ConnectionState(this));
        }
        else
        {
            SetState(new DisconnectedIdleState(this));
        }
        OnDisconnectedEv?.Invoke();
    }

    private void OnError()
    {
        Log.Error("OnError");
        connected = false;
        loggedIn = false;
        if (!m_ConnectAfterDisconnect && !m_DisconnectedAndIdle) SetState(new DisconnectedIdleState(this));
    }

    private void OnGameFound(Models.GameFoundRes gameFound)
    {
        Log.Info("[Networking] GameFound: " + gameFound.key);
        SetState(new GoingToGameState(this, gameFound));
        m_MenuView?.OnMatchFound(gameFound);
    }

    /// <summary>The connection attempt ended without a connection: a gated feature waiting for it hears why.</summary>
    private void GiveUpConnecting()
    {
        SetState(new DisconnectedIdleState(this));
        m_MenuView?.OnConnectAttemptFailed();
    }

    /// <summary>Applies a successful lobby login and becomes ready.</summary>
    private void OnLoginSuccess(FullPlayerProfile? profile, JsonElement reply)
    {
        loggedIn = true;
        m_PlayerProfile = profile;
        if (reply.TryGetProperty("config", out var config) && reply.TryGetProperty("configHash", out var hash))
        {
            var read = ReadRecord<OnlineGameConfig>("config", config);
            if (read != null) OnlineConfigStorage.Save(hash.ValueKind == JsonValueKind.String ? hash.GetString() : hash.GetRawText(), read);
        }
        if (reply.TryGetProperty("referralCode", out var code) && code.ValueKind == JsonValueKind.String)
            ReferralStorage.SetReferralCode(code.GetString());
        if (reply.TryGetProperty("referralCount", out var count) && count.TryGetInt32(out var referred))
            ReferralStorage.SetReferralCount(referred);
        if (Milliseconds(reply, "remainingShieldTime") is { } shield) MyPlayerProfile.SetRemainingShieldBoost(shield);
        if (Milliseconds(reply, "remainingTrophyBoostTime") is { } trophy) MyPlayerProfile.SetRemainingTrophyBoost(trophy);
        Log.Info("[Network] Logged In Success");
        if (profile != null) MyPlayerProfile.SetMyProfile(profile);
        if (reply.TryGetProperty("rewards", out var rewards) && ReadRecord<List<Models.Reward>>("rewards", rewards) is { } list)
        {
            SetRewards(list);
            if (list.Count > 0) ShowUncounsumedReward();
        }
        if (reply.TryGetProperty("specialOffers", out var offers) && ReadRecord<List<SpecialOffer>>("specialOffers", offers) is { } offerList)
            SpecialOfferDataHolder.SetData(offerList);
        SetState(new IdleReadyState(this));
    }

    private static TimeSpan? Milliseconds(JsonElement reply, string key) =>
        reply.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var ms) && double.IsFinite(ms)
            ? TimeSpan.FromMilliseconds(Math.Clamp(ms, 0, TimeSpan.MaxValue.TotalMilliseconds / 2))
            : null;

    /// <summary>A part of a reply read as a record; null, with the reason logged, when it is not one.</summary>
    private static T? ReadRecord<T>(string what, JsonElement value) where T : class
    {
        try
        {
            return value.Deserialize<T>(ProtocolJson.Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"[MenuController] the login reply's \"{what}\" cannot be read and is ignored: {ex.Message}");
            return null;
        }
    }

    /// <summary>The reply's "message" text; null when the reply is no object or has no text message.</summary>
    internal static string? ReplyMessage(JsonElement reply) =>
        reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;

    /// <summary>True when the reply is an object whose "ok" is true.</summary>
    internal static bool ReplyOk(JsonElement reply) =>
        reply.ValueKind == JsonValueKind.Object && reply.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.True;

    /// <summary>The server address reply of the web API.</summary>
    public sealed class ServerAddressResp
    {
#pragma warning disable IDE1006 // wire names
        public bool updateNeeded { get; set; }
        public bool maintenance { get; set; }
        public string? serverAddress { get; set; }
#pragma warning restore IDE1006
    }

    /// <summary>A state of the controller's machine.</summary>
    public abstract class State(MenuController owner) : State<MenuController>(owner);

    /// <summary>Not connected and not trying; the menu offers a retry.</summary>
    public sealed class DisconnectedIdleState(MenuController owner) : State(owner)
    {
        public override void Start() => Owner.m_DisconnectedAndIdle = true;
        public override void Stop() => Owner.m_DisconnectedAndIdle = false;
    }

    /// <summary>Looks the lobby up through the web API and connects to it.</summary>
    public sealed class ConnectionState(MenuController owner) : State(owner)
    {
        private bool m_Listening;

        public override void Start()
        {
            // In English the game asks for no address, so the menu never connects.
            if (Constants.CurrentLanguage != Language.Persian) return;
            if (Socket is { } socket)
            {
                socket.OnConnected += OnConnected;
                m_Listening = true;
            }
            Request(useHttps: true);
        }

        public override void Stop()
        {
            if (m_Listening && Socket is { } socket) socket.OnConnected -= OnConnected;
            m_Listening = false;
        }

        internal static string AddressPath() => SERVER_ADDRESS_PATH + "?market=" + Constants.StoreName
            + "&version=" + MobileHelper.GetVersionCode().ToString(CultureInfo.InvariantCulture);

        private void Request(bool useHttps) => HttpRequestHandler.Instance.Get(AddressPath(), OnResp, (error, body) =>
        {
            if (!Owner.IsCurrent(this)) return;
            if (useHttps)
            {
                Request(useHttps: false);
                return;
            }
            Log.Error($"Failed to get server address:{error} {body}");
            Owner.GiveUpConnecting();
        }, useHttps);

        private void OnResp(string body)
        {
            if (!Owner.IsCurrent(this)) return;
            Log.Info("Server address: " + body);
            ServerAddressResp? resp;
            try
            {
                resp = JsonSerializer.Deserialize<ServerAddressResp>(body, ProtocolJson.Options);
                if (resp is null) throw new JsonException("the reply is null");
                if (!resp.updateNeeded && !resp.maintenance && string.IsNullOrWhiteSpace(resp.serverAddress))
                    throw new JsonException("the reply names no server address");
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException)
            {
                Log.Error($"Error parsing {body} {ex.Message}");
                Owner.GiveUpConnecting();
                return;
            }
            if (resp.updateNeeded)
            {
                Owner.m_MenuView?.OnNeedsUpdate();
                Owner.GiveUpConnecting();
            }
            else if (resp.maintenance)
            {
                if (Owner.m_MenuView is { } view) view.inMaintenance = true;
                Owner.GiveUpConnecting();
            }
            else
            {
                Socket?.Connect(resp.serverAddress!);
            }
        }

        private void OnConnected()
        {
            if (!Owner.IsCurrent(this)) return;
            Log.Info("[MenuController] Connected");
            Owner.connected = true;
            Owner.SetState(new LoginState(Owner));
        }
    }

    /// <summary>Registers when the device has no account, then logs in to the lobby.</summary>
    public sealed class LoginState(MenuController owner) : State(owner)
    {
        private TimedTask? m_DelayCr;

        public override void Start()
        {
            if (!AuthStorage.HasData()) Register();
            else LogIn();
        }

        public override void Stop()
        {
            m_DelayCr?.Cancel();
            m_DelayCr = null;
        }

        /// <summary>The fields the lobby's login carries after the three base keys.</summary>
        internal static JsonFields AdditionalFields()
        {
            var fields = new JsonFields()
                .Add("DID", DeviceIdStorage.GetDeviceId())
                .Add("version", MobileHelper.GetVersionCode().ToString(CultureInfo.InvariantCulture));
            var config = OnlineConfigStorage.GetData();
            if (!string.IsNullOrEmpty(config.configHash) && config.config != null) fields.Add("data_hash", config.configHash);
            return fields;
        }

        private void Retry(Action step) => m_DelayCr = Owner.After(RETRY_DELAY, () =>
        {
            m_DelayCr = null;
            if (Owner.IsCurrent(this)) step();
        });

        private void LogIn()
        {
            if (Socket is not { } socket || AuthStorage.GetData() is not { } auth)
            {
                Register();
                return;
            }
            Log.Info("MobileHelper.GetVersionCode(): " + MobileHelper.GetVersionCode().ToString(CultureInfo.InvariantCulture));
            socket.Login(auth.user_id, auth.token, AdditionalFields(), (ok, _, profile, reply) =>
            {
                if (!Owner.IsCurrent(this)) return;
                if (ok)
                {
                    Owner.OnLoginSuccess(profile, reply);
                    return;
                }
                Log.Info("[Network] Log In Fail");
                switch (ReplyMessage(reply))
                {
                    case null:
                        Retry(LogIn);
                        break;
                    case "not found":
                        AuthStorage.ClearData();
                        Register();
                        break;
                    case "need update":
                        Socket?.Close();
                        Owner.m_MenuView?.OnNeedsUpdate();
                        break;
                    case "user banned":
                        Socket?.Close();
                        Owner.m_MenuView?.OnUserBanned();
                        break;
                    default:
                        // Waits here until a disconnection or a new start.
                        break;
                }
            });
        }

        private void Register()
        {
            if (Socket is not { } socket) return;
            socket.EmitWithAck("register", new JsonFields().Add("dummy", "1"), reply =>
            {
                if (!Owner.IsCurrent(this)) return;
                if (ReplyOk(reply) && ReadAccount(reply) is { } account)
                {
                    AuthStorage.Save(account.UserId, account.Token);
                    LogIn();
                    return;
                }
                Retry(Register);
            });
        }

        private static (string UserId, string Token)? ReadAccount(JsonElement reply)
        {
            if (!reply.TryGetProperty("user_id", out var id) || !reply.TryGetProperty("token", out var token) || token.ValueKind != JsonValueKind.String) return null;
            var userId = id.ValueKind switch
            {
                JsonValueKind.String => id.GetString(),
                JsonValueKind.Number when id.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
                _ => null,
            };
            var text = token.GetString();
            return string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(text) ? null : (userId, text);
        }
    }

    /// <summary>Connected and logged in.</summary>
    public sealed class IdleReadyState(MenuController owner) : State(owner)
    {
        public override void Start() => Owner.OnBecameReadyEv?.Invoke();
    }

    /// <summary>Asks the lobby for a match of a class and mode; the match arrives as "onGameFound".</summary>
    public sealed class MatchmakingState(MenuController owner, string gameClass, OnlineGameMode mode) : State(owner)
    {
        private bool m_Listening;

        public string GameClass => gameClass;

        public OnlineGameMode Mode => mode;

        public override void Start()
        {
            if (Socket is not { } socket) return;
            socket.OnMatchMakeProgress += OnProgress;
            m_Listening = true;
            socket.EmitWithAck("joinOrCreateRoom", new JsonFields().Add("class", gameClass).Add("gameMode", (int)mode), reply =>
            {
                if (!Owner.IsCurrent(this) || ReplyOk(reply)) return;
                var message = ReplyMessage(reply);
                Log.Error("error joinOrCreateRoom : " + message);
                Owner.m_MenuView?.MatchMakingFailed(message == "maintenance" ? MenuView.MatcmakingFailReason.Maintenance : MenuView.MatcmakingFailReason.None);
            });
        }

        public override void Stop()
        {
            if (m_Listening && Socket is { } socket) socket.OnMatchMakeProgress -= OnProgress;
            m_Listening = false;
        }

        private void OnProgress(Models.MathMakeProgress progress)
        {
            if (Owner.IsCurrent(this)) Owner.m_MenuView?.SetMatchMakeProgress(progress);
        }
    }

    /// <summary>Leaves the queue and, a moment later, tells the view.</summary>
    public sealed class CancellingMatchmakingState(MenuController owner) : State(owner)
    {
        private TimedTask? m_Delay;

        public override void Start()
        {
            Socket?.Emit("leaveRoom");
            m_Delay = Owner.After(CANCEL_DELAY, () =>
            {
                m_Delay = null;
                if (!Owner.IsCurrent(this)) return;
                Owner.m_MenuView?.MatchMakingCanceled();
                Owner.SetState(new IdleReadyState(Owner));
            });
        }

        public override void Stop()
        {
            m_Delay?.Cancel();
            m_Delay = null;
        }
    }

    /// <summary>Drops the lobby, connects the same wrapper to the match's game server, logs in there and opens the game screen.</summary>
    public sealed class GoingToGameState(MenuController owner, Models.GameFoundRes gameFound) : State(owner)
    {
        private bool m_ConnectingToGameServer;
        private bool m_Listening;

        public Models.GameFoundRes GameFound => gameFound;

        public override void Start()
        {
            Log.Info("GameFound Start");
            if (Socket is not { } socket) return;
            socket.OnDisconnected += OnDisconnected;
            socket.OnDisconnected -= Owner.OnDisconnected;
            m_Listening = true;
            if (socket.IsConnected) socket.Close();
            // A lobby connection already gone sends no goodbye: go straight on.
            else OnDisconnected();
        }

        public override void Stop()
        {
            if (!m_Listening || Socket is not { } socket) return;
            m_Listening = false;
            socket.OnDisconnected -= OnDisconnected;
            socket.OnConnected -= OnConnected;
            socket.OnDisconnected += Owner.OnDisconnected;
        }

        private void OnDisconnected()
        {
            if (!Owner.IsCurrent(this)) return;
            if (!m_ConnectingToGameServer && Socket is { } socket)
            {
                Log.Info("Disconnected From ServApp to Connect to Game Server");
                m_ConnectingToGameServer = true;
                socket.OnConnected += OnConnected;
                socket.Connect(gameFound.game.gameServer);
                return;
            }
            Log.Error("[Networking] Error connecting to GameServer: " + gameFound.game.gameServer);
            Owner.OnDisconnected();
        }

        private void OnConnected()
        {
            if (!Owner.IsCurrent(this) || Socket is not { } socket) return;
            Log.Info("Connected to Game Server");
            var auth = AuthStorage.GetData();
            socket.Login(auth?.user_id ?? "", auth?.token ?? "", (ok, _, _, _) =>
            {
                if (!Owner.IsCurrent(this)) return;
                if (ok)
                {
                    Log.Info("loading Game Scene for online Mode");
                    LevelContext.PushContext(new OnlineGameContext(gameFound));
                    LevelManager.LoadScene(LevelManager.GameScene);
                    return;
                }
                Socket?.Close();
                Log.Error("Connecting to game server failed");
            });
        }
    }
}
