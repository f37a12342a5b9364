/*
 * Turns bottle contact into a looping sound and a cone animation, with inOn holding the on state
 * from the first contact until a bottle exit clears it.
 */
using Upright.Engine;

namespace Upright.Game;

/// <summary>A loudspeaker that plays music and pumps its cone while the bottle stands on it.</summary>
public sealed class RoomLoudspeaker : MonoBehaviour
{
    public const string PlayTrigger = "Loudspeaker";
    public const string IdleState = "Idle";

    public Animator? thisAnimator;
    public bool inOn;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PropContact.IsBottle(collision)) DoSpeakerOn();
    }

    public void DoSpeakerOn()
    {
        // Further contacts before an exit stop here, so trigger and loop are requested once per
        // visit.
        if (inOn) return;
        inOn = true;
        thisAnimator?.SetTrigger(PlayTrigger);
        var host = AdsController.instance_ads;
        host?.soundPlay_Loop(host.loudspeakers_clip);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        // ColliderSound props use this same host source, so this stops whichever loop is playing
        // on it.
        AdsController.instance_ads?.Loop_SoundSource?.Stop();
        thisAnimator?.Play(IdleState);
        inOn = false;
    }
}
