using System.Runtime.CompilerServices;
using System.Text;

namespace Upright.Engine;

/// <summary>
/// Makes text safe for a one-line-per-entry log. Control characters (line breaks above all) are written as escapes,
/// so nothing a document, a file or a server sends can start a line of its own; a value is cut to
/// <see cref="MaxValueChars"/> with its full length stated, and a whole line to <see cref="MaxLineChars"/>.
/// Text without control characters and within the limits passes unchanged, so the game's own lines stay as written.
/// </summary>
public static class LogSanitizer
{
    public const int MaxValueChars = 200;
    public const int MaxLineChars = 16_000;

    /// <summary>A whole line: escaped and cut to <see cref="MaxLineChars"/>.</summary>
    public static string Line(string message)
    {
        if (message.Length <= MaxLineChars && !NeedsEscape(message)) return message;
        var b = new StringBuilder(Math.Min(message.Length, MaxLineChars) + 32);
        Append(b, message, MaxLineChars);
        return b.ToString();
    }

    /// <summary>Appends a value from outside: escaped and cut to <paramref name="maxChars"/>.</summary>
    public static void Append(StringBuilder b, string value, int maxChars = MaxValueChars)
    {
        int take = Math.Min(value.Length, maxChars);
        // Never split a surrogate pair at the cut.
        if (take < value.Length && take > 0 && char.IsHighSurrogate(value[take - 1])) take--;
        for (int i = 0; i < take; i++) AppendChar(b, value[i]);
        if (take < value.Length) b.Append("… (").Append(value.Length).Append(" characters)");
    }

    private static bool NeedsEscape(string s)
    {
        foreach (char c in s) if (IsControl(c)) return true;
        return false;
    }

    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static void AppendChar(StringBuilder b, char c)
    {
        if (!IsControl(c)) { b.Append(c); return; }
        switch (c)
        {
            case '\n': b.Append("\\n"); break;
            case '\r': b.Append("\\r"); break;
            case '\t': b.Append("\\t"); break;
            case '\0': b.Append("\\0"); break;
            default: b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}

/// <summary>
/// An interpolated log line: the literal parts are the game's own text and pass as written; every value put into
/// it is escaped and cut by <see cref="LogSanitizer"/>. An exception keeps its whole text (escaped), since its
/// trace is what the line is for.
/// </summary>
[InterpolatedStringHandler]
public readonly struct LogText
{
    private readonly StringBuilder _b;

    public LogText(int literalLength, int formattedCount) => _b = new StringBuilder(literalLength + formattedCount * 16);

    public void AppendLiteral(string s) => _b.Append(s);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        var text = value is IFormattable f ? f.ToString(format, null) : value?.ToString() ?? "";
        if (alignment > 0) text = text.PadLeft(alignment);
        else if (alignment < 0) text = text.PadRight(-alignment);
        LogSanitizer.Append(_b, text, value is Exception ? LogSanitizer.MaxLineChars : LogSanitizer.MaxValueChars);
    }

    public void AppendFormatted(ReadOnlySpan<char> value) => AppendFormatted(value.ToString());

    public void AppendFormatted(string? value) => AppendFormatted<string?>(value);

    public override string ToString() => _b?.ToString() ?? "";
}
