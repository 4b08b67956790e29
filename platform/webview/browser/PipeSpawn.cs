using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Starts a program with two pipes on its file descriptors 3 (it reads) and 4 (it writes), as the
/// browser's DevTools pipe expects: .NET's Process can pass only 0 to 2, so this spawns through
/// libc's posix_spawn with file actions. Standard input and output are /dev/null, standard error
/// is a pipe of its own. The child starts with default signal handling and an empty signal mask,
/// not the runtime's. Every descriptor of ours is close-on-exec, so the child gets only these.
/// </summary>
internal static unsafe class PipeSpawn
{
    private const int OCloexec = 0x80000;
    private const int FDupfdCloexec = 1030;
    private const int PosixSpawnSetsigdef = 0x04;
    private const int PosixSpawnSetsigmask = 0x08;
    private const int Eintr = 4;
    private const int Enoent = 2;
    private const int Eacces = 13;

    // Larger than glibc's structures (80 and 336 bytes; sigset_t 128), so layout changes cannot overrun.
    private const int FileActionsSize = 256;
    private const int AttrSize = 1024;
    private const int SigsetSize = 256;

    /// <summary>The started child: its pid and our ends of its three pipes.</summary>
    public sealed record Child(int pid, SafeFileHandle toChild, SafeFileHandle fromChild, SafeFileHandle stderr);

    /// <summary>
    /// Spawns <paramref name="program"/> with this process's environment, changed by
    /// <paramref name="environment"/>; a program that cannot be run throws <see cref="FileNotFoundException"/>.
    /// </summary>
    public static Child Spawn(string program, IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var (commandRead, commandWrite) = Pipe();
        var (replyRead, replyWrite) = Pipe();
        var (errorRead, errorWrite) = Pipe();
        var ours = new[] { commandWrite, replyRead, errorRead };
        var theirs = new[] { commandRead, replyWrite, errorWrite };
        var strings = new List<IntPtr>();
        var actions = Marshal.AllocHGlobal(FileActionsSize);
        var attr = Marshal.AllocHGlobal(AttrSize);
        var signals = Marshal.AllocHGlobal(SigsetSize);
        var actionsReady = false;
        var attrReady = false;
        try
        {
            Check(posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            actionsReady = true;
            Check(posix_spawn_file_actions_addopen(actions, 0, Utf8(strings, "/dev/null"), 0, 0), "addopen stdin");
            Check(posix_spawn_file_actions_addopen(actions, 1, Utf8(strings, "/dev/null"), 1, 0), "addopen stdout");
            Check(posix_spawn_file_actions_adddup2(actions, errorWrite, 2), "adddup2 stderr");
            Check(posix_spawn_file_actions_adddup2(actions, commandRead, 3), "adddup2 3");
            Check(posix_spawn_file_actions_adddup2(actions, replyWrite, 4), "adddup2 4");

            Check(posix_spawnattr_init(attr), "posix_spawnattr_init");
            attrReady = true;
            Check(posix_spawnattr_setflags(attr, PosixSpawnSetsigdef | PosixSpawnSetsigmask), "posix_spawnattr_setflags");
            sigfillset(signals);
            Check(posix_spawnattr_setsigdefault(attr, signals), "posix_spawnattr_setsigdefault");
            sigemptyset(signals);
            Check(posix_spawnattr_setsigmask(attr, signals), "posix_spawnattr_setsigmask");

            var argv = NullTerminated(strings, [program, .. arguments]);
            var variables = Environment.GetEnvironmentVariables()
                .Cast<System.Collections.DictionaryEntry>()
                .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "", StringComparer.Ordinal);
            foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            {
                variables[name] = value;
            }
            var envp = NullTerminated(strings, variables.Select(e => $"{e.Key}={e.Value}").ToArray());
            int pid;
            var error = posix_spawnp(&pid, Utf8(strings, program), actions, attr, argv, envp);
            if (error is Enoent or Eacces)
            {
                throw new FileNotFoundException($"{program} cannot be run ({Marshal.GetPInvokeErrorMessage(error)})", program);
            }
            Check(error, "posix_spawnp");
            return new Child(pid, Handle(commandWrite), Handle(replyRead), Handle(errorRead));
        }
        catch
        {
            foreach (var fd in ours)
            {
                close(fd);
            }
            throw;
        }
        finally
        {
            // The child has its copies (or there is no child): our copies of its ends must go, or
            // the browser's end of the reply pipe would never read as closed.
            foreach (var fd in theirs)
            {
                close(fd);
            }
            if (actionsReady)
            {
                posix_spawn_file_actions_destroy(actions);
            }
            if (attrReady)
            {
                posix_spawnattr_destroy(attr);
            }
            Marshal.FreeHGlobal(actions);
            Marshal.FreeHGlobal(attr);
            Marshal.FreeHGlobal(signals);
            foreach (var s in strings)
            {
                Marshal.FreeCoTaskMem(s);
            }
        }
    }

    /// <summary>
    /// Waits for the child to end and reaps it (the runtime reaps only the children it started):
    /// its exit code, or 128 plus the signal that ended it. Blocks; run it on a thread of its own.
    /// </summary>
    public static int WaitForExit(int pid)
    {
        while (true)
        {
            int status;
            var result = waitpid(pid, &status, 0);
            if (result == pid)
            {
                var signal = status & 0x7f;
                return signal == 0 ? (status >> 8) & 0xff : 128 + signal;
            }
            if (result < 0 && Marshal.GetLastPInvokeError() != Eintr)
            {
                return -1;
            }
        }
    }

    private static SafeFileHandle Handle(int fd) => new((IntPtr)fd, ownsHandle: true);

    /// <summary>A close-on-exec pipe whose ends lie above 4, so that placing the child's ends on 3 and 4 cannot overwrite one another.</summary>
    private static (int read, int write) Pipe()
    {
        var fds = stackalloc int[2];
        if (pipe2(fds, OCloexec) != 0)
        {
            throw new IOException("pipe2 failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        return (Above4(fds[0]), Above4(fds[1]));
    }

    private static int Above4(int fd)
    {
        if (fd > 4)
        {
            return fd;
        }
        var moved = fcntl(fd, FDupfdCloexec, 5);
        close(fd);
        if (moved < 0)
        {
            throw new IOException("fcntl failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        return moved;
    }

    private static void Check(int error, string what)
    {
        if (error != 0)
        {
            throw new IOException($"{what} failed: {Marshal.GetPInvokeErrorMessage(error)}");
        }
    }

    private static IntPtr Utf8(List<IntPtr> keep, string text)
    {
        var pointer = Marshal.StringToCoTaskMemUTF8(text);
        keep.Add(pointer);
        return pointer;
    }

    private static IntPtr* NullTerminated(List<IntPtr> keep, IReadOnlyList<string> texts)
    {
        var array = Marshal.AllocCoTaskMem(IntPtr.Size * (texts.Count + 1));
        keep.Add(array);
        var pointers = (IntPtr*)array;
        for (var i = 0; i < texts.Count; i++)
        {
            pointers[i] = Utf8(keep, texts[i]);
        }
        pointers[texts.Count] = IntPtr.Zero;
        return pointers;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe2(int* fds, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fcntl(int fd, int command, int argument);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int waitpid(int pid, int* status, int options);

    [DllImport("libc")]
    private static extern int sigfillset(IntPtr set);

    [DllImport("libc")]
    private static extern int sigemptyset(IntPtr set);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_init(IntPtr actions);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_destroy(IntPtr actions);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_adddup2(IntPtr actions, int fd, int newFd);

    [DllImport("libc")]
    private static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd, IntPtr path, int flags, int mode);

    [DllImport("libc")]
    private static extern int posix_spawnattr_init(IntPtr attr);

    [DllImport("libc")]
    private static extern int posix_spawnattr_destroy(IntPtr attr);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setflags(IntPtr attr, short flags);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setsigdefault(IntPtr attr, IntPtr signals);

    [DllImport("libc")]
    private static extern int posix_spawnattr_setsigmask(IntPtr attr, IntPtr signals);

    [DllImport("libc")]
    private static extern int posix_spawnp(int* pid, IntPtr file, IntPtr actions, IntPtr attr, IntPtr* argv, IntPtr* envp);
}
