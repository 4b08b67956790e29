namespace Modules;

/// <summary>What the install attribution tells about where the user came from.</summary>
public sealed class ReferrerData
{
    /// <summary>The install was not attributed to a campaign.</summary>
    public bool organicInstall = true;

    /// <summary>The attribution says this is the first launch.</summary>
    public bool isFirstLaunch = true;

    /// <summary>Group id from the campaign name; -1 when there is none.</summary>
    public int groupId = -1;
}
