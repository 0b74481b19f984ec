using System.Runtime.CompilerServices;

namespace SteadyHaul.Engine;

/// <summary>
/// An info line written as an interpolated string (<c>Log.Info($"enter {name}")</c>): its parts are formatted
/// into a buffer the thread keeps, and the sinks get the characters, so a line allocates nothing of its own. Values
/// are formatted as in an ordinary interpolated string (the current culture). Nothing is formatted while info lines
/// are off.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic]
    private static char[]? _spare;

    private char[]? _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount, out bool enabled)
    {
        enabled = Log.InfoEnabled;
        _length = 0;
        if (!enabled)
        {
            _buffer = null;
            return;
        }

        // Taken from the thread while the line is built: a value whose formatting logs a line of its own gets a
        // buffer of its own.
        _buffer = _spare ?? new char[Math.Max(256, literalLength + (formattedCount * 16))];
        _spare = null;
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Room(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // Checked and called on the value itself (as the runtime's own handler does), so a number is not boxed.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, null))
            {
                Room(_buffer!.Length - _length + 1);
            }

            _length += written;
            return;
        }

        AppendFormatted(value is IFormattable ? ((IFormattable)value).ToString(format, null) : value?.ToString());
    }

    /// <summary>Hands the buffer back to the thread for its next line.</summary>
    internal void Release()
    {
        if (_buffer is not null && (_spare is null || _spare.Length < _buffer.Length))
        {
            _spare = _buffer;
        }

        _buffer = null;
    }

    private void Room(int more)
    {
        if (_buffer is null || _length + more <= _buffer.Length)
        {
            return;
        }

        var grown = new char[Math.Max(_length + more, _buffer.Length * 2)];
        _buffer.AsSpan(0, _length).CopyTo(grown);
        _buffer = grown;
    }
}
