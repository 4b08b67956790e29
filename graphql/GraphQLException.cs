namespace Modules.GraphQL;

/// <summary>Raised for a GraphQL answer that carries errors or no data.</summary>
public sealed class GraphQLException : Exception
{
    public GraphQLException(string message) : base(message)
    {
    }

    public GraphQLException(string message, Exception inner) : base(message, inner)
    {
    }
}
