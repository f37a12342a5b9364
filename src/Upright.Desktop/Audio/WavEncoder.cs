/*
 * Turns a clip's interleaved float samples into a complete WAV image, a 44-byte header followed by
 * little-endian 16-bit samples, which RaylibAudioBackend.Load passes to raylib.
 */
using Upright.Engine;

namespace Upright.Desktop;

/// <summary>Builds a 16-bit PCM WAV file in memory from a clip's float samples.</summary>
public static class WavEncoder
{
    public static byte[] Encode(AudioClip clip) => Encode(clip.samples, clip.frequency, clip.channels);

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        int frames = samples.Length / channels; // a trailing partial frame is dropped
        int dataBytes = frames * channels * 2;
        // Five stereo samples give 2 frames, 8 data bytes and a 52-byte array. The stream over it
        // cannot grow, so a header or loop that writes more than this throws.
        var bytes = new byte[44 + dataBytes];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        for (int i = 0; i < frames * channels; i++)
        {
            float s = samples[i];
            // NaN passes through Math.Clamp unchanged, so it is silenced first; clamping then
            // keeps the product within ±32767, inside short's range.
            if (float.IsNaN(s)) s = 0f;
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
        return bytes;
    }
}
