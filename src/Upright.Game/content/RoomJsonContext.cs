using System.Text.Json.Serialization;

namespace Upright.Game;

/// <summary>Compiled readers for the room files: a cold start skips the reflection-based JSON setup.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(RoomFile))]
internal sealed partial class RoomJsonContext : JsonSerializerContext { }
