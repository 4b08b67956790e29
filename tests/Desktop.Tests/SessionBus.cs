using System.Diagnostics;

namespace BriskWrapper.Tests.Desktop;

/// <summary>
/// A private session bus: a real dbus-daemon on a socket in a temporary folder, ended on dispose.
/// Its configuration names no service folders, so no notification daemon installed on the machine
/// is started on demand: the only services on it are the test's own.
/// </summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    public SessionBus()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bw-bus-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_folder);
        var start = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var config = Path.Combine(_folder, "session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        foreach (var arg in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" })
        {
            start.ArgumentList.Add(arg);
        }
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon could not be started (Debian package dbus)");
        address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
    }

    public string address { get; }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
