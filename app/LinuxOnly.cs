// The client is a Linux desktop program: its single-instance socket, desktop opener and
// notifications are the freedesktop ones.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
