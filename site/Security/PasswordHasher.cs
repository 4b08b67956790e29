using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace BriskWrapper.Site.Security;

/// <summary>
/// Salted slow password hashes: PBKDF2 with SHA-256, stored as
/// "pbkdf2-sha256$iterations$salt$hash" (base64), so a later change of the iteration count
/// keeps old hashes verifiable.
/// </summary>
public static class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
        {
            return false;
        }
        byte[] salt;
        byte[] expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>
    /// A few threads of its own that do the slow hashing for the request handlers, so that a
    /// burst of sign-ins waits here in a bounded queue instead of holding the thread pool's
    /// threads (which every other request needs) for the length of each hash.
    /// </summary>
    public sealed class Pool : IDisposable
    {
        private readonly Channel<Job> _jobs;
        private readonly Thread[] _threads;

        /// <param name="threads">Hashes computed at once; the CPU they may take from the rest of the site.</param>
        /// <param name="queue">Hashes waiting at most; beyond it callers wait (asynchronously) to enqueue.</param>
        public Pool(int threads, int queue = 1024)
        {
            _jobs = Channel.CreateBounded<Job>(new BoundedChannelOptions(queue) { SingleWriter = false, SingleReader = false, FullMode = BoundedChannelFullMode.Wait });
            _threads = Enumerable.Range(0, Math.Max(1, threads)).Select(i => new Thread(Work) { IsBackground = true, Name = "password hashing " + i }).ToArray();
            foreach (var t in _threads)
            {
                t.Start();
            }
        }

        public int threads => _threads.Length;

        public Task<bool> VerifyAsync(string password, string? stored) => Run(() => Verify(password, stored));

        public Task<string> HashAsync(string password, int iterations) => Run(() => Hash(password, iterations));

        public void Dispose()
        {
            _jobs.Writer.TryComplete();
            foreach (var t in _threads)
            {
                t.Join(TimeSpan.FromSeconds(10));
            }
        }

        private async Task<T> Run<T>(Func<T> work)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            await _jobs.Writer.WriteAsync(new Job(() =>
            {
                try
                {
                    done.TrySetResult(work());
                }
                catch (Exception e)
                {
                    done.TrySetException(e);
                }
            })).ConfigureAwait(false);
            return await done.Task.ConfigureAwait(false);
        }

        private void Work()
        {
            var reader = _jobs.Reader;
            // Blocking here is the point: these threads are the pool's own, not the thread pool's.
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out var job))
                {
                    job.run();
                }
            }
        }

        private readonly record struct Job(Action run);
    }
}
