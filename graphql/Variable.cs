namespace Modules.GraphQL;

/// <summary>
/// A value passed beside the query text instead of inside it: used as an argument (or inside an
/// argument's list or input object) it renders as $name, and a request made by
/// <see cref="GraphQLClient.CreateRequestWithVariables"/> declares it with <see cref="type"/> and
/// sends <see cref="value"/> in the body's "variables". Its value needs no escaping.
/// </summary>
public sealed class Variable
{
    public Variable(string name, string type, object? value)
    {
        if (!GraphQLValues.IsName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a GraphQL name", nameof(name));
        }
        if (!IsTypeReference(type))
        {
            throw new ArgumentException($"\"{type}\" is not a GraphQL type such as Int!, String or [ID!]!", nameof(type));
        }
        this.name = name;
        this.type = type;
        this.value = value;
    }

    /// <summary>The variable's name, without the $.</summary>
    public string name { get; }

    /// <summary>Its GraphQL type as written in the operation's declaration, for example "Int!" or "[String!]".</summary>
    public string type { get; }

    /// <summary>The value sent; rendered to JSON by the same rules as an inline value.</summary>
    public object? value { get; }

    public override string ToString() => "$" + name;

    /// <summary>Type := Name "!"? | "[" Type "]" "!"?, with no blanks, so the declaration cannot carry other text.</summary>
    private static bool IsTypeReference(string? type)
    {
        if (string.IsNullOrEmpty(type))
        {
            return false;
        }
        var inner = type.EndsWith('!') ? type[..^1] : type;
        if (inner.StartsWith('[') && inner.EndsWith(']'))
        {
            return IsTypeReference(inner[1..^1]);
        }
        return GraphQLValues.IsName(inner);
    }
}
