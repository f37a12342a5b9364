using Upright.Game;

namespace Upright.Play;

/// <summary>
/// The game's shipped content, built once per process. With UPRIGHT_ROOMS_DIR set (a folder laid out like
/// content/rooms: one folder per world), the room files found there replace the shipped ones of the same name, so
/// a level being edited can be solved and judged without rebuilding the game.
/// </summary>
public static class ShippedContent
{
    public const string RoomsDirVariable = "UPRIGHT_ROOMS_DIR";
    private static readonly Lazy<GameContent> Edited = new(BuildEdited, LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameContent Load() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RoomsDirVariable)) ? ContentLibrary.Shared : Edited.Value;

    private static GameContent BuildEdited()
    {
        string dir = Path.GetFullPath(Environment.GetEnvironmentVariable(RoomsDirVariable)!);
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, text) in RoomLoader.EmbeddedRoomTexts()) texts[name] = text;
        int replaced = 0;
        foreach (var world in new[] { "indoor", "outdoor" })
        {
            var folder = Path.Combine(dir, world);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                texts[RoomLoader.Prefix + world + "/" + Path.GetFileName(file)] = File.ReadAllText(file);
                replaced++;
            }
        }
        Console.Error.WriteLine($"room files from {dir}: {replaced}");
        return ContentLibrary.Build(texts);
    }
}
