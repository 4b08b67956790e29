using BriskWrapper.App;
using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapperCore;

namespace BriskWrapper.TestSupport;

/// <summary>What an end-to-end test's client run differs in.</summary>
public sealed class ClientBedOptions
{
    /// <summary>Writes the bridge's events to logs/bridge.jsonl of the data folder, as the launcher does.</summary>
    public bool bridgeLog { get; init; }

    /// <summary>The simulated push service reports tokens to the site and polls it for messages.</summary>
    public bool pushToSite { get; init; } = true;
}

/// <summary>
/// One client run for an end-to-end test, built as the launcher builds one (<see cref="ClientRuns"/>):
/// the demo site on 127.0.0.1 with its own data folder, the client's data folder, the URL
/// settings on that site, the real browser with its runs in the data folder, audio off and the
/// push service reporting to the site. Disposing it ends the run (browser, screens, services),
/// then the site and the folders, and leaves a new, empty run current. Only tests that run alone
/// (a collection without parallelization) may use it.
/// </summary>
public sealed class ClientBed : IAsyncDisposable
{
    private readonly TempFolder _data = new();
    private readonly HashSet<string> _records = [];
    private readonly ClientBedOptions _options;

    private ClientBed(ClientBedOptions options) => _options = options;

    public SiteFixture site { get; } = new();

    /// <summary>The run of the client; a new one after <see cref="NewRun"/>.</summary>
    public ClientRun run { get; private set; } = null!;

    public string dataPath => _data.path;

    public string gameURL => site.gameURL;

    /// <summary>Starts the site and a client run on it.</summary>
    public static async Task<ClientBed> StartAsync(ClientBedOptions? options = null)
    {
        var bed = new ClientBed(options ?? new ClientBedOptions());
        await bed.site.InitializeAsync();
        bed.Begin();
        return bed;
    }

    /// <summary>The URL settings of a client on the site at <paramref name="port"/>: the game, its pages and the loading screen's address.</summary>
    public static URLSettings SiteSettings(int port)
    {
        var game = $"http://www.briskfield.localhost:{port}";
        return new URLSettings
        {
            releasePrefix = "http://www",
            domain = $"briskfield.localhost:{port}",
            privacyPolicyURL = game + "/privacy-policy",
            termsOfServiceURL = game + "/license",
            gameRulesURL = game + "/game-rules",
            loadingScreenURL = $"www.briskfield.localhost:{port}",
        };
    }

    /// <summary>Puts <paramref name="record"/> in place of the shipped settings record <paramref name="name"/> until the bed is disposed.</summary>
    public void UseRecord<T>(string name, T record) where T : class
    {
        SettingsStore.Set(name, record);
        _records.Add(name);
    }

    /// <summary>Ends the run and starts another on the same data folder and site: what a restart of the client is.</summary>
    public void NewRun()
    {
        EndRun();
        Begin();
    }

    public async ValueTask DisposeAsync()
    {
        EndRun();
        foreach (var name in _records)
        {
            SettingsStore.Forget(name);
        }
        await site.DisposeAsync();
        _data.Dispose();
    }

    private void Begin()
    {
        run = ClientRuns.Begin(new ClientRunOptions
        {
            dataDirectory = _data.path,
            bridgeLog = _options.bridgeLog,
        });
        UseRecord(nameof(URLSettings), SiteSettings(site.port));
        ClientRuns.Wire(new ClientWiring
        {
            webViewFactory = () => new ChromiumWebView(new ChromiumOptions { runsFolder = Path.Combine(_data.path, "webview") }),
            audio = false,
            pushSite = _options.pushToSite ? gameURL : null,
        });
    }

    /// <summary>Ends the run (all it holds is disposed); a new, empty one is current until the next begins.</summary>
    public void EndRun()
    {
        TestRun.Fresh();
    }
}
