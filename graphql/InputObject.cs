using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Modules.GraphQL;

/// <summary>
/// A value of the caller's own type sent as a GraphQL input object: its public readable instance
/// properties (indexers left out), then its public instance fields, each in declaration order,
/// read when the value is written. The members are those of the type the value is given as, which
/// the annotation keeps in the trimmed build; an object passed without this wrapper has no GraphQL
/// form, since its members may not be there to read.
/// </summary>
public sealed class InputObject
{
    private readonly MemberInfo[] _members;

    private InputObject(object value, MemberInfo[] members)
    {
        this.value = value;
        _members = members;
    }

    /// <summary>The wrapped value.</summary>
    public object value { get; }

    /// <summary>Wraps <paramref name="value"/> with the members of <typeparamref name="T"/>.</summary>
    public static InputObject From<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicFields)] T>(T value)
        where T : notnull
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = typeof(T);
        var members = GraphQLValues.InDeclarationOrder(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0))
            .Cast<MemberInfo>()
            .Concat(GraphQLValues.InDeclarationOrder(type.GetFields(BindingFlags.Public | BindingFlags.Instance)))
            .ToArray();
        return new InputObject(value, members);
    }

    /// <summary>The members' names and current values; a member whose reading fails is refused with an <see cref="ArgumentException"/>.</summary>
    internal List<KeyValuePair<string, object?>> Members()
    {
        var type = value.GetType();
        if (_members.Length == 0)
        {
            throw new ArgumentException($"A value of type {type.FullName} has no GraphQL form: it has no public properties or fields");
        }
        var read = new List<KeyValuePair<string, object?>>(_members.Length);
        foreach (var member in _members)
        {
            try
            {
                read.Add(new(member.Name, member is PropertyInfo property ? property.GetValue(value) : ((FieldInfo)member).GetValue(value)));
            }
            catch (TargetInvocationException e)
            {
                throw new ArgumentException($"Reading {type.Name}.{member.Name} failed: {e.InnerException?.Message}", e.InnerException);
            }
        }
        return read;
    }
}
