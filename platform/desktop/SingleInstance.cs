using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskWrapper.Platform.Desktop;

/// <summary>
/// One client per data folder. The first start holds a lock file and listens on a Unix socket
/// (mode 0600, in $XDG_RUNTIME_DIR when set, else in the data folder); a later start with the same
/// data folder finds the lock taken, hands its link over the socket and is told to exit. A socket
/// left by a crashed client has no lock holder, so the next start removes it and listens anew.
/// Only a peer of this user is heard. Handed-over links are raised on the listener's thread.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class SingleInstance : IDisposable
{
    /// <summary>Longest message a peer may send.</summary>
    public const int maxMessageBytes = 8 * 1024;

    private const string Acknowledgement = "ok";
    private static readonly TimeSpan _peerTimeout = TimeSpan.FromSeconds(3);

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string?> _received;
    private readonly uint _uid = Libc.GetUid();
    private int _disposed;

    private SingleInstance(string socketPath, FileStream lockFile, Socket listener, Action<string?> received)
    {
        this.socketPath = socketPath;
        _lock = lockFile;
        _listener = listener;
        _received = received;
        Task.Run(AcceptLoop).LogFailure("[INSTANCE] Listening for hand-overs stopped");
    }

    public string socketPath { get; }

    public string lockPath => socketPath + ".lock";

    /// <summary>
    /// The socket of the client of <paramref name="dataDirectory"/>: named after a hash of the folder
    /// in the runtime directory, so that two data folders are two instances; the folder itself when
    /// no runtime directory is given.
    /// </summary>
    public static string SocketPathFor(string dataDirectory, string? runtimeDirectory)
    {
        if (!string.IsNullOrEmpty(runtimeDirectory) && Path.IsPathRooted(runtimeDirectory) && Directory.Exists(runtimeDirectory))
        {
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory)));
            return Path.Combine(runtimeDirectory, "briskwrapper-" + Convert.ToHexStringLower(hash)[..16] + ".sock");
        }
        return Path.Combine(dataDirectory, "instance.sock");
    }

    /// <summary>
    /// Becomes the instance of <paramref name="socketPath"/>, or returns null when another client
    /// holds it. Throws <see cref="IOException"/> or <see cref="SocketException"/> when neither
    /// the lock nor the socket can be had.
    /// </summary>
    public static SingleInstance? TryListen(string socketPath, Action<string?> received) =>
        TryClaim(socketPath) is { } claim ? Listen(claim, received) : null;

    /// <summary>
    /// Takes the lock of <paramref name="socketPath"/>'s client, or returns null when another
    /// client holds it: what decides whether this start is the instance, without the socket, which
    /// <see cref="Listen"/> opens after (a later start waits for it meanwhile). Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the lock cannot be had.
    /// </summary>
    public static Claim? TryClaim(string socketPath)
    {
        var lockPath = socketPath + ".lock";
        try
        {
            // .NET holds an exclusive flock on a file opened without sharing: the lock lives as long as this client.
            return new Claim(socketPath, new FileStream(lockPath, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }));
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
    }

    /// <summary>
    /// Listens for later starts on the claimed socket. When the socket cannot be had the claim is
    /// given up (its lock file removed, so later starts run on their own) and the error is thrown:
    /// <see cref="IOException"/>, <see cref="SocketException"/> or <see cref="ArgumentException"/>.
    /// </summary>
    public static SingleInstance Listen(Claim claim, Action<string?> received)
    {
        var lockFile = claim.Take();
        var socketPath = claim.socketPath;
        try
        {
            if (File.Exists(socketPath))
            {
                Log.Info("[INSTANCE] Taking over the socket left by an earlier client: " + socketPath);
                File.Delete(socketPath);
            }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                listener.Listen(8);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            Log.Info("[INSTANCE] Listening for later starts on " + socketPath);
            return new SingleInstance(socketPath, lockFile, listener, received);
        }
        catch
        {
            lockFile.Dispose();
            TryDelete(socketPath + ".lock");
            throw;
        }
    }

    /// <summary>
    /// Hands <paramref name="link"/> (or none) to the client listening on <paramref name="socketPath"/>;
    /// true once it confirmed. Retries while that client may still be opening its socket.
    /// </summary>
    public static bool TryHandOver(string socketPath, string? link, TimeSpan wait)
    {
        var time = ClientRun.current.time;
        var since = time.GetTimestamp();
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.ReceiveTimeout = socket.SendTimeout = (int)_peerTimeout.TotalMilliseconds;
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                var message = JsonSerializer.SerializeToUtf8Bytes(new HandOver { link = link }, HandOverJson.Default.HandOver);
                socket.Send([.. message, (byte)'\n']);
                socket.Shutdown(SocketShutdown.Send);
                var answer = ReadLine(socket, 64);
                return answer == Acknowledgement;
            }
            catch (SocketException) when (time.GetElapsedTime(since) < wait)
            {
                BlockingWaits.Pause(TimeSpan.FromMilliseconds(100));
            }
            catch (SocketException e)
            {
                Log.Warning("[INSTANCE] The running client did not take the hand-over: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Stops listening and removes the socket and the lock file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _stop.Cancel();
        _listener.Dispose();
        TryDelete(socketPath);
        TryDelete(lockPath);
        _lock.Dispose();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try
            {
                peer = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            Task.Run(() => Serve(peer)).LogFailure("[INSTANCE] Serving a hand-over failed", LogSeverity.Warning);
        }
    }

    private void Serve(Socket peer)
    {
        using (peer)
        {
            try
            {
                peer.ReceiveTimeout = peer.SendTimeout = (int)_peerTimeout.TotalMilliseconds;
                if (PeerUid(peer) is not { } uid || uid != _uid)
                {
                    Log.Warning("[INSTANCE] Ignored a hand-over from another user");
                    return;
                }
                var line = ReadLine(peer, maxMessageBytes);
                if (line is null)
                {
                    Log.Warning("[INSTANCE] Ignored a hand-over that was too long or not ended");
                    return;
                }
                var message = JsonSerializer.Deserialize(line, HandOverJson.Default.HandOver);
                peer.Send(Encoding.ASCII.GetBytes(Acknowledgement + "\n"));
                _received(message?.link);
            }
            catch (Exception e) when (e is SocketException or JsonException or IOException)
            {
                Log.Warning("[INSTANCE] Ignored a broken hand-over: " + e.Message);
            }
        }
    }

    /// <summary>The user id of the process at the other end (SO_PEERCRED: pid, uid, gid).</summary>
    private static uint? PeerUid(Socket peer)
    {
        Span<byte> credentials = stackalloc byte[12];
        var length = peer.GetRawSocketOption(Libc.solSocket, Libc.soPeerCred, credentials);
        return length >= 8 ? BitConverter.ToUInt32(credentials[4..8]) : null;
    }

    /// <summary>Reads up to a newline or the end of the stream; null when more than <paramref name="limit"/> bytes come.</summary>
    private static string? ReadLine(Socket socket, int limit)
    {
        var buffer = new byte[limit + 1];
        var length = 0;
        while (length <= limit)
        {
            var read = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0)
            {
                break;
            }
            var end = Array.IndexOf(buffer, (byte)'\n', length, read);
            length += read;
            if (end >= 0)
            {
                return Encoding.UTF8.GetString(buffer, 0, end);
            }
        }
        return length <= limit ? Encoding.UTF8.GetString(buffer, 0, length) : null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The lock of one data folder's client, taken before its socket listens; disposing an unused claim gives the lock up.</summary>
    public sealed class Claim : IDisposable
    {
        private FileStream? _lock;

        internal Claim(string socketPath, FileStream lockFile)
        {
            this.socketPath = socketPath;
            _lock = lockFile;
        }

        public string socketPath { get; }

        internal FileStream Take() => Interlocked.Exchange(ref _lock, null) ?? throw new InvalidOperationException("The claim has been used or given up");

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _lock, null) is { } held)
            {
                held.Dispose();
                TryDelete(socketPath + ".lock");
            }
        }
    }

    private sealed class HandOver
    {
        public string? link { get; set; }
    }

    [JsonSerializable(typeof(HandOver))]
    private sealed partial class HandOverJson : JsonSerializerContext;
}
