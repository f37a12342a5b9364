namespace Upright.Game;

/// <summary>Which of the host's landing clips belongs to each selectable bottle (bottles 0 to 29).</summary>
public static class LandingClips
{
    private static readonly int[] ClipOfBottle =
    {
        0, 1, 2, 3, 1, 0, 2, 0, 4, 5, // 0–9
        2, 1, 0, 2, 3, 6, 7, 5, 4, 6, // 10–19
        7, 1, 3, 4, 5, 6, 7, 4, 0, 3, // 20–29
    };

    /// <summary>The clip index for a bottle, or null outside 0 to 29 (the clip in use then stays).</summary>
    public static int? For(int bottle) => bottle >= 0 && bottle < ClipOfBottle.Length ? ClipOfBottle[bottle] : null;
}
