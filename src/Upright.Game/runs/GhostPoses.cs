using System.Buffers.Binary;

namespace Upright.Game;

/// <summary>
/// The bottle's place and flip angle after every step of a run, packed small (centimetres and tenths of a degree in
/// 16 bits each): what a ghost of the run follows without simulating anything.
/// </summary>
public sealed class GhostPoses
{
    public const string Extension = ".poses";
    private static readonly byte[] Magic = "UPG1"u8.ToArray();
    public const int MaxSteps = RunRecord.MaxSteps;

    private readonly List<(short x, short y, short angle)> _poses = new();

    public int Count => _poses.Count;

    public void Add(float x, float y, float angleDegrees) =>
        _poses.Add((Pack(x * 100f), Pack(y * 100f), Pack(angleDegrees * 10f)));

    /// <summary>The pose after <paramref name="step"/> steps (clamped to the run), blended toward the next one.</summary>
    public (float x, float y, float angle) At(int step, float fraction)
    {
        if (_poses.Count == 0) return default;
        var a = _poses[Math.Clamp(step - 1, 0, _poses.Count - 1)];
        var b = _poses[Math.Clamp(step, 0, _poses.Count - 1)];
        float t = Math.Clamp(fraction, 0f, 1f);
        float angleA = a.angle / 10f, angleB = b.angle / 10f;
        float turn = angleB - angleA;
        if (turn > 180f) turn -= 360f;
        if (turn < -180f) turn += 360f;
        return (Lerp(a.x / 100f, b.x / 100f, t), Lerp(a.y / 100f, b.y / 100f, t), angleA + turn * t);
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[Magic.Length + 4 + _poses.Count * 6];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), _poses.Count);
        for (int i = 0; i < _poses.Count; i++)
        {
            var span = bytes.AsSpan(8 + i * 6);
            BinaryPrimitives.WriteInt16LittleEndian(span, _poses[i].x);
            BinaryPrimitives.WriteInt16LittleEndian(span[2..], _poses[i].y);
            BinaryPrimitives.WriteInt16LittleEndian(span[4..], _poses[i].angle);
        }
        return bytes;
    }

    /// <summary>Null for anything that is not a whole pose file.</summary>
    public static GhostPoses? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8 || !bytes[..4].SequenceEqual(Magic)) return null;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (count < 0 || count > MaxSteps || bytes.Length != 8 + count * 6L) return null;
        var poses = new GhostPoses();
        for (int i = 0; i < count; i++)
        {
            var span = bytes[(8 + i * 6)..];
            poses._poses.Add((BinaryPrimitives.ReadInt16LittleEndian(span), BinaryPrimitives.ReadInt16LittleEndian(span[2..]),
                BinaryPrimitives.ReadInt16LittleEndian(span[4..])));
        }
        return poses;
    }

    private static short Pack(float v) => (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
