using Upright.Engine;

namespace Upright.Game;

/// <summary>The sound names room props may carry and the host clip each one plays.</summary>
public static class PropSoundNames
{
    public const string Tv = "tv", Clock = "clock", Vacuum = "vacuum", ToasterPops = "toaster_pops", BooksFall = "books_fall";

    public static readonly string[] Loops = { Tv, Clock, Vacuum };
    public static readonly string[] OneShots = { ToasterPops, BooksFall };

    /// <summary>The looping clip for <paramref name="name"/>, or null when the name plays nothing in a loop.</summary>
    public static AudioClip? Loop(AdsController host, string? name) => name switch
    {
        Tv => host.tv_clip,
        Clock => host.clock_clip,
        Vacuum => host.vacuum_clip,
        _ => null,
    };

    /// <summary>The one-shot clip for <paramref name="name"/>, or null when the name plays nothing once.</summary>
    public static AudioClip? Once(AdsController host, string? name) => name switch
    {
        ToasterPops => host.toasterpops_clip,
        BooksFall => host.booksfall_clip,
        _ => null,
    };
}

/// <summary>A prop that plays its sound in a loop while the bottle touches it (television, clock, vacuum cleaner).</summary>
public sealed class ColliderSound : MonoBehaviour
{
    public string soundOnCollide = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        var host = AdsController.instance_ads;
        if (host == null) return;
        var clip = PropSoundNames.Loop(host, soundOnCollide);
        if (clip != null) host.soundPlay_Loop(clip);
    }

    // Leaving stops both sources: the loop and whatever one-shot is still ringing.
    protected override void OnCollisionExit(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        var host = AdsController.instance_ads;
        if (host == null) return;
        host.Loop_SoundSource?.Stop();
        host.SoundSource?.Stop();
    }
}

/// <summary>A prop that plays a one-shot when the bottle enters its trigger (the toaster's pop).</summary>
public sealed class TriggerSound : MonoBehaviour
{
    public string soundOnTrigger = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropContact.IsBottle(other)) return;
        var host = AdsController.instance_ads;
        if (host == null) return;
        var clip = PropSoundNames.Once(host, soundOnTrigger);
        if (clip != null) host.soundPlay_once(clip);
    }
}

/// <summary>A prop that plays a one-shot when the bottle hits it (books that thud).</summary>
public sealed class GroundCollisionSound : MonoBehaviour
{
    public string soundName = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        var host = AdsController.instance_ads;
        if (host == null) return;
        var clip = PropSoundNames.Once(host, soundName);
        if (clip != null) host.soundPlay_once(clip);
    }
}
