using System.Buffers.Binary;
using System.Text;

namespace BriskWrapper.TestSupport;

/// <summary>
/// Damaged copies of a stored record file: every truncation, every byte changed to a few values,
/// every 32-bit position overwritten with lengths that claim too much, and the targeted faults
/// that were found in the field (a text length of -1, an array claiming a huge number of slots
/// that a run of nulls seems to fill).
/// </summary>
public static class RecordMutations
{
    /// <summary>Lengths and counts that claim more than any file holds, or nothing sensible.</summary>
    public static readonly int[] claims = [-1, int.MinValue, 0x7FFFFFC7, 100_000_000, 65_536];

    public static IEnumerable<(string what, byte[] bytes)> All(byte[] record)
    {
        for (var n = 0; n < record.Length; n++)
        {
            yield return ("cut at " + n, record[..n]);
        }
        foreach (var value in new byte[] { 0x00, 0x01, 0x7F, 0x80, 0xFF })
        {
            for (var at = 0; at < record.Length; at++)
            {
                if (record[at] != value)
                {
                    var copy = (byte[])record.Clone();
                    copy[at] = value;
                    yield return ($"byte {at} = 0x{value:X2}", copy);
                }
            }
        }
        foreach (var claim in claims)
        {
            for (var at = 0; at + 4 <= record.Length; at++)
            {
                var copy = (byte[])record.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), claim);
                yield return ($"int at {at} = {claim}", copy);
            }
        }
    }

    /// <summary>The record with the length prefix of the (first) inline <paramref name="text"/> replaced by <paramref name="prefix"/>.</summary>
    public static byte[] WithTextLength(byte[] record, string text, byte[] prefix)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length > 127)
        {
            throw new ArgumentException("Only texts with a one-byte length prefix", nameof(text));
        }
        byte[] needle = [(byte)utf8.Length, .. utf8];
        var at = record.AsSpan().IndexOf(needle);
        if (at < 0)
        {
            throw new ArgumentException($"'{text}' is not in the record", nameof(text));
        }
        return [.. record[..at], .. prefix, .. record[(at + 1)..]];
    }

    /// <summary>A 7-bit encoded length of -1, as a damaged file carries it.</summary>
    public static readonly byte[] minusOne = [0xFF, 0xFF, 0xFF, 0xFF, 0x0F];

    /// <summary>
    /// The record with its first array of objects (a BinaryArray record) claiming
    /// <paramref name="slots"/> slots, the extra ones filled by one run of nulls placed before its
    /// elements, so that the decoder finds the stream consistent.
    /// </summary>
    public static byte[] WithArraySlots(byte[] record, int slots)
    {
        for (var at = 0; at + 14 <= record.Length; at++)
        {
            // BinaryArray (7), object id, single-dimensional (0), rank 1, then the length.
            if (record[at] != 7 || record[at + 5] != 0 || BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(at + 6)) != 1)
            {
                continue;
            }
            var length = BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(at + 10));
            if (length < 0 || length > slots)
            {
                continue;
            }
            var copy = (byte[])record.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at + 10), slots);
            var elements = SkipTypeInfo(copy, at + 14);
            var nulls = new byte[5];
            nulls[0] = 14; // ObjectNullMultiple
            BinaryPrimitives.WriteInt32LittleEndian(nulls.AsSpan(1), slots - length);
            return [.. copy[..elements], .. nulls, .. copy[elements..]];
        }
        throw new ArgumentException("The record holds no array of objects", nameof(record));
    }

    private static int SkipTypeInfo(byte[] record, int at)
    {
        var binaryType = record[at++];
        switch (binaryType)
        {
            case 0 or 7: // primitive or primitive array: the primitive's code
                return at + 1;
            case 3: // system class: its name
                return SkipText(record, at);
            case 4: // class: its name and its library's id
                return SkipText(record, at) + 4;
            default:
                return at;
        }
    }

    private static int SkipText(byte[] record, int at)
    {
        var length = 0;
        var shift = 0;
        byte next;
        do
        {
            next = record[at++];
            length |= (next & 0x7F) << shift;
            shift += 7;
        }
        while ((next & 0x80) != 0);
        return at + length;
    }
}
