namespace BriskWrapper.Platform.Sdk.Ads;

/// <summary>An ad request: no targeting, optional extra key/value pairs passed to the network.</summary>
public sealed class AdRequest
{
    public AdRequest(IEnumerable<KeyValuePair<string, string>>? extras = null)
    {
        this.extras = extras is null
            ? new Dictionary<string, string>()
            : new Dictionary<string, string>(extras);
    }

    public IReadOnlyDictionary<string, string> extras { get; }

    public override string ToString() =>
        extras.Count == 0 ? "AdRequest()" : "AdRequest(" + string.Join(", ", extras.Select(e => e.Key + "=" + e.Value)) + ")";
}
