using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace BriskWrapper.Tests.Iap;

/// <summary>
/// Plays the game site's part in a purchase for the API client: the pack list and the receipt
/// validation, each with a scripted answer or a network failure, every request kept with its body.
/// </summary>
public sealed class PurchaseSite : HttpMessageHandler
{
    public const string packsPath = "/api/getPacks";
    public const string validationPath = "/api/paymentVerification";

    private readonly ConcurrentQueue<(Uri url, string body)> _requests = new();

    /// <summary>The pack list's JSON; null fails the request as without a network.</summary>
    public string? packs = """["gold_100","gold_500"]""";

    /// <summary>The validation answer's JSON; null fails the request as without a network.</summary>
    public string? verdict = """{"result":true}""";

    public IReadOnlyList<(Uri url, string body)> requests => _requests.ToArray();

    public IEnumerable<string> BodiesOf(string path) => requests.Where(r => r.url.AbsolutePath == path).Select(r => r.body);

    public int CountOf(string path) => requests.Count(r => r.url.AbsolutePath == path);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        _requests.Enqueue((request.RequestUri!, body));
        var reply = request.RequestUri!.AbsolutePath switch
        {
            packsPath => packs,
            validationPath => verdict,
            _ => """{"result":false,"error":404}""",
        };
        if (reply is null)
        {
            throw new HttpRequestException("Network is unreachable");
        }
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(reply, Encoding.UTF8, "application/json") };
    }
}
