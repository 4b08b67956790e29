using BriskWrapper.Platform;

namespace Modules.GraphQL;

/// <summary>Base of the library's GraphQL users: all of them share one client per client run.</summary>
public abstract class GraphApi
{
    private static Shared shared => ClientRun.current.Get(() => new Shared());

    /// <summary>The run's client, created by the first <see cref="GraphApi"/> built while the settings load.</summary>
    public static GraphQLClient? sharedClient => shared.client;

    protected GraphApi()
    {
        var held = shared;
        lock (held)
        {
            if (held.client is not null)
            {
                return;
            }
            var settings = BackendSettings.instance;
            if (settings is null)
            {
                Log.Error("The shared GraphQL client could not be created");
                return;
            }
            held.client = new GraphQLClient(settings.releaseBuildUrl);
        }
    }

    /// <summary>The shared client, or null when the settings could not be loaded.</summary>
    public GraphQLClient? client => sharedClient;

    /// <summary>The run's shared client, disposed with the run.</summary>
    private sealed class Shared : IDisposable
    {
        public GraphQLClient? client;

        public void Dispose() => client?.Dispose();
    }
}
