namespace Modules;

/// <summary>The end of a service's initialisation: <paramref name="error"/> is null on success, a readable reason otherwise.</summary>
public delegate void InitDoneEventHandler(Service sender, bool success, string? error);
