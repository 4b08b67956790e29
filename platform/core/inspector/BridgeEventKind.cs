namespace BriskWrapper.Platform.Inspector;

/// <summary>What part of the conversation between the web game and the client an event belongs to; the inspector filters by it.</summary>
public enum BridgeEventKind
{
    /// <summary>A page of the web view started, finished or failed loading.</summary>
    Page,

    /// <summary>The web view stopped a navigation and handed its URL over.</summary>
    Hook,

    /// <summary>The router matched a route for a URL, or found none.</summary>
    Route,

    /// <summary>A route's handler started, finished or failed, with its outcome.</summary>
    Handler,

    /// <summary>A native screen or dialog came up.</summary>
    Screen,

    /// <summary>A request to the game site's API and its answer.</summary>
    Api,

    /// <summary>Cookies handed between the client's jar, the web view and the site.</summary>
    Cookie,

    /// <summary>A call into a simulated platform SDK, or its result.</summary>
    Sdk,
}
