namespace BriskWrapper.Platform.Http;

/// <summary>
/// The forgiving cookie-date algorithm browsers use for the Expires attribute: the text is cut
/// into tokens at delimiters, and the first tokens that look like a time, a day of the month, a
/// month name and a year are taken, whatever their order. Reads the RFC 1123, RFC 850 and
/// asctime forms alike, and the many variants sites send.
/// </summary>
public static class CookieDate
{
    private static readonly string[] _months = ["jan", "feb", "mar", "apr", "may", "jun", "jul", "aug", "sep", "oct", "nov", "dec"];

    /// <summary>The date as UTC, or null when the text holds no valid date.</summary>
    public static DateTime? Parse(string text)
    {
        int? hour = null, minute = null, second = null, day = null, month = null, year = null;
        var position = 0;
        while (position < text.Length)
        {
            while (position < text.Length && IsDelimiter(text[position]))
            {
                position++;
            }
            var start = position;
            while (position < text.Length && !IsDelimiter(text[position]))
            {
                position++;
            }
            if (position == start)
            {
                break;
            }
            var token = text.AsSpan(start, position - start);
            if (hour is null && TryTime(token, out var h, out var m, out var s))
            {
                (hour, minute, second) = (h, m, s);
            }
            else if (day is null && TryDigits(token, 1, 2, out var d))
            {
                day = d;
            }
            else if (month is null && TryMonth(token, out var mo))
            {
                month = mo;
            }
            else if (year is null && TryDigits(token, 2, 4, out var y))
            {
                year = y;
            }
        }
        if (hour is null || day is null || month is null || year is null)
        {
            return null;
        }
        var fullYear = year.Value switch
        {
            >= 70 and <= 99 => year.Value + 1900,
            >= 0 and <= 69 => year.Value + 2000,
            _ => year.Value,
        };
        if (day is < 1 or > 31 || fullYear < 1601 || hour > 23 || minute > 59 || second > 59)
        {
            return null;
        }
        if (day > DateTime.DaysInMonth(fullYear, month.Value))
        {
            return null;
        }
        return new DateTime(fullYear, month.Value, day.Value, hour.Value, minute!.Value, second!.Value, DateTimeKind.Utc);
    }

    private static bool IsDelimiter(char c) =>
        c == '\t' || c is >= ' ' and <= '/' || c is >= ';' and <= '@' || c is >= '[' and <= '`' || c is >= '{' and <= '~';

    /// <summary>min..max digits, then the end of the token or a non-digit followed by anything.</summary>
    private static bool TryDigits(ReadOnlySpan<char> token, int min, int max, out int value)
    {
        value = 0;
        var count = 0;
        while (count < token.Length && char.IsAsciiDigit(token[count]))
        {
            if (count == max)
            {
                return false;
            }
            value = value * 10 + (token[count] - '0');
            count++;
        }
        return count >= min;
    }

    /// <summary>h:m:s with one or two digits each, then the end or a non-digit followed by anything.</summary>
    private static bool TryTime(ReadOnlySpan<char> token, out int hour, out int minute, out int second)
    {
        hour = minute = second = 0;
        var position = 0;
        if (!TimeField(token, ref position, out hour) || !Colon(token, ref position)
            || !TimeField(token, ref position, out minute) || !Colon(token, ref position)
            || !TimeField(token, ref position, out second))
        {
            return false;
        }
        return position == token.Length || !char.IsAsciiDigit(token[position]);
    }

    private static bool TimeField(ReadOnlySpan<char> token, ref int position, out int value)
    {
        value = 0;
        var start = position;
        while (position < token.Length && position - start < 2 && char.IsAsciiDigit(token[position]))
        {
            value = value * 10 + (token[position] - '0');
            position++;
        }
        return position > start;
    }

    private static bool Colon(ReadOnlySpan<char> token, ref int position)
    {
        if (position < token.Length && token[position] == ':')
        {
            position++;
            return true;
        }
        return false;
    }

    private static bool TryMonth(ReadOnlySpan<char> token, out int month)
    {
        month = 0;
        if (token.Length < 3)
        {
            return false;
        }
        for (var i = 0; i < _months.Length; i++)
        {
            if (token[..3].Equals(_months[i], StringComparison.OrdinalIgnoreCase))
            {
                month = i + 1;
                return true;
            }
        }
        return false;
    }
}
