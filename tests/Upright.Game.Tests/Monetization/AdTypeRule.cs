using System.Text.Json;

namespace Upright.Game.Tests.Monetization;

/// <summary>
/// The ad-type rule written out again for the tests, on a different reader from the game's: what code and flags a
/// document leaves behind, from a given code and flags. Depth is bounded as the game's reader bounds it.
/// </summary>
public static class AdTypeRule
{
    private const int MaxDepth = 64;
    private static readonly string[] CodeFlags = { "Play_Interstitial", "Next_Interstitial", "Home_Banner", "Game_Banner" };

    /// <summary>The state after the document: code first, then the flags in <paramref name="flagNames"/> order.</summary>
    public static int[] Apply(string document, int code, IReadOnlyList<string> flagNames, int[] flags)
    {
        var elements = Elements(document);
        if (elements == null) return new[] { code, code }.Concat(flags).ToArray(); // rejected: nothing changes
        foreach (var text in elements)
        {
            if (ParseCode(text) is not { } next) return new[] { code, code }.Concat(flags).ToArray(); // stops, no flag step
            code = next;
        }
        var after = (int[])flags.Clone();
        if (code is 1 or 2)
            for (int i = 0; i < flagNames.Count; i++)
            {
                int k = Array.IndexOf(CodeFlags, flagNames[i]);
                // the interstitial flags name the primary network with 1, the banners with 0
                if (k >= 0) after[i] = (k < 2) == (code == 1) ? 1 : 0;
            }
        return new[] { code, code }.Concat(after).ToArray();
    }

    /// <summary>The "type" text of each element (null where it has none), or null when the document is refused.</summary>
    private static List<string?>? Elements(string document)
    {
        if (string.IsNullOrWhiteSpace(document)) return null;
        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(document, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException) { return null; }
        using (parsed)
        {
            if (parsed.RootElement.ValueKind != JsonValueKind.Object) return null;
            List<string?>? list = null;
            foreach (var member in parsed.RootElement.EnumerateObject())
            {
                if (member.Name != "adstype") continue; // names match exactly; a repeated member replaces the one before
                if (member.Value.ValueKind == JsonValueKind.Null) { list = null; continue; }
                if (member.Value.ValueKind != JsonValueKind.Array) return null;
                list = new List<string?>();
                foreach (var element in member.Value.EnumerateArray())
                {
                    if (element.ValueKind == JsonValueKind.Null) { list.Add(null); continue; }
                    if (element.ValueKind != JsonValueKind.Object) return null;
                    string? type = null;
                    foreach (var field in element.EnumerateObject())
                        if (field.Name == "type")
                            type = field.Value.ValueKind switch
                            {
                                JsonValueKind.String => field.Value.GetString(),
                                JsonValueKind.Number => field.Value.GetRawText(),
                                _ => null,
                            };
                    list.Add(type);
                }
            }
            return list;
        }
    }

    /// <summary>A decimal integer of 32 bits, with blanks around it and a leading sign allowed.</summary>
    public static int? ParseCode(string? text)
    {
        if (text == null) return null;
        static bool Blank(char c) => c == ' ' || (c >= '\t' && c <= '\r');
        int start = 0, end = text.Length;
        while (start < end && Blank(text[start])) start++;
        while (end > start && Blank(text[end - 1])) end--;
        bool negative = false;
        if (start < end && text[start] is '+' or '-') negative = text[start++] == '-';
        if (start == end) return null;
        long value = 0;
        for (int i = start; i < end; i++)
        {
            if (text[i] is < '0' or > '9') return null;
            value = value * 10 + (text[i] - '0');
            if (value > 1L << 31) return null; // bounded: past any 32-bit magnitude
        }
        value = negative ? -value : value;
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : null;
    }
}
