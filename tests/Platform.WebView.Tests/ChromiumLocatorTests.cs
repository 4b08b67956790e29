/*
 * Checks where ChromiumLocator looks for the browser and in which order, using small fake files in
 * a temporary folder. Binary lays down an executable file and returns its path, and the tests
 * compare that path with what Find returns. xunit makes a new instance for each test, so each has
 * its own folder, removed through Dispose.
 */
using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>Finding the browser binary itself, not a wrapper, from a fake file tree.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ChromiumLocatorTests : IDisposable
{
    private readonly TempFolder _root = new();

    /// <summary>
    /// The default content begins with the signature of a Linux executable, which sets it apart
    /// from the shell script used below. The execute permission is set as well, since a file
    /// without it is refused.
    /// </summary>
    private string Binary(string relative, string content = "\u007fELF")
    {
        var path = Path.Combine(_root.path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void ExplicitThenSettingThenDefaultThenPath()
    {
        var given = Binary("given/chromium");
        var setting = Binary("setting/chromium");
        var standard = Binary("lib/chromium/chromium");
        var onPath = Binary("bin/chromium");
        var bin = Path.GetDirectoryName(onPath)!;
        // Each call takes away the candidate that won before, so the next in rank must win. An
        // empty setting counts as none, and missing files or PATH folders are passed over.
        ChromiumLocator.Find(given, setting, standard, bin).ShouldBe(given);
        ChromiumLocator.Find(null, setting, standard, bin).ShouldBe(setting);
        ChromiumLocator.Find(null, "", standard, bin).ShouldBe(standard);
        ChromiumLocator.Find(null, _root.File("missing"), _root.File("absent"), "/nowhere:" + bin).ShouldBe(onPath);
        ChromiumLocator.Find(null, null, _root.File("absent"), "/nowhere").ShouldBeNull();
    }

    [Fact]
    public void WrapperScriptOnPathLeadsToTheBinaryBesideIt()
    {
        var real = Binary("usr/lib/chromium/chromium");
        // The script names an absolute path outside the temporary folder, while the expected
        // result lies inside it, so the binary has to be found from the wrapper's own place.
        Binary("usr/bin/chromium", "#!/bin/sh\nexec /usr/lib/chromium/chromium \"$@\"\n");
        Directory.CreateDirectory(_root.File("links"));
        File.CreateSymbolicLink(_root.File("links/chromium"), _root.File("usr/bin/chromium"));
        ChromiumLocator.Find(null, null, _root.File("absent"), _root.File("links")).ShouldBe(real);
    }

    [Fact]
    public void NonExecutableFileIsNoBrowser()
    {
        // A newly written file has no execute permission, which is the only thing this case needs.
        var plain = _root.File("plain");
        File.WriteAllText(plain, "x");
        ChromiumLocator.Find(plain, null, _root.File("absent"), "").ShouldBeNull();
        Should.Throw<ChromiumNotFoundException>(() => ChromiumLocator.Locate(plain)).Message.ShouldContain("apt-get install chromium");
    }

    public void Dispose() => _root.Dispose();
}
