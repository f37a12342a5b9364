using Upright.Engine;

namespace Upright.Game;

/// <summary>Fires named animation triggers on the prop's own animator when the bottle arrives and when it leaves.</summary>
public sealed class ColliderAnimator : MonoBehaviour
{
    public Animator? animator;
    public string animTrigOnCollide = "";
    public string animTrigOnLeave = "";
    public string animTrigOnStay = "";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PropContact.IsBottle(collision)) Fire(animTrigOnCollide);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (PropContact.IsBottle(collision)) Fire(animTrigOnLeave);
    }

    private void Fire(string trigger)
    {
        if (!string.IsNullOrEmpty(trigger)) GetComponent<Animator>()?.SetTrigger(trigger);
    }
}

/// <summary>Plays the prop's "Play" animation when the bottle touches it or enters its trigger.</summary>
public sealed class PlayAnimation : MonoBehaviour
{
    public const string PlayTrigger = "Play";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PropContact.IsBottle(collision)) GetComponent<Animator>()?.SetTrigger(PlayTrigger);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (PropContact.IsBottle(other)) GetComponent<Animator>()?.SetTrigger(PlayTrigger);
    }
}
