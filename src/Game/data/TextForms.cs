using System.Globalization;
using System.Text;

namespace SteadyHaul.Game;

/// <summary>The text forms of the saved record: invariant decimals, "1"/"0" flags, "a|b|" lists, "k,v|" maps, file times.</summary>
public static class TextForms
{
    public static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool v) => v ? "1" : "0";

    public static bool ParseBool(string text) => text == "1";

    public static bool TryParseInt(string text, out int v)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    public static bool TryParseLong(string text, out long v)
        => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    public static string IntList(List<int> list) => new RecordText().IntList(list).ToString();

    /// <summary>Reads an int list; false when a piece is not a 32-bit number.</summary>
    public static bool TryParseIntList(string text, out List<int> list)
    {
        list = [];
        foreach (string piece in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParseInt(piece, out int v))
            {
                list = [];
                return false;
            }

            list.Add(v);
        }

        return true;
    }

    public static string IntMap(Dictionary<int, long> map) => new RecordText().IntMap(map).ToString();

    /// <summary>Reads an int map (a repeated key keeps its last value); false when an entry does not parse.</summary>
    public static bool TryParseIntMap(string text, out Dictionary<int, long> map)
    {
        map = [];
        foreach (string piece in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = piece.Split(',');
            if (kv.Length < 2 || !TryParseInt(kv[0], out int k) || !TryParseLong(kv[1], out long v))
            {
                map = [];
                return false;
            }

            map[k] = v;
        }

        return true;
    }

    /// <summary>A time as 100-ns intervals since 1601-01-01 UTC (local times are converted to UTC).</summary>
    public static string FileTime(DateTime time) => Int(FileTimeValue(time));

    /// <summary>The number <see cref="FileTime"/> writes.</summary>
    public static long FileTimeValue(DateTime time)
    {
        // Times before 1601 (an unset time) have no file time: write the start of file time.
        DateTime utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return utc.Ticks < FileTimeEpochTicks ? 0 : DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToFileTimeUtc();
    }

    private static readonly long FileTimeEpochTicks = new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>Reads a file-time text as a UTC time; false when it is not a valid file time.</summary>
    public static bool TryParseFileTime(string text, out DateTime utc)
    {
        utc = default;
        if (!TryParseLong(text, out long ticks) || ticks < 0 || ticks > DateTime.MaxValue.ToFileTimeUtc())
        {
            return false;
        }

        utc = DateTime.FromFileTimeUtc(ticks);
        return true;
    }
}

/// <summary>
/// A saved text built in a reused buffer, in the forms of <see cref="TextForms"/>: a save writes its lists and
/// maps here and hands the characters to the archive, without a string per value.
/// </summary>
public sealed class RecordText
{
    private char[] _chars = new char[128];
    private int _length;

    /// <summary>What was written since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<char> Written => _chars.AsSpan(0, _length);

    public RecordText Clear()
    {
        _length = 0;
        return this;
    }

    public RecordText Append(char c)
    {
        Reserve(1);
        _chars[_length++] = c;
        return this;
    }

    public RecordText Append(long v)
    {
        Reserve(20);
        v.TryFormat(_chars.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture);
        _length += n;
        return this;
    }

    /// <summary>"a|b|": each number followed by a bar.</summary>
    public RecordText IntList(List<int> list)
    {
        Clear();
        foreach (int v in list)
        {
            Append(v).Append('|');
        }

        return this;
    }

    /// <summary>"k,v|": each entry in map order.</summary>
    public RecordText IntMap(Dictionary<int, long> map)
    {
        Clear();
        foreach (KeyValuePair<int, long> e in map)
        {
            Append(e.Key).Append(',').Append(e.Value).Append('|');
        }

        return this;
    }

    public override string ToString() => new(Written);

    private void Reserve(int more)
    {
        if (_length + more > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
        }
    }
}
