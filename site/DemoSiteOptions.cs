using Microsoft.Extensions.Configuration;

namespace BriskWrapper.Site;

/// <summary>
/// How one demo site runs. <see cref="LoadDefaults"/> fills it from appsettings.json beside the
/// site's assembly; callers then change what they need (tests: port 0 and a temporary folder).
/// </summary>
public sealed class DemoSiteOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes any free port.</summary>
    public int port { get; set; } = 5173;

    /// <summary>The site's address in links it sends out; empty means http://www.briskfield.localhost:PORT.</summary>
    public string publicUrl { get; set; } = "";

    /// <summary>Folder of the SQLite file; empty means the user's data folder.</summary>
    public string dataFolder { get; set; } = "";

    /// <summary>The 12-character salt of the video-end hash, shared with the client.</summary>
    public string videoEndSalt { get; set; } = "";

    /// <summary>HMAC key of the demo social sign-in tokens, shared with the client's simulations.</summary>
    public string socialSigningKey { get; set; } = "";

    /// <summary>Release time of the current terms of service, seconds since 1970 UTC.</summary>
    public long datetime_vop { get; set; }

    public int dailyVideoLimit { get; set; } = 5;

    public int videoRewardCoins { get; set; } = 25;

    public int videoTokenLifetimeMinutes { get; set; } = 60;

    public int passwordIterations { get; set; } = 100_000;

    public long maxRequestBodyBytes { get; set; } = 64 * 1024;

    public int lostPasswordLimit { get; set; } = 3;

    public int lostPasswordWindowMinutes { get; set; } = 30;

    public int sessionLifetimeDays { get; set; } = 30;

    /// <summary>Whether the demo players are created in an empty database.</summary>
    public bool seedDemoPlayers { get; set; } = true;

    /// <summary>The site's clock; tests move it by hand.</summary>
    public TimeProvider clock { get; set; } = TimeProvider.System;

    /// <summary>The file appsettings.json that ships beside the site's assembly.</summary>
    public static string defaultSettingsPath =>
        Path.Combine(Path.GetDirectoryName(typeof(DemoSiteOptions).Assembly.Location) ?? AppContext.BaseDirectory,
            "appsettings.json");

    /// <summary>Options from the "DemoSite" section of a settings file (default: the shipped one).</summary>
    public static DemoSiteOptions LoadDefaults(string? settingsPath = null)
    {
        var path = settingsPath ?? defaultSettingsPath;
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("The demo site's settings file is missing: " + path, path);
        }
        var configuration = new ConfigurationBuilder().AddJsonFile(path, optional: false).Build();
        var options = new DemoSiteOptions();
        configuration.GetSection("DemoSite").Bind(options);
        return options;
    }

    /// <summary>The data folder in use: the configured one, else briskwrapper/site in the XDG data home.</summary>
    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(dataFolder))
        {
            return Path.GetFullPath(dataFolder);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(home, "briskwrapper", "site");
    }

    /// <summary>Refuses options with which the site cannot run correctly.</summary>
    public void Validate()
    {
        if (videoEndSalt.Length != 12 || !videoEndSalt.All(char.IsAsciiLetterOrDigit))
        {
            throw new ArgumentException("videoEndSalt must be 12 ASCII letters and digits.");
        }
        if (socialSigningKey.Length < 16)
        {
            throw new ArgumentException("socialSigningKey must hold at least 16 characters.");
        }
        if (port is < 0 or > 65535)
        {
            throw new ArgumentException("port must lie between 0 and 65535.");
        }
        if (dailyVideoLimit < 0 || videoRewardCoins < 0 || videoTokenLifetimeMinutes <= 0)
        {
            throw new ArgumentException("The video limits must not be negative.");
        }
        if (passwordIterations < 1000)
        {
            throw new ArgumentException("passwordIterations must be at least 1000.");
        }
        if (maxRequestBodyBytes < 1024 || lostPasswordLimit < 1 || lostPasswordWindowMinutes < 1 || sessionLifetimeDays < 1)
        {
            throw new ArgumentException("A limit of the demo site is out of range.");
        }
    }
}
