/*
 * Checks the bytes WavEncoder produces from float samples by reading them back at fixed offsets in
 * a 44-byte header followed by little-endian 16-bit data. The cases cover the header fields,
 * sample conversion, incomplete frames and refused formats.
 */
using System.Buffers.Binary;
using System.Text;
using Upright.Desktop;

namespace Upright.Desktop.Tests;

public sealed class WavEncoderTests
{
    /// <summary>
    /// Samples take two bytes each after the header, so index 3 is read at byte 50.
    /// </summary>
    private static short Sample(byte[] wav, int index) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + index * 2));

    [Theory]
    [InlineData(1, 44100, 100)]
    [InlineData(2, 48000, 64)]
    public void Header_describes_16_bit_pcm(int channels, int rate, int frames)
    {
        var wav = WavEncoder.Encode(new float[frames * channels], rate, channels);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        // The RIFF size leaves out the first 8 bytes: 100 mono frames make a 244-byte file and a
        // size of 236.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));          // PCM
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 48000 Hz in stereo gives 192000.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal(frames * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }

    [Fact]
    public void Samples_are_scaled_clamped_and_cleaned()
    {
        var wav = WavEncoder.Encode(new[] { 0f, 1f, -1f, 0.5f, 3f, -7f, float.NaN, float.PositiveInfinity }, 8000, 1);
        // Full scale is 32767 both ways, so -1 never gives -32768; 0.5 is 16383.5 and rounds to
        // 16384. Out-of-range values clamp, infinity included, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767 }, Enumerable.Range(0, 8).Select(i => Sample(wav, i)));
    }

    [Fact]
    public void A_trailing_partial_frame_is_dropped()
    {
        var wav = WavEncoder.Encode(new float[5], 8000, 2);
        // Five floats in stereo hold two whole frames, 8 bytes of data; the fifth is dropped.
        Assert.Equal(44 + 2 * 2 * 2, wav.Length);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(44100, 0)]
    [InlineData(44100, 9)]
    public void Impossible_formats_are_refused(int rate, int channels) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode(new float[4], rate, channels));
}
