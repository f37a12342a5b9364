/*
 * Turns a replay file into a run record, or into a null record with a short reason when the file
 * is missing, too large, undecodable or unreadable.
 */
namespace Upright.Game;

/// <summary>Reads a replay file with its size checked before a byte is read into memory.</summary>
public static class ReplayFileReader
{
    public static (RunRecord? record, string? problem) Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "no such file");
            if (info.Length > RunRecord.MaxBytes) return (null, $"larger than {RunRecord.MaxBytes} bytes");
            var bytes = File.ReadAllBytes(path);
            string text;
            // The second argument makes the decoder throw on invalid bytes; the default would
            // replace them silently and pass altered text to the parser.
            try { text = new System.Text.UTF8Encoding(false, true).GetString(bytes); }
            catch (System.Text.DecoderFallbackException) { return (null, "not UTF-8 text"); }
            var record = RunRecord.Parse(text, out var problem);
            return (record, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, ex.Message);
        }
    }
}
