/*
 * Carries the starting values that PlayerStore writes when it inserts an account; only name must
 * be given.
 */
namespace BriskWrapper.Site.Data;

/// <summary>What an account is created with; everything else takes the site's defaults.</summary>
public sealed record NewPlayer
{
    public required string name { get; init; }
    /// <summary>
    /// Trimmed on insert, and a blank one is stored as null.
    /// </summary>
    public string? email { get; init; }
    public string? passwordHash { get; init; }
    public string lang { get; init; } = "en";
    public string country { get; init; } = "";
    public long level { get; init; } = 1;
    public long coins { get; init; } = 100;
    public long id_group { get; init; }
    public string fb_name { get; init; } = "";
    public string? googleSub { get; init; }
    public string? facebookSub { get; init; }
    public long accept_vop { get; init; }
}
