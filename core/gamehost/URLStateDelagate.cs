namespace BriskWrapperCore;

/// <summary>A route's handler, called with the URL that matched.</summary>
public delegate void URLStateDelagate(string url);
