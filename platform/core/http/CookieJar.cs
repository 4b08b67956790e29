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
/// same few URLs request after request. Safe to use from several threads at once: every
/// operation holds one lock, a header build included (a few microseconds at a thousand cookies).
/// </summary>
public sealed class CookieJar
{
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;

    // Cookies filed by site (see SiteOf), each bucket kept in Cookie header order.
    private readonly Dictionary<string, CookieBucket> _bySite = new(StringComparer.Ordinal);
    private readonly PublicSuffixList? _suffixes;
    private long _nextOrder;

    // Bumped by every change of what the jar holds; a cached Cookie header is good for one version.
    private long _version;

    // The last Cookie headers asked for, by request host, path and scheme security: the API client
    // asks for the same few URLs again and again between changes.
    private readonly Dictionary<(string host, string path, bool secure), CachedHeader> _headers = new();

    private const int MaxCachedHeaders = 64;

    private readonly record struct CachedHeader(long version, long validUntilTicks, string header);

    // What the request being answered carries, reused from request to request under the lock:
    // runs of neighbouring entries that go out (first index, index after the last), bucket by
    // bucket, each bucket's runs in header order; the buckets that gave any and where their
    // runs begin; and how many cookies that is.
    private int[] _runs = new int[16];
    private int _runLength;
    private int _hitCount;
    private CookieBucket[] _sources = new CookieBucket[2];
    private int[] _sourceStarts = new int[2];
    private int _sourceCount;

    /// <param name="time">The clock that cookies expire by; by default the client run's.</param>
    /// <param name="suffixes">The public suffixes; by default the machine's list, read when first needed.</param>
    public CookieJar(TimeProvider? time = null, PublicSuffixList? suffixes = null)
    {
        _time = time ?? ClientRun.current.time;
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
                PurgeExpired(NowTicks());
                var total = 0;
                foreach (var bucket in _bySite.Values)
                {
                    total += bucket.count;
                }
                return total;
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
                PurgeExpired(NowTicks());
                var seen = new HashSet<string>(StringComparer.Ordinal);
                var found = new List<string>();
                foreach (var bucket in _bySite.Values)
                {
                    for (var i = 0; i < bucket.count; i++)
                    {
                        var cookie = bucket.CookieAt(i);
                        if (seen.Add(cookie.domain))
                        {
                            found.Add(cookie.domain);
                        }
                    }
                }
                return found;
            }
        }
    }

    /// <summary>The paths of the cookies held under a domain as <see cref="domains"/> names it.</summary>
    public IReadOnlyList<string> GetPaths(string domain)
    {
        lock (_lock)
        {
            var key = SiteOf(domain.StartsWith('.') ? domain[1..] : domain);
            if (!_bySite.TryGetValue(key, out var bucket))
            {
                return [];
            }
            PurgeExpired(key, bucket, NowTicks());
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var found = new List<string>();
            for (var i = 0; i < bucket.count; i++)
            {
                var cookie = bucket.CookieAt(i);
                if (cookie.domain == domain && seen.Add(cookie.path))
                {
                    found.Add(cookie.path);
                }
            }
            return found;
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
        var key = SiteOf(domain.StartsWith('.') ? domain[1..] : domain);
        lock (_lock)
        {
            if (!_bySite.TryGetValue(key, out var bucket) || !bucket.Remove(cookie.name, domain, cookie.path))
            {
                return false;
            }
            if (bucket.count == 0)
            {
                _bySite.Remove(key);
            }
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
            var nowTicks = NowTicks();
            if (_headers.TryGetValue(key, out var cached) && cached.version == _version && nowTicks < cached.validUntilTicks)
            {
                return cached.header;
            }
            var length = Match(key.Item1, key.Item2, key.Item3, nowTicks, out var validUntil);
            var header = length == 0 ? "" : string.Create(length, this, static (span, jar) =>
            {
                var writer = new HeaderWriter(span);
                jar.Merge(ref writer);
                writer.Flush();
            });
            if (_headers.Count >= MaxCachedHeaders)
            {
                _headers.Clear();
            }
            _headers[key] = new CachedHeader(_version, validUntil, header);
            return header;
        }
    }

    public string GetCookieHeader(string url) => GetCookieHeader(new Uri(url));

    /// <summary>The cookies a request to <paramref name="url"/> carries, in Cookie header order.</summary>
    public IReadOnlyList<JarCookie> GetCookies(Uri url)
    {
        var host = CookieRules.CanonicalHost(url);
        lock (_lock)
        {
            Match(host, url.AbsolutePath, CookieRules.IsSecureScheme(url), NowTicks(), out _);
            var collector = new CookieCollector(new List<JarCookie>(_hitCount));
            Merge(ref collector);
            return collector.cookies;
        }
    }

    public IReadOnlyList<JarCookie> GetCookies(string url) => GetCookies(new Uri(url));

    /// <summary>
    /// Every unexpired cookie the jar holds, each once, as one consistent snapshot: grouped by
    /// site (the registrable domain), each site's cookies in Cookie header order.
    /// </summary>
    public IReadOnlyList<JarCookie> GetAllCookies()
    {
        lock (_lock)
        {
            PurgeExpired(NowTicks());
            var total = 0;
            foreach (var bucket in _bySite.Values)
            {
                total += bucket.count;
            }
            var all = new List<JarCookie>(total);
            foreach (var bucket in _bySite.Values)
            {
                for (var i = 0; i < bucket.count; i++)
                {
                    all.Add(bucket.CookieAt(i));
                }
            }
            return all;
        }
    }

    /// <summary>Drops every cookie.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _bySite.Clear();
            _version++;
        }
    }

    private DateTime Now() => _time.GetUtcNow().UtcDateTime;

    private long NowTicks() => Now().Ticks;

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

    /// <summary>
    /// The bucket key of a cookie domain (lower case, ASCII, no leading dot): its site, the
    /// shortest name above or at it that is no public suffix ("briskfield.localhost" for
    /// "www.briskfield.localhost"). Every domain whose cookies may go to a host lies at or under
    /// the host's site, so one bucket answers a request. An IP address, or a domain that is
    /// itself a public suffix, is its own site.
    /// </summary>
    private string SiteOf(string domain)
    {
        if (!CookieRules.IsHostName(domain))
        {
            return domain;
        }
        var end = domain.Length;
        while (end > 0)
        {
            var dot = domain.LastIndexOf('.', end - 1);
            if (dot < 0)
            {
                break;
            }
            var candidate = domain[(dot + 1)..];
            if (candidate.Length > 0 && !suffixes.IsPublicSuffix(candidate))
            {
                return candidate;
            }
            end = dot;
        }
        return domain;
    }

    private void Store(JarCookie cookie, string domain, string path, DateTime now)
    {
        var key = SiteOf(domain.StartsWith('.') ? domain[1..] : domain);
        lock (_lock)
        {
            _version++;
            _bySite.TryGetValue(key, out var bucket);
            var held = bucket?.Find(cookie.name, domain, path);
            var stored = held is null
                ? cookie.Stored(domain, path, now, _nextOrder++)
                : cookie.Stored(domain, path, held.creationTime, held.order);
            var expiryTicks = stored.expires?.Ticks ?? long.MaxValue;
            if (expiryTicks <= now.Ticks)
            {
                // Already expired: storing it only removes the cookie it replaces.
                if (held is not null && bucket!.Remove(cookie.name, domain, path) && bucket.count == 0)
                {
                    _bySite.Remove(key);
                }
                return;
            }
            if (bucket is null)
            {
                bucket = new CookieBucket();
                _bySite[key] = bucket;
            }
            bucket.Put(stored, expiryTicks);
        }
    }

    /// <summary>
    /// Finds what a request carries: every bucket named by the host or a domain above it (only a
    /// host name has any) is filtered into runs of cookies in header order. Only the bucket of the
    /// host's own site yields any, since every cookie the host may receive is filed there; another
    /// (a public-suffix host's own cookies) yields none. Returns the length of the Cookie header
    /// they make, and the moment (UTC ticks) until which the same answer holds unless the jar
    /// changes: the earliest expiry in the buckets that gave cookies.
    /// </summary>
    private int Match(string host, string path, bool secure, long nowTicks, out long validUntil)
    {
        _runLength = 0;
        _hitCount = 0;
        _sourceCount = 0;
        validUntil = long.MaxValue;
        var length = 0;
        var isHostName = CookieRules.IsHostName(host);
        var bySite = _bySite.GetAlternateLookup<ReadOnlySpan<char>>();
        var candidate = host.AsSpan();
        while (true)
        {
            if (bySite.TryGetValue(candidate, out var key, out var bucket) && !PurgeExpired(key, bucket, nowTicks))
            {
                var start = _runLength;
                length += bucket.Match(host, isHostName, path, secure, ref _runs, ref _runLength, ref _hitCount);
                if (_runLength > start)
                {
                    if (_sourceCount == _sources.Length)
                    {
                        Array.Resize(ref _sources, _sourceCount * 2);
                        Array.Resize(ref _sourceStarts, _sourceCount * 2);
                    }
                    _sources[_sourceCount] = bucket;
                    _sourceStarts[_sourceCount++] = start;
                    validUntil = Math.Min(validUntil, bucket.nextExpiry);
                }
            }
            var dot = isHostName ? candidate.IndexOf('.') : -1;
            if (dot < 0)
            {
                break;
            }
            candidate = candidate[(dot + 1)..];
        }
        return _hitCount == 0 ? 0 : length + (_hitCount - 1) * 2;
    }

    /// <summary>Where the runs of one bucket of the last <see cref="Match"/> end.</summary>
    private int SourceEnd(int source) => source + 1 < _sourceCount ? _sourceStarts[source + 1] : _runLength;

    /// <summary>Hands what the last <see cref="Match"/> found to <paramref name="sink"/> in header order.</summary>
    private void Merge<TSink>(ref TSink sink) where TSink : IEntrySink, allows ref struct
    {
        var runs = _runs;
        if (_sourceCount == 1)
        {
            // The one bucket of the host's site: its runs are in header order already.
            var bucket = _sources[0];
            for (var r = 0; r < _runLength; r += 2)
            {
                sink.Add(bucket, runs[r], runs[r + 1]);
            }
            return;
        }
        if (_sourceCount == 0)
        {
            return;
        }
        // Every cookie a host may receive is filed under the host's site, so one bucket answers;
        // should two ever give cookies, take the first in header order of their next ones in turn.
        Span<int> runAt = _sourceCount <= 16 ? stackalloc int[_sourceCount] : new int[_sourceCount];
        Span<int> entryAt = _sourceCount <= 16 ? stackalloc int[_sourceCount] : new int[_sourceCount];
        for (var source = 0; source < _sourceCount; source++)
        {
            runAt[source] = _sourceStarts[source];
            entryAt[source] = runs[runAt[source]];
        }
        for (var taken = 0; taken < _hitCount; taken++)
        {
            var best = -1;
            for (var source = 0; source < _sourceCount; source++)
            {
                if (runAt[source] < SourceEnd(source)
                    && (best < 0 || CookieBucket.SendsBefore(_sources[source].hot[entryAt[source]], _sources[best].hot[entryAt[best]])))
                {
                    best = source;
                }
            }
            var index = entryAt[best]++;
            sink.Add(_sources[best], index, index + 1);
            if (entryAt[best] == runs[runAt[best] + 1])
            {
                runAt[best] += 2;
                if (runAt[best] < SourceEnd(best))
                {
                    entryAt[best] = runs[runAt[best]];
                }
            }
        }
    }

    private interface IEntrySink
    {
        /// <summary>Takes the entries from <paramref name="start"/> up to <paramref name="end"/> of the bucket, which go out in a row.</summary>
        void Add(CookieBucket bucket, int start, int end);
    }

    /// <summary>
    /// Writes the header of the length <see cref="Match"/> gave from the buckets' texts: pieces
    /// that lie side by side in one bucket's text are copied together, each with the "; " that
    /// follows it, and the last one without.
    /// </summary>
    private ref struct HeaderWriter(Span<char> span) : IEntrySink
    {
        private readonly Span<char> _span = span;
        private int _at;
        private CookieBucket? _bucket;
        private int _start;
        private int _end;

        public void Add(CookieBucket bucket, int start, int end)
        {
            var hot = bucket.hot;
            var textStart = hot[start].textStart;
            if (bucket != _bucket || textStart != _end)
            {
                Flush();
                _bucket = bucket;
                _start = textStart;
            }
            ref readonly var last = ref hot[end - 1];
            _end = last.textStart + last.pairLength + 2;
        }

        /// <summary>Copies the pieces gathered so far.</summary>
        public void Flush()
        {
            if (_bucket is null)
            {
                return;
            }
            var length = Math.Min(_end - _start, _span.Length - _at);
            _bucket.text.AsSpan(_start, length).CopyTo(_span[_at..]);
            _at += length;
            _bucket = null;
        }
    }

    private readonly struct CookieCollector(List<JarCookie> cookies) : IEntrySink
    {
        public List<JarCookie> cookies { get; } = cookies;

        public void Add(CookieBucket bucket, int start, int end)
        {
            for (var i = start; i < end; i++)
            {
                cookies.Add(bucket.CookieAt(i));
            }
        }
    }

    /// <summary>Drops the bucket's expired cookies, and the bucket when that empties it; true when it is gone.</summary>
    private bool PurgeExpired(string key, CookieBucket bucket, long nowTicks)
    {
        if (bucket.PurgeExpired(nowTicks) && bucket.count == 0)
        {
            _bySite.Remove(key);
            return true;
        }
        return false;
    }

    private void PurgeExpired(long nowTicks)
    {
        List<string>? emptied = null;
        foreach (var (key, bucket) in _bySite)
        {
            if (bucket.PurgeExpired(nowTicks) && bucket.count == 0)
            {
                (emptied ??= []).Add(key);
            }
        }
        foreach (var key in emptied ?? [])
        {
            _bySite.Remove(key);
        }
    }
}
