using BriskWrapper.Site.Data;
using BriskWrapper.Site.Security;

namespace BriskWrapper.Site;

/// <summary>Everything one running site shares between its handlers.</summary>
public sealed class SiteServices : IDisposable
{
    public SiteServices(DemoSiteOptions options, string databasePath)
    {
        this.options = options;
        clock = options.clock;
        database = new SiteDatabase(databasePath);
        players = new PlayerStore(database, clock);
        sessions = new SessionStore(database, clock, TimeSpan.FromDays(options.sessionLifetimeDays));
        videos = new VideoStore(database, clock, options.dailyVideoLimit, TimeSpan.FromMinutes(options.videoTokenLifetimeMinutes));
        purchases = new PurchaseStore(database, clock);
        push = new PushStore(database, clock);
        mail = new MailStore(database, clock);
        _dummyHash = new Lazy<string>(() => PasswordHasher.Hash(Guid.NewGuid().ToString(), options.passwordIterations));
        // Half the cores at most go to hashing, so sign-in bursts leave the others to the rest of the site.
        passwords = new PasswordHasher.Pool(Math.Max(1, Environment.ProcessorCount / 2));
    }

    /// <summary>Where request handlers hash and verify passwords, off the thread pool.</summary>
    public PasswordHasher.Pool passwords { get; }

    private readonly Lazy<string> _dummyHash;

    /// <summary>Checked against for unknown addresses, so that they cost as much as a wrong password.</summary>
    public string dummyPasswordHash => _dummyHash.Value;

    public DemoSiteOptions options { get; }

    /// <summary>The site's own address for links in mails (set once the port is known).</summary>
    public string publicUrl { get; set; } = "";
    public TimeProvider clock { get; }
    public SiteDatabase database { get; }
    public PlayerStore players { get; }
    public SessionStore sessions { get; }
    public VideoStore videos { get; }
    public PurchaseStore purchases { get; }
    public PushStore push { get; }
    public MailStore mail { get; }

    public void Dispose()
    {
        database.Dispose();
        passwords.Dispose();
    }
}
