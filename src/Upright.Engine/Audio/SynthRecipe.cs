namespace Upright.Engine;

/// <summary>
/// Everything needed to make one clip: its voices, its length, the peak it is normalised to and, for clips that
/// repeat, the crossfade that joins the end to the start without a click.
/// </summary>
public sealed record SynthRecipe
{
    public SynthRecipe(string name, IReadOnlyList<SynthVoice> voices)
    {
        this.name = name;
        this.voices = voices;
    }

    public string name { get; init; }
    public IReadOnlyList<SynthVoice> voices { get; init; }
    /// <summary>Clip length in seconds; 0 = until the last voice ends.</summary>
    public float length { get; init; }
    /// <summary>Peak the mix is scaled to; 0 leaves the level as mixed.</summary>
    public float peak { get; init; } = 0.9f;
    /// <summary>Soft saturation before normalising (0 = clean); gives thumps and clangs some grit.</summary>
    public float drive { get; init; }
    /// <summary>When set, the clip is made to repeat seamlessly: its tail is crossfaded into its head.</summary>
    public bool loop { get; init; }
    public float loopCrossfade { get; init; } = 0.05f;
    public int sampleRate { get; init; } = 44100;

    public float RenderLength => length > 0f ? length : voices.Count == 0 ? 0f : voices.Max(v => v.end);
}
