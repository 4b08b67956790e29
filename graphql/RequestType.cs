namespace Modules.GraphQL;

/// <summary>The kind of a GraphQL operation; the names are written into the query text.</summary>
public enum RequestType
{
    query = 0,
    mutation = 1,
    subscription = 2,
}
