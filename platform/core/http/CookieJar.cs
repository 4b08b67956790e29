using System.Runtime.InteropServices;

namespace BriskWrapper.Platform.Http;

/// <summary>
/// A cookie jar that keeps and sends cookies as browsers do: Set-Cookie parsing with the
/// forgiving date format, domain and host-only cookies, paths and the default path, Secure,
/// Max-Age over Expires, expiry, and the Cookie header ordered longest path first, then oldest
/// first. A cookie is identified by name, domain (with its leading dot for a domain cookie) and
/// path; storing one with the same identity replaces it and keeps its creation time. A Domain
/// that is a public suffix ("org", "co.uk", "localhost") is refused, except that naming the
/// request host itself makes a host-only cookie, as browsers do. The Cookie header of a URL is
/// kept until the jar changes or one of its cookies expires, since the API client asks for the
/// same few URLs request after request. Safe to use from several threads at once.
/// </summary>
public sealed class CookieJar
{
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;

    // Cookies filed by domain without its leading dot; each list kept in Cookie header order.
    private readonly Dictionary<string, List<JarCookie>> _byDomain = new(StringComparer.Ordinal);
    private readonly PublicSuffixList? _suffixes;
    private long _nextOrder;

    // Bumped by every change of what the jar holds; a cached Cookie header is good for one version.
    private long _version;

    // The last Cookie headers asked for, by request host, path and scheme security: the API client
    // asks for the same few URLs again and again between changes.
    private readonly Dictionary<(string host, string path, bool secure), CachedHeader> _headers = new();

    private const int MaxCachedHeaders = 64;

    private readonly record struct CachedHeader(long version, long validUntilTicks, string header);

    /// <param name="suffixes">The public suffixes; by default the machine's list, read when first needed.</param>
    public CookieJar(TimeProvider? time = null, PublicSuffixList? suffixes = null)
    {
        _time = time ?? TimeProvider.System;
        _suffixes = suffixes;
    }

    private PublicSuffixList suffixes => _suffixes ?? PublicSuffixList.system;

    /// <summary>The number of unexpired cookies held.</summary>
    public int count
    {
        get
        {
            lock (_lock)
            {
                PurgeExpired(Now());
                return _byDomain.Values.Sum(list => list.Count);
            }
        }
    }

    /// <summary>Every domain the jar holds cookies under, as cookies name it (".x" for domain cookies, "x" for host-only ones).</summary>
    public IReadOnlyList<string> domains
    {
        get
        {
            lock (_lock)
            {
                PurgeExpired(Now());
                return _byDomain.Values.SelectMany(list => list.Select(c => c.domain)).Distinct().ToList();
            }
        }
    }

    /// <summary>The paths of the cookies held under a domain as <see cref="domains"/> names it.</summary>
    public IReadOnlyList<string> GetPaths(string domain)
    {
        lock (_lock)
        {
            var now = Now();
            var key = domain.StartsWith('.') ? domain[1..] : domain;
            if (!_byDomain.TryGetValue(key, out var list))
            {
                return [];
            }
            return list.Where(c => c.domain == domain && !(c.expiresUtc <= now)).Select(c => c.path).Distinct().ToList();
        }
    }

    /// <summary>Stores the cookies of a response's Set-Cookie headers, received from <paramref name="url"/>.</summary>
    public void SetCookies(Uri url, IEnumerable<string> setCookieHeaders)
    {
        foreach (var header in setCookieHeaders)
        {
            SetCookie(url, header);
        }
    }

    /// <summary>
    /// Stores the cookie of one Set-Cookie header received from <paramref name="url"/>. False when
    /// the header holds no cookie (or a control character), or its domain is not the URL's host or
    /// a domain above it, or is a public suffix other than the host itself.
    /// </summary>
    public bool SetCookie(Uri url, string setCookieHeader)
    {
        var parsed = SetCookieHeader.Parse(setCookieHeader);
        if (parsed is null)
        {
            return false;
        }
        var now = Now();
        DateTime? expires = parsed.maxAge switch
        {
            { } seconds when seconds <= 0 => DateTime.MinValue,
            { } seconds => seconds >= (DateTime.MaxValue - now).TotalSeconds ? DateTime.MaxValue : now.AddSeconds(seconds),
            null => parsed.expires,
        };
        var cookie = new JarCookie(parsed.name, parsed.value)
        {
            domain = parsed.domain ?? "",
            path = parsed.path ?? "",
            expires = expires,
            secure = parsed.secure,
            httpOnly = parsed.httpOnly,
            sameSite = parsed.sameSite,
        };
        var host = CookieRules.CanonicalHost(url);
        var domain = DomainFor(host, CookieRules.CanonicalDomain(cookie.domain));
        if (domain is null)
        {
            return false;
        }
        Store(cookie, StoredDomain(host, domain), cookie.path.Length > 0 ? cookie.path : CookieRules.DefaultPath(url.AbsolutePath), now);
        return true;
    }

    /// <summary>
    /// Adds a cookie received from <paramref name="url"/>, as a Set-Cookie header with the same
    /// fields would: without a domain it is host-only for the URL's host, with one (leading dot
    /// or not) it is a domain cookie; without a path it takes the URL's default path. A domain that is neither
    /// the URL's host nor a domain above it, or a name, value or path that cannot go into a
    /// Cookie header, is refused with <see cref="InvalidCookieException"/>; so is a domain that is
    /// a public suffix, unless it is the host itself (then the cookie is host-only).
    /// </summary>
    public void Add(Uri url, JarCookie cookie)
    {
        var host = CookieRules.CanonicalHost(url);
        var domainText = cookie.domain.StartsWith('.') ? cookie.domain[1..] : cookie.domain;
        var domain = DomainFor(host, CookieRules.CanonicalDomain(domainText));
        if (domain is null)
        {
            throw Refused(cookie, $"the domain does not match the host {host} or is a public suffix");
        }
        var path = cookie.path.Length > 0 ? cookie.path : CookieRules.DefaultPath(url.AbsolutePath);
        Validate(cookie, path);
        Store(cookie, StoredDomain(host, domain), path, Now());
    }

    /// <summary>
    /// Adds a cookie under its own domain and path: a domain with a leading "." makes a domain
    /// cookie, one without makes a host-only cookie of that host; an empty path means "/".
    /// An empty or malformed domain, a domain cookie for a public suffix, or a cookie that cannot
    /// go into a Cookie header, is refused with <see cref="InvalidCookieException"/>.
    /// </summary>
    public void Add(JarCookie cookie)
    {
        var isDomainCookie = cookie.domain.StartsWith('.');
        var bare = isDomainCookie ? cookie.domain[1..] : cookie.domain;
        var domain = CookieRules.CanonicalDomain(bare);
        if (string.IsNullOrEmpty(domain) || Uri.CheckHostName(domain.Trim('[', ']')) == UriHostNameType.Unknown)
        {
            throw Refused(cookie, "the domain is not a host name");
        }
        if (isDomainCookie && CookieRules.IsHostName(domain) && suffixes.IsPublicSuffix(domain))
        {
            throw Refused(cookie, "the domain is a public suffix");
        }
        var path = cookie.path.Length > 0 ? cookie.path : "/";
        Validate(cookie, path);
        Store(cookie, isDomainCookie && CookieRules.IsHostName(domain) ? "." + domain : domain, path, Now());
    }

    /// <summary>Marks the cookie of this name, domain and path expired: it is no longer sent and leaves the jar.</summary>
    public bool Expire(JarCookie cookie)
    {
        var domain = CookieRules.CanonicalDomain(cookie.domain) ?? cookie.domain;
        var key = domain.StartsWith('.') ? domain[1..] : domain;
        lock (_lock)
        {
            if (!_byDomain.TryGetValue(key, out var list))
            {
                return false;
            }
            var index = list.FindIndex(c => c.name == cookie.name && c.domain == domain && c.path == cookie.path);
            if (index < 0)
            {
                return false;
            }
            RemoveAt(key, list, index);
            _version++;
            return true;
        }
    }

    /// <summary>The Cookie header for a request to <paramref name="url"/>: "name=value" pairs joined by "; ", or "".</summary>
    public string GetCookieHeader(Uri url)
    {
        var key = (CookieRules.CanonicalHost(url), url.AbsolutePath, CookieRules.IsSecureScheme(url));
        lock (_lock)
        {
            if (_headers.TryGetValue(key, out var cached) && cached.version == _version && Now().Ticks < cached.validUntilTicks)
            {
                return cached.header;
            }
        }
        var sent = Select(url, out var version, out var validUntil);
        var header = Join(sent);
        lock (_lock)
        {
            if (version == _version)
            {
                if (_headers.Count >= MaxCachedHeaders)
                {
                    _headers.Clear();
                }
                _headers[key] = new CachedHeader(version, validUntil, header);
            }
        }
        return header;
    }

    private static string Join(List<JarCookie> sent)
    {
        if (sent.Count == 0)
        {
            return "";
        }
        var length = (sent.Count - 1) * 2;
        foreach (var cookie in sent)
        {
            length += cookie.pair.Length;
        }
        return string.Create(length, sent, static (span, cookies) =>
        {
            var at = 0;
            for (var i = 0; i < cookies.Count; i++)
            {
                if (i > 0)
                {
                    span[at++] = ';';
                    span[at++] = ' ';
                }
                var pair = cookies[i].pair;
                pair.CopyTo(span[at..]);
                at += pair.Length;
            }
        });
    }

    public string GetCookieHeader(string url) => GetCookieHeader(new Uri(url));

    /// <summary>The cookies a request to <paramref name="url"/> carries, in Cookie header order.</summary>
    public IReadOnlyList<JarCookie> GetCookies(Uri url) => Select(url, out _, out _);

    public IReadOnlyList<JarCookie> GetCookies(string url) => GetCookies(new Uri(url));

    /// <summary>
    /// Every unexpired cookie the jar holds, each once, as one consistent snapshot: grouped by
    /// domain, each domain's cookies in Cookie header order.
    /// </summary>
    public IReadOnlyList<JarCookie> GetAllCookies()
    {
        lock (_lock)
        {
            var nowTicks = Now().Ticks;
            var total = 0;
            foreach (var list in _byDomain.Values)
            {
                total += list.Count;
            }
            var all = new List<JarCookie>(total);
            List<string>? emptied = null;
            foreach (var (key, list) in _byDomain)
            {
                var before = all.Count;
                foreach (var cookie in CollectionsMarshal.AsSpan(list))
                {
                    if (cookie.expiryTicks > nowTicks)
                    {
                        all.Add(cookie);
                    }
                }
                if (all.Count - before < list.Count)
                {
                    list.RemoveAll(c => c.expiryTicks <= nowTicks);
                    if (list.Count == 0)
                    {
                        (emptied ??= []).Add(key);
                    }
                }
            }
            foreach (var key in emptied ?? [])
            {
                _byDomain.Remove(key);
            }
            return all;
        }
    }

    /// <summary>Drops every cookie.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _byDomain.Clear();
            _version++;
        }
    }

    private DateTime Now() => _time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The Domain attribute as the cookie keeps it for a response from <paramref name="host"/>:
    /// "" for none, the domain itself, "" again when the domain is a public suffix that is the host
    /// itself; null when the cookie must be refused (no match, or another host's public suffix).
    /// </summary>
    private string? DomainFor(string host, string? domain)
    {
        if (domain is null || domain.Length == 0)
        {
            return domain;
        }
        if (!CookieRules.DomainMatches(host, domain))
        {
            return null;
        }
        if (CookieRules.IsHostName(domain) && suffixes.IsPublicSuffix(domain))
        {
            return domain == host ? "" : null;
        }
        return domain;
    }

    /// <summary>The domain a cookie is stored under: the host for a host-only cookie, ".domain" for a domain cookie.</summary>
    private static string StoredDomain(string host, string domainAttribute)
    {
        if (domainAttribute.Length == 0 || !CookieRules.IsHostName(domainAttribute))
        {
            // No Domain attribute, or one naming the IP address itself: host-only.
            return host;
        }
        return "." + domainAttribute;
    }

    private static void Validate(JarCookie cookie, string path)
    {
        if (cookie.name.Length == 0)
        {
            throw Refused(cookie, "the name is empty");
        }
        if (cookie.name.Any(c => c is '=' or ';' || c == '\t') || CookieRules.HasControlCharacter(cookie.name) || cookie.name.Trim(' ') != cookie.name)
        {
            throw Refused(cookie, "the name holds characters a Cookie header cannot carry");
        }
        if (cookie.value.Contains(';') || CookieRules.HasControlCharacter(cookie.value))
        {
            throw Refused(cookie, "the value holds characters a Cookie header cannot carry");
        }
        if (path[0] != '/' || path.Contains(';') || path.Contains('\t') || CookieRules.HasControlCharacter(path))
        {
            throw Refused(cookie, "the path does not start with \"/\" or holds characters a path cannot carry");
        }
    }

    private static InvalidCookieException Refused(JarCookie cookie, string reason) =>
        new(reason, cookie.name, cookie.domain, cookie.path);

    private void Store(JarCookie cookie, string domain, string path, DateTime now)
    {
        var key = domain.StartsWith('.') ? domain[1..] : domain;
        lock (_lock)
        {
            _version++;
            var list = _byDomain.TryGetValue(key, out var held) ? held : null;
            var creation = now;
            var order = _nextOrder++;
            if (list is not null)
            {
                var index = list.FindIndex(c => c.name == cookie.name && c.domain == domain && c.path == path);
                if (index >= 0)
                {
                    (creation, order) = (list[index].creationTime, list[index].order);
                    RemoveAt(key, list, index);
                }
            }
            var stored = cookie.Stored(domain, path, creation, order);
            if (stored.expiresUtc <= now)
            {
                // Already expired: storing it only removes the cookie it replaces.
                return;
            }
            if (!_byDomain.TryGetValue(key, out list))
            {
                list = [];
                _byDomain[key] = list;
            }
            list.Insert(InsertionPoint(list, stored), stored);
        }
    }

    /// <summary>Where a cookie goes to keep the list longest path first, then in creation order.</summary>
    private static int InsertionPoint(List<JarCookie> list, JarCookie cookie)
    {
        int low = 0, high = list.Count;
        while (low < high)
        {
            var middle = (low + high) / 2;
            if (SendsBefore(list[middle], cookie))
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    private static bool SendsBefore(JarCookie a, JarCookie b) =>
        a.pathLength != b.pathLength ? a.pathLength > b.pathLength
        : a.creationTicks != b.creationTicks ? a.creationTicks < b.creationTicks
        : a.order < b.order;

    private void RemoveAt(string key, List<JarCookie> list, int index)
    {
        list.RemoveAt(index);
        if (list.Count == 0)
        {
            _byDomain.Remove(key);
        }
    }

    /// <summary>
    /// The cookies for the URL in header order, with the jar's version they were taken at and the
    /// moment (UTC ticks) the first of them expires, until which the same answer holds.
    /// </summary>
    private List<JarCookie> Select(Uri url, out long version, out long validUntil)
    {
        var host = CookieRules.CanonicalHost(url);
        var path = url.AbsolutePath;
        var secure = CookieRules.IsSecureScheme(url);
        var isHostName = CookieRules.IsHostName(host);
        List<JarCookie>? found = null;
        // Where the cookies of each domain begin in found; each run is in header order already.
        Span<int> runs = stackalloc int[16];
        var runCount = 0;
        var tooManyRuns = false;
        lock (_lock)
        {
            version = _version;
            var now = Now();
            // The host itself, then each domain above it (only a host name has any).
            var byName = _byDomain.GetAlternateLookup<ReadOnlySpan<char>>();
            found = new List<JarCookie>(Capacity(byName, host, isHostName));
            var candidate = host.AsSpan();
            while (true)
            {
                if (byName.TryGetValue(candidate, out var key, out var list))
                {
                    var before = found.Count;
                    Collect(list, key, candidate.Length == host.Length, path, secure, now, found);
                    if (found.Count > before)
                    {
                        tooManyRuns |= runCount == runs.Length;
                        if (!tooManyRuns)
                        {
                            runs[runCount++] = before;
                        }
                    }
                }
                var dot = isHostName ? candidate.IndexOf('.') : -1;
                if (dot < 0)
                {
                    break;
                }
                candidate = candidate[(dot + 1)..];
            }
        }
        validUntil = long.MaxValue;
        foreach (var cookie in CollectionsMarshal.AsSpan(found))
        {
            validUntil = Math.Min(validUntil, cookie.expiryTicks);
        }
        if (tooManyRuns)
        {
            // A host of more than 16 labels with cookies at each: rare enough to simply sort.
            found.Sort((a, b) => a == b ? 0 : SendsBefore(a, b) ? -1 : 1);
            return found;
        }
        return runCount > 1 ? Merge(found, runs[..runCount]) : found;
    }

    /// <summary>How many cookies the host and the domains above it hold: room for all that may be sent.</summary>
    private static int Capacity(Dictionary<string, List<JarCookie>>.AlternateLookup<ReadOnlySpan<char>> byName, string host, bool isHostName)
    {
        var total = 0;
        var candidate = host.AsSpan();
        while (true)
        {
            if (byName.TryGetValue(candidate, out var list))
            {
                total += list.Count;
            }
            var dot = isHostName ? candidate.IndexOf('.') : -1;
            if (dot < 0)
            {
                return total;
            }
            candidate = candidate[(dot + 1)..];
        }
    }

    /// <summary>Merges runs that are each in header order into one list in header order.</summary>
    private static List<JarCookie> Merge(List<JarCookie> found, ReadOnlySpan<int> runStarts)
    {
        var items = CollectionsMarshal.AsSpan(found);
        Span<int> next = stackalloc int[runStarts.Length];
        Span<int> ends = stackalloc int[runStarts.Length];
        for (var r = 0; r < runStarts.Length; r++)
        {
            next[r] = runStarts[r];
            ends[r] = r + 1 < runStarts.Length ? runStarts[r + 1] : items.Length;
        }
        var merged = new JarCookie[items.Length];
        for (var m = 0; m < merged.Length; m++)
        {
            var best = -1;
            for (var r = 0; r < runStarts.Length; r++)
            {
                if (next[r] < ends[r] && (best < 0 || SendsBefore(items[next[r]], items[next[best]])))
                {
                    best = r;
                }
            }
            merged[m] = items[next[best]++];
        }
        merged.CopyTo(items);
        return found;
    }

    private void Collect(List<JarCookie> list, string key, bool isRequestHost, string path, bool secure, DateTime now, List<JarCookie> found)
    {
        var expired = false;
        var nowTicks = now.Ticks;
        // Every rooted request path lies under "/", the path most cookies have.
        var rooted = path.StartsWith('/');
        foreach (var cookie in CollectionsMarshal.AsSpan(list))
        {
            if (cookie.expiryTicks <= nowTicks)
            {
                expired = true;
                continue;
            }
            if ((cookie.storedHostOnly && !isRequestHost) || (cookie.secure && !secure)
                || ((cookie.pathLength > 1 || !rooted) && !CookieRules.PathMatches(path, cookie.path)))
            {
                continue;
            }
            found.Add(cookie);
        }
        if (expired)
        {
            list.RemoveAll(c => c.expiresUtc <= now);
            if (list.Count == 0)
            {
                _byDomain.Remove(key);
            }
        }
    }

    private void PurgeExpired(DateTime now)
    {
        foreach (var key in _byDomain.Keys.ToList())
        {
            var list = _byDomain[key];
            list.RemoveAll(c => c.expiresUtc <= now);
            if (list.Count == 0)
            {
                _byDomain.Remove(key);
            }
        }
    }
}
