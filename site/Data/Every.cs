namespace BriskWrapper.Site.Data;

/// <summary>
/// Lets one caller through in each interval of the site's clock (unix seconds), for housekeeping
/// that need not run with every write. Safe to use from any thread; a clock set back lets the
/// next caller through.
/// </summary>
public sealed class Every(TimeSpan interval)
{
    private long _last = long.MinValue;

    public bool Due(long now)
    {
        var last = Interlocked.Read(ref _last);
        if (last != long.MinValue && now >= last && now - last < (long)interval.TotalSeconds)
        {
            return false;
        }
        return Interlocked.CompareExchange(ref _last, now, last) == last;
    }
}
