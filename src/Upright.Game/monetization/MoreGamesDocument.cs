using System.Text.Json;
using Upright.Engine;

namespace Upright.Game;

/// <summary>The more-games document: the apps to promote, in display order.</summary>
public sealed class JSON_DatClass
{
    public List<Appdata> otherapps = new();
}

/// <summary>One promoted app. Every value is text; a missing one reads as empty.</summary>
public sealed class Appdata
{
    public string app_name = "";
    public string app_short_url = "";
    public string app_icon_url = "";
}

public static class MoreGamesDocument
{
    /// <summary>The panel shows a few dozen apps at most; entries past this are dropped with one log line.</summary>
    public const int MaxApps = 60;
    /// <summary>Longest name kept (cut beyond) and longest address accepted (a longer one is emptied, as a cut one would be wrong).</summary>
    public const int MaxNameLength = 200, MaxAddressLength = 2048;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// The document's record, or null (with one log line) when the text is not such a document. Only the first
    /// <see cref="MaxApps"/> entries are read, so a huge list costs a parse of its text and nothing more.
    /// </summary>
    public static JSON_DatClass? Parse(string text)
    {
        try
        {
            using var json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            var root = json.RootElement;
            if (root.ValueKind == JsonValueKind.Null) { Debug.LogError("More games: the document is empty."); return null; }
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the document is a JSON {root.ValueKind}, not an object");
            JsonElement? list = null;
            foreach (var member in root.EnumerateObject())
                if (member.NameEquals("otherapps")) list = member.Value; // the record reader keeps the last one too
            var doc = new JSON_DatClass();
            if (list is not { } apps || apps.ValueKind == JsonValueKind.Null) return doc;
            if (apps.ValueKind != JsonValueKind.Array) throw new JsonException($"\"otherapps\" is a JSON {apps.ValueKind}, not an array");
            int listed = 0, trimmed = 0;
            foreach (var element in apps.EnumerateArray())
            {
                if (element.ValueKind == JsonValueKind.Null) continue;
                if (++listed > MaxApps) continue;
                var app = element.Deserialize<Appdata>(Options) ?? new Appdata();
                if (Bound(app)) trimmed++;
                doc.otherapps.Add(app);
            }
            if (listed > MaxApps) Debug.LogWarning($"More games: the document lists {listed} apps; only the first {MaxApps} are used.");
            if (trimmed > 0) Debug.LogWarning($"More games: {trimmed} apps carry a name over {MaxNameLength} characters (cut) or an address over {MaxAddressLength} (left empty).");
            return doc;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            Debug.LogError($"More games: the document cannot be read ({ex.Message}); nothing changes.");
            return null;
        }
    }

    /// <summary>Fills missing values with empty text and bounds the lengths; true when something was cut or emptied.</summary>
    private static bool Bound(Appdata a)
    {
        a.app_name ??= "";
        a.app_short_url ??= "";
        a.app_icon_url ??= "";
        bool cut = false;
        if (a.app_name.Length > MaxNameLength) { a.app_name = a.app_name[..MaxNameLength]; cut = true; }
        if (a.app_short_url.Length > MaxAddressLength) { a.app_short_url = ""; cut = true; }
        if (a.app_icon_url.Length > MaxAddressLength) { a.app_icon_url = ""; cut = true; }
        return cut;
    }
}
