using BriskWrapper.Platform;
using BriskWrapper.Platform.Desktop;
using BriskWrapper.Platform.Sdk.Messaging;
using BriskWrapperCore;
using Modules;

namespace BriskWrapper.App;

/// <summary>
/// The client as a desktop citizen: one instance per data folder (a later start hands its link
/// over and exits), links from outside opened in the game page once it is shown, push messages
/// shown as desktop notifications while the window is not looked at, the window's icon and
/// its placement kept in the data folder. Ends with the run: socket, lock and bus connection go.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopSession : IDisposable
{
    /// <summary>How long a later start waits for the running client to take its link.</summary>
    public static readonly TimeSpan handOverWait = TimeSpan.FromSeconds(5);

    public const string iconFile = "icons/briskwrapper-256.png";
    public const string notificationIconFile = "icons/briskwrapper-128.png";

    private readonly Lock _gate = new();
    private SingleInstance.Claim? _claim;
    private SingleInstance? _instance;
    private readonly LinkInbox _inbox;
    private readonly Action<FirebaseMessage> _onPush;
    private readonly Action _pump;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _mainWork = new();
    private volatile DesktopNotifications? _notifications;
    private FrameLoop? _loop;

    private DesktopSession(SingleInstance.Claim? claim, Func<string?> gameURL)
    {
        _claim = claim;
        _inbox = new LinkInbox(gameURL, OpenerWhenShown);
        _onPush = OnPush;
        _pump = Pump;
    }

    /// <summary>The links waiting for the game page.</summary>
    public LinkInbox inbox => _inbox;

    /// <summary>
    /// The session of this start, listening for later starts, or null when another client of the
    /// same data folder runs: then <paramref name="link"/> has been handed to it and
    /// <paramref name="exitCode"/> says how that went.
    /// </summary>
    public static DesktopSession? Begin(string dataDirectory, string? link, Func<string?> gameURL, out int exitCode)
    {
        var session = Claim(dataDirectory, link, gameURL, out exitCode);
        session?.Listen();
        return session;
    }

    /// <summary>
    /// As <see cref="Begin"/>, with only the data folder's lock taken: that alone decides whether
    /// this start is the client or hands over. The socket opens with <see cref="Listen"/>, which the
    /// launcher calls on its worker while the window opens; a later start waits for it meanwhile.
    /// </summary>
    public static DesktopSession? Claim(string dataDirectory, string? link, Func<string?> gameURL, out int exitCode)
    {
        exitCode = Launcher.exitOk;
        var socketPath = SingleInstance.SocketPathFor(dataDirectory, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));
        SingleInstance.Claim? claim;
        try
        {
            claim = SingleInstance.TryClaim(socketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A lock that cannot be had (a read-only folder) costs only the hand-over: this client runs on its own.
            NoSocket(socketPath, e);
            return Prepare(new DesktopSession(null, gameURL), dataDirectory, link);
        }
        if (claim is null)
        {
            Log.Info("[INSTANCE] The client already runs for " + dataDirectory + "; handing over " + DeepLink.Quote(link));
            if (!SingleInstance.TryHandOver(socketPath, link, handOverWait))
            {
                Log.Error("[INSTANCE] The running client did not answer on " + socketPath);
                exitCode = Launcher.exitFailure;
            }
            return null;
        }
        return Prepare(new DesktopSession(claim, gameURL), dataDirectory, link);
    }

    /// <summary>
    /// Opens the socket later starts hand their links to, on any thread; once only. A socket that
    /// cannot be had (a path too long for a Unix socket) costs only the hand-over: the lock is
    /// given up and each start opens its own window.
    /// </summary>
    public void Listen()
    {
        lock (_gate)
        {
            if (_claim is not { } claim)
            {
                return;
            }
            _claim = null;
            try
            {
                _instance = SingleInstance.Listen(claim, received => OnHandOver(received));
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or ArgumentException)
            {
                NoSocket(claim.socketPath, e);
            }
        }
    }

    private static void NoSocket(string socketPath, Exception e) =>
        Log.Warning("[INSTANCE] No socket for later starts at " + socketPath + " (" + e.Message + "); each start opens its own window");

    private static DesktopSession Prepare(DesktopSession session, string dataDirectory, string? link)
    {
        AppHost.iconPath = AppResources.PathOf(iconFile);
        AppHost.placementPath = Path.Combine(dataDirectory, WindowPlacement.fileName);
        PushNotificationsService.instance.messageReceived += session._onPush;
        session._inbox.Add(link);
        return session;
    }

    /// <summary>Starts the per-frame work on the running window's loop and connects to the session bus.</summary>
    public void Attach(FrameLoop loop)
    {
        _loop = loop;
        loop.AddUpdate(_pump);
        ConnectNotifications().LogFailure("[NOTIFICATIONS] Connecting to the session bus failed", LogSeverity.Warning);
    }

    public void Dispose()
    {
        PushNotificationsService.instance.messageReceived -= _onPush;
        _loop?.RemoveUpdate(_pump);
        _notifications?.Dispose();
        _notifications = null;
        lock (_gate)
        {
            // A claim never listened on gives its lock up; a listening instance removes its socket and lock.
            _claim?.Dispose();
            _claim = null;
            _instance?.Dispose();
            _instance = null;
        }
        AppHost.placementPath = null;
        AppHost.iconPath = null;
    }

    private async Task ConnectNotifications()
    {
        var notifications = await DesktopNotifications.ConnectAsync(Launcher.windowTitle, AppResources.PathOf(notificationIconFile)).ConfigureAwait(false);
        if (notifications is null)
        {
            return;
        }
        notifications.clicked += (_, url) => OnMain(() =>
        {
            Log.Info("[NOTIFICATIONS] Notification clicked");
            AppHost.BringToFront();
            _inbox.Add(url);
        });
        _notifications = notifications;
    }

    /// <summary>A later start's hand-over, on the listener's thread: the window comes forward and the link waits for the game page.</summary>
    private void OnHandOver(string? link) => OnMain(() =>
    {
        Log.Info("[INSTANCE] A later start handed over " + DeepLink.Quote(link));
        AppHost.BringToFront();
        _inbox.Add(link);
    });

    /// <summary>A push message, on the messaging SDK's thread: shown on the desktop unless the window is being looked at.</summary>
    private void OnPush(FirebaseMessage message)
    {
        if (AppHost.isAttended || _notifications is not { } notifications)
        {
            return;
        }
        var title = message.notification?.title ?? Launcher.windowTitle;
        var body = message.notification?.body ?? "";
        var url = message.data.TryGetValue("url", out var link) ? DeepLink.Resolve(link, URLSettings.instance?.gameURL ?? "", out _) : null;
        notifications.ShowAsync(title, body, url).LogFailure("[NOTIFICATIONS] Showing a notification failed", LogSeverity.Warning);
    }

    /// <summary>Work from other threads runs at the next frame, also when it came before the window opened.</summary>
    private void OnMain(Action action) => _mainWork.Enqueue(action);

    private void Pump()
    {
        while (_mainWork.TryDequeue(out var action))
        {
            action();
        }
        _inbox.Pump();
    }

    /// <summary>The game screen's page loader while its page is shown: it is the current screen and its first page has loaded.</summary>
    private static Action<string>? OpenerWhenShown()
    {
        if (ScreenManager.gameScreen is not { } game || !ReferenceEquals(ScreenManager.currentScreen, game))
        {
            return null;
        }
        var view = game.webView;
        if (view.loadingVisible || string.IsNullOrEmpty(view.currentURL))
        {
            return null;
        }
        return url => game.LoadURL(url, false, true);
    }
}
