/*
 * Holds a snapshot of one player row, filled by PlayerStore's mapping; settings are changed
 * through the store, not here.
 */
namespace BriskWrapper.Site.Data;

/// <summary>One player account of the site as stored.</summary>
public sealed class Player
{
    public long id_user { get; init; }
    public string? email { get; init; }
    public string name { get; init; } = "";
    public string avatar { get; init; } = "";
    public string background { get; init; } = "";
    public string country { get; init; } = "";
    public string lang { get; init; } = "en";
    public long level { get; init; } = 1;
    public long coins { get; init; }
    /// <summary>
    /// Unix seconds. An extension counts from the later of this and now: 1000 extended by 100 at
    /// 1500 gives 1600.
    /// </summary>
    public long premium_until { get; init; }
    public int audio { get; init; } = 1;
    public int notification { get; init; } = 1;
    public int allowPersonalization { get; init; } = 1;
    public long id_group { get; init; }
    public string fb_name { get; init; } = "";
    public long accept_vop { get; init; }
    public bool hasPassword { get; init; }
}
