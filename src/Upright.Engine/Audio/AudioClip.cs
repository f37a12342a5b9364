namespace Upright.Engine;

/// <summary>A sound: mono or interleaved PCM samples in [-1, 1].</summary>
[SharedOnCopy]
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
        this.channels = channels;
    }

    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public int frames => samples.Length / Math.Max(1, channels);
    public float length => frames / (float)frequency;
    /// <summary>Backend-owned handle (a loaded sound), created on first play.</summary>
    internal object? nativeHandle;
    public override string ToString() => $"AudioClip({name})";
}
