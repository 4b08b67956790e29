namespace Modules;

/// <summary>The game server's codes of the client platforms.</summary>
public enum Platform
{
    iOS = 3,
    Android = 4,
}
