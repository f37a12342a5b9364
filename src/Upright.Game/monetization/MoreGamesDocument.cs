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
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The document's record, or null (with one log line) when the text is not such a document.</summary>
    public static JSON_DatClass? Parse(string text)
    {
        try
        {
            var doc = JsonSerializer.Deserialize<JSON_DatClass>(text, Options);
            if (doc == null) { Debug.LogError("More games: the document is empty."); return null; }
            doc.otherapps ??= new List<Appdata>();
            doc.otherapps.RemoveAll(a => a == null);
            foreach (var a in doc.otherapps)
            {
                a.app_name ??= "";
                a.app_short_url ??= "";
                a.app_icon_url ??= "";
            }
            return doc;
        }
        catch (JsonException ex)
        {
            Debug.LogError($"More games: the document cannot be read ({ex.Message}); nothing changes.");
            return null;
        }
    }
}
