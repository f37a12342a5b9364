using System.Text.Json;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Gives the simulated networks the names of our own apps from the more-games document, for their house ads.</summary>
internal static class HouseAdNames
{
    public static void Offer(string moreGamesDocument)
    {
        var names = Read(moreGamesDocument);
        if (names.Count > 0 && GameHost.Current?.GetSystem<AdSimulation>() is { } ads) ads.HouseAds = names;
    }

    public static List<string> Read(string document)
    {
        var names = new List<string>();
        if (string.IsNullOrWhiteSpace(document)) return names;
        try
        {
            using var doc = JsonDocument.Parse(document);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("otherapps", out var apps) && apps.ValueKind == JsonValueKind.Array)
                foreach (var app in apps.EnumerateArray())
                    if (app.ValueKind == JsonValueKind.Object && app.TryGetProperty("app_name", out var n) && n.ValueKind == JsonValueKind.String
                        && n.GetString() is { Length: > 0 and <= 60 } name)
                        names.Add(name);
        }
        catch (JsonException) { /* the feed reports its own problems; the house ads keep their names */ }
        return names;
    }
}
