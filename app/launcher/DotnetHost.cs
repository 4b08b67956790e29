using System.Runtime.InteropServices;

namespace BriskWrapper.App;

/// <summary>The "dotnet" host that runs this process, for starting the demo site's assembly with it.</summary>
public static class DotnetHost
{
    private static string? _path;

    public static string path => _path ??= Find();

    private static string Find()
    {
        // Run as "dotnet briskwrapper.dll": the host is this very process.
        if (Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath && File.Exists(hostPath))
        {
            return hostPath;
        }
        // The runtime lies in <root>/shared/Microsoft.NETCore.App/<version>/; the host in <root>.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var beside = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(beside) ? beside : "dotnet";
    }
}
