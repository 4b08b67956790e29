using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>Base of the library's GraphQL users: all of them share one client per process.</summary>
public abstract class GraphApi
{
    private static readonly object _gate = new();

    /// <summary>The process's client, created by the first <see cref="GraphApi"/> built while the settings load.</summary>
    public static GraphQLClient? sharedClient { get; private set; }

    protected GraphApi()
    {
        lock (_gate)
        {
            if (sharedClient is not null)
            {
                return;
            }
            var settings = BackendSettings.instance;
            if (settings is null)
            {
                Log.Error("The shared GraphQL client could not be created");
                return;
            }
            sharedClient = new GraphQLClient(settings.releaseBuildUrl);
        }
    }

    /// <summary>The shared client, or null when the settings could not be loaded.</summary>
    public GraphQLClient? client => sharedClient;
}
