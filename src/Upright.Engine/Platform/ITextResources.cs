using System.Reflection;

namespace Upright.Engine;

/// <summary>Text files shipped with the game, by name without extension.</summary>
public interface ITextResources
{
    /// <summary>The text, or null when there is no resource of that name.</summary>
    string? Load(string name);
}

/// <summary>Texts held in memory (tests, or content assembled in code).</summary>
public sealed class DictionaryTextResources : ITextResources
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    public DictionaryTextResources Add(string name, string text) { _texts[name] = text; return this; }
    public string? Load(string name) => _texts.TryGetValue(name, out var t) ? t : null;
}

/// <summary>Texts embedded in an assembly; the resource's logical name is matched on its last segment before the extension.</summary>
public sealed class EmbeddedTextResources : ITextResources
{
    private readonly Assembly _assembly;
    private readonly Dictionary<string, string> _byName = new(StringComparer.Ordinal);

    public EmbeddedTextResources(Assembly assembly)
    {
        _assembly = assembly;
        foreach (var res in assembly.GetManifestResourceNames())
        {
            var file = res;
            int slash = Math.Max(file.LastIndexOf('/'), file.LastIndexOf('\\'));
            if (slash >= 0) file = file[(slash + 1)..];
            int dot = file.LastIndexOf('.');
            var stem = dot > 0 ? file[..dot] : file;
            _byName.TryAdd(stem, res);
        }
    }

    public string? Load(string name)
    {
        if (!_byName.TryGetValue(name, out var res)) return null;
        using var s = _assembly.GetManifestResourceStream(res);
        if (s == null) return null;
        using var r = new StreamReader(s, System.Text.Encoding.UTF8);
        return r.ReadToEnd();
    }
}

/// <summary>Static access to the shipped texts.</summary>
public static class Resources
{
    public static string? LoadText(string name) => GameHost.Current?.Services.Texts.Load(name);
}
