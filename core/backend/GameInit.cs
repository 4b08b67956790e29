namespace BriskWrapperCore;

/// <summary>The site's start-up answer; the client uses the terms release time.</summary>
public class GameInit
{
    public bool result;

    /// <summary>Release time of the site's current terms of service, seconds since 1970 UTC.</summary>
    public long datetime_vop;

    public long datetime;

    public bool ios145 = true;

    public bool ios14 = true;
}
