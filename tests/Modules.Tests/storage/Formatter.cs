using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace BriskWrapper.Tests;

/// <summary>The platform's binary formatter, the reference that our record files must agree with.</summary>
#pragma warning disable SYSLIB0011, SYSLIB0050
public static class Formatter
{
    public static byte[] Serialize(object graph, SerializationBinder? binder = null)
    {
        using var memory = new MemoryStream();
        new BinaryFormatter { Binder = binder }.Serialize(memory, graph);
        return memory.ToArray();
    }

    public static object Deserialize(byte[] bytes)
    {
        using var memory = new MemoryStream(bytes);
        return new BinaryFormatter().Deserialize(memory);
    }

    /// <summary>Writes objects of one class under the name of another, to fake a changed or foreign record.</summary>
    public sealed class Rename(Type from, Type to) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (serializedType == from)
            {
                assemblyName = to.Assembly.FullName;
                typeName = to.FullName;
                return;
            }
            assemblyName = null;
            typeName = null;
        }

        public override Type? BindToType(string assemblyName, string typeName) => null;
    }
}
