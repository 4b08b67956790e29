namespace BriskWrapper.Platform.Http;

/// <summary>
/// The cookies the jar files under one site (the registrable domain, such as
/// "briskfield.localhost" for "www.briskfield.localhost"): the host-only and domain cookies of
/// every host and domain of that site, kept in Cookie header order (longest path first, then
/// oldest first), so a request to any host of the site reads one bucket, filters it and never
/// sorts or merges. The few distinct domains of the bucket sit in a table of their own, so a
/// request decides once per domain, not once per cookie, whether it applies. What a
/// request reads sits in a compact array of its own, and the "name=value; " pieces of all the
/// cookies lie in one text in the same order, so neighbouring cookies that both go out are
/// copied into the header in one piece. Not thread-safe: the jar calls it under its lock.
/// </summary>
internal sealed class CookieBucket
{
    /// <summary>What matching, ordering and writing read of one cookie.</summary>
    internal struct Hot
    {
        public long creationTicks;
        public long order;
        public int pathLength;

        /// <summary>Where the cookie's "name=value; " begins in <see cref="text"/>.</summary>
        public int textStart;

        /// <summary>The length of "name=value", without the "; " that follows it in the text.</summary>
        public int pairLength;

        /// <summary>The cookie's domain (without its leading dot) in the bucket's domain table.</summary>
        public int domainId;

        public Flags flags;
    }

    /// <summary>What only storing, expiry and listing read.</summary>
    private struct Cold
    {
        /// <summary>UTC ticks; long.MaxValue for a session cookie.</summary>
        public long expiryTicks;

        /// <summary>The cookie's path; entries of one path share one string where they sit side by side.</summary>
        public string path;

        public JarCookie cookie;
    }

    /// <summary>What can keep a cookie from a request, tested for all at once in <see cref="Match"/>.</summary>
    [Flags]
    internal enum Flags : byte
    {
        None = 0,
        HostOnly = 1,
        Secure = 2,

        /// <summary>A path other than "/": the request path must be compared.</summary>
        DeepPath = 4,

        /// <summary>Set on every cookie: a request whose host is not under the cookie's domain excludes it.</summary>
        Domain = 8,
    }

    private const int SeparatorLength = 2;

    private Hot[] _hot = new Hot[4];
    private Cold[] _cold = new Cold[4];
    private int _count;
    private char[] _text = new char[64];
    private int _textLength;

    // Each cookie by identity (its domain as the cookie names it, with the dot of a domain
    // cookie); its place is found from its order keys.
    private readonly Dictionary<(string name, string domain, string path), JarCookie> _byIdentity = new();

    // The distinct domains (without leading dot) of the cookies held, with how many use each; a
    // slot no cookie uses any more is taken by the next new domain.
    private string[] _domains = new string[2];
    private int[] _domainUses = new int[2];
    private int _domainCount;

    /// <summary>No entry expires before this (UTC ticks); may lie earlier than the true first expiry after a removal.</summary>
    private long _nextExpiry = long.MaxValue;

    public int count => _count;

    /// <summary>The entries in header order; valid up to <see cref="count"/> until the bucket changes.</summary>
    public Hot[] hot => _hot;

    /// <summary>"name=value; " of every entry, in header order.</summary>
    public char[] text => _text;

    /// <summary>The earliest time (UTC ticks) at which a cookie held here may expire.</summary>
    public long nextExpiry => _nextExpiry;

    public JarCookie CookieAt(int index) => _cold[index].cookie;

    /// <summary>True when <paramref name="a"/> goes before <paramref name="b"/> in a Cookie header.</summary>
    public static bool SendsBefore(in Hot a, in Hot b) =>
        a.pathLength != b.pathLength ? a.pathLength > b.pathLength
        : a.creationTicks != b.creationTicks ? a.creationTicks < b.creationTicks
        : a.order < b.order;

    public JarCookie? Find(string name, string domain, string path) =>
        _byIdentity.GetValueOrDefault((name, domain, path));

    /// <summary>
    /// Stores a cookie in its place. One that replaces a held cookie carries that cookie's creation
    /// time and order, so it takes the same place.
    /// </summary>
    public void Put(JarCookie stored, long expiryTicks)
    {
        var hot = new Hot
        {
            creationTicks = stored.creationTime.Ticks,
            order = stored.order,
            pathLength = stored.path.Length,
            pairLength = stored.name.Length + 1 + stored.value.Length,
            flags = Flags.Domain | (stored.hostOnly ? Flags.HostOnly : Flags.None) | (stored.secure ? Flags.Secure : Flags.None)
                | (stored.path != "/" ? Flags.DeepPath : Flags.None),
        };
        var cold = new Cold { expiryTicks = expiryTicks, path = stored.path, cookie = stored };
        var identity = (stored.name, stored.domain, stored.path);
        var index = IndexFor(hot);
        if (_byIdentity.ContainsKey(identity))
        {
            // Same order keys as the held one: it sits at that very place, under the same domain.
            hot.textStart = _hot[index].textStart;
            hot.domainId = _hot[index].domainId;
            cold.path = _cold[index].path;
            ResizeText(index, _hot[index].pairLength, hot.pairLength);
            _hot[index] = hot;
            _cold[index] = cold;
        }
        else
        {
            SharePath(ref cold, index);
            hot.domainId = UseDomain(stored.hostOnly ? stored.domain : stored.domain[1..]);
            if (_count == _hot.Length)
            {
                Array.Resize(ref _hot, _count * 2);
                Array.Resize(ref _cold, _count * 2);
            }
            hot.textStart = index < _count ? _hot[index].textStart : _textLength;
            Array.Copy(_hot, index, _hot, index + 1, _count - index);
            Array.Copy(_cold, index, _cold, index + 1, _count - index);
            _hot[index] = hot;
            _cold[index] = cold;
            _count++;
            ResizeText(index, -SeparatorLength, hot.pairLength);
        }
        WritePair(stored, _text.AsSpan(hot.textStart));
        _byIdentity[identity] = stored;
        _nextExpiry = Math.Min(_nextExpiry, expiryTicks);
    }

    /// <summary>Removes the cookie of this identity; false when none is held.</summary>
    public bool Remove(string name, string domain, string path)
    {
        if (!_byIdentity.Remove((name, domain, path), out var held))
        {
            return false;
        }
        var index = IndexFor(new Hot { pathLength = held.path.Length, creationTicks = held.creationTime.Ticks, order = held.order });
        _domainUses[_hot[index].domainId]--;
        ResizeText(index, _hot[index].pairLength, -SeparatorLength);
        _count--;
        Array.Copy(_hot, index + 1, _hot, index, _count - index);
        Array.Copy(_cold, index + 1, _cold, index, _count - index);
        _cold[_count] = default;
        return true;
    }

    /// <summary>Drops the cookies expired at <paramref name="nowTicks"/>, if any may be; true when some were.</summary>
    public bool PurgeExpired(long nowTicks)
    {
        if (_nextExpiry > nowTicks)
        {
            return false;
        }
        var kept = 0;
        var textAt = 0;
        var next = long.MaxValue;
        for (var i = 0; i < _count; i++)
        {
            var cold = _cold[i];
            var hot = _hot[i];
            if (cold.expiryTicks <= nowTicks)
            {
                _byIdentity.Remove((cold.cookie.name, cold.cookie.domain, cold.cookie.path));
                _domainUses[hot.domainId]--;
                continue;
            }
            next = Math.Min(next, cold.expiryTicks);
            var length = hot.pairLength + SeparatorLength;
            _text.AsSpan(hot.textStart, length).CopyTo(_text.AsSpan(textAt));
            hot.textStart = textAt;
            textAt += length;
            _hot[kept] = hot;
            _cold[kept++] = cold;
        }
        var removed = _count - kept;
        Array.Clear(_cold, kept, removed);
        _count = kept;
        _textLength = textAt;
        _nextExpiry = next;
        return removed > 0;
    }

    /// <summary>
    /// Appends to <paramref name="runs"/> the cookies a request to this host, path and security
    /// carries (expired cookies must be purged first), in header order, as runs of neighbouring
    /// entries: pairs of first index and index after the last. Adds their number to
    /// <paramref name="hitCount"/> and returns the length of their "name=value" pairs. Host-only
    /// cookies go to their host alone, domain cookies to their domain and the host names under it.
    /// </summary>
    public int Match(string host, bool isHostName, string requestPath, bool secure, ref int[] runs, ref int runLength, ref int hitCount)
    {
        // At most one run for every other entry, and one more.
        var room = runLength + _count + 2;
        if (runs.Length < room)
        {
            Array.Resize(ref runs, Math.Max(runs.Length * 2, room));
        }
        // What excludes a cookie, by its domain: a cookie with none of these flags goes with the
        // request as it is; every rooted request path lies under "/", the path most cookies have.
        var check = (secure ? Flags.None : Flags.Secure) | Flags.DeepPath;
        Span<Flags> excluding = _domainCount <= 64 ? stackalloc Flags[_domainCount] : new Flags[_domainCount];
        for (var d = 0; d < _domainCount; d++)
        {
            var domain = _domains[d];
            var exact = domain == host;
            var under = exact || (isHostName && host.Length > domain.Length && host[host.Length - domain.Length - 1] == '.'
                && host.EndsWith(domain, StringComparison.Ordinal));
            excluding[d] = check | (exact ? Flags.None : Flags.HostOnly) | (under ? Flags.None : Flags.Domain);
        }
        var rooted = requestPath.StartsWith('/');
        var length = 0;
        var hits = 0;
        var at = runLength;
        var runStart = -1;
        string? lastPath = null;
        var lastMatched = false;
        var entries = _hot.AsSpan(0, _count);
        for (var i = 0; i < entries.Length; i++)
        {
            ref var entry = ref entries[i];
            var flags = entry.flags & excluding[entry.domainId];
            var sent = true;
            if (flags != Flags.None || !rooted)
            {
                if ((flags & ~Flags.DeepPath) != Flags.None)
                {
                    sent = false;
                }
                else
                {
                    var path = _cold[i].path;
                    if (!ReferenceEquals(path, lastPath))
                    {
                        lastPath = path;
                        lastMatched = CookieRules.PathMatches(requestPath, path);
                    }
                    sent = lastMatched;
                }
            }
            if (sent)
            {
                if (runStart < 0)
                {
                    runStart = i;
                }
                hits++;
                length += entry.pairLength;
            }
            else if (runStart >= 0)
            {
                runs[at] = runStart;
                runs[at + 1] = i;
                at += 2;
                runStart = -1;
            }
        }
        if (runStart >= 0)
        {
            runs[at] = runStart;
            runs[at + 1] = entries.Length;
            at += 2;
        }
        runLength = at;
        hitCount += hits;
        return length;
    }

    /// <summary>The slot of a domain in the domain table, counting one more cookie under it.</summary>
    private int UseDomain(string domain)
    {
        var free = -1;
        for (var d = 0; d < _domainCount; d++)
        {
            if (_domains[d] == domain)
            {
                _domainUses[d]++;
                return d;
            }
            if (free < 0 && _domainUses[d] == 0)
            {
                free = d;
            }
        }
        if (free < 0)
        {
            if (_domainCount == _domains.Length)
            {
                Array.Resize(ref _domains, _domainCount * 2);
                Array.Resize(ref _domainUses, _domainCount * 2);
            }
            free = _domainCount++;
        }
        _domains[free] = domain;
        _domainUses[free] = 1;
        return free;
    }

    /// <summary>Where an entry goes to keep header order (for a held one: where it is).</summary>
    private int IndexFor(in Hot entry)
    {
        int low = 0, high = _count;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (SendsBefore(_hot[middle], entry))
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

    /// <summary>
    /// Makes room for the piece of the entry at <paramref name="index"/> (whose text begins at its
    /// textStart) to change from a pair of <paramref name="oldPair"/> characters to one of
    /// <paramref name="newPair"/>, "-2" standing for no piece at all; moves the later pieces.
    /// </summary>
    private void ResizeText(int index, int oldPair, int newPair)
    {
        var delta = newPair - oldPair;
        if (delta == 0)
        {
            return;
        }
        var start = _hot[index].textStart;
        var oldEnd = start + oldPair + SeparatorLength;
        if (_textLength + delta > _text.Length)
        {
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + delta));
        }
        Array.Copy(_text, oldEnd, _text, oldEnd + delta, _textLength - oldEnd);
        _textLength += delta;
        // Only the pieces after this one moved; a new piece was placed before the entries shifted.
        for (var i = index + 1; i < _count; i++)
        {
            _hot[i].textStart += delta;
        }
    }

    private static void WritePair(JarCookie cookie, Span<char> at)
    {
        cookie.name.CopyTo(at);
        at[cookie.name.Length] = '=';
        cookie.value.CopyTo(at[(cookie.name.Length + 1)..]);
        at[cookie.name.Length + 1 + cookie.value.Length] = ';';
        at[cookie.name.Length + 2 + cookie.value.Length] = ' ';
    }

    /// <summary>Takes the path string of a neighbour with the same path, so matching can compare references.</summary>
    private void SharePath(ref Cold entry, int index)
    {
        if (index > 0 && _cold[index - 1].path == entry.path)
        {
            entry.path = _cold[index - 1].path;
        }
        else if (index < _count && _cold[index].path == entry.path)
        {
            entry.path = _cold[index].path;
        }
    }
}
