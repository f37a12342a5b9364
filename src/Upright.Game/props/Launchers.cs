using System.Collections;
using Upright.Engine;

namespace Upright.Game;

/// <summary>On the bottle: a mushroom cap squashes and bounces the bottle into a fresh first jump a moment later.</summary>
public sealed class mashroomJump : MonoBehaviour
{
    public const string MushroomTag = "Mushroom";
    public const float KickDelay = 0.099f;

    public BottleControl? bottle;

    public event Action<GameObject>? Launched;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(MushroomTag)) return;
        StartCoroutine(Bounce(other.gameObject));
    }

    private IEnumerator Bounce(GameObject mushroom)
    {
        if (!mushroom.isDestroyed) mushroom.GetComponent<Animation>()?.Play();
        // Counted on the physics step, so the throw comes at the same step at any frame rate.
        float due = Time.fixedTime + KickDelay;
        while (Time.fixedTime < due) yield return new WaitForFixedUpdate();
        if (bottle == null) yield break;
        bottle.jumps = 0;
        bottle.Kick(byPlayer: false);
        // A refused kick leaves the jump count at 0.
        if (bottle.jumps == 1) Launched?.Invoke(mushroom);
    }
}

/// <summary>On the bottle: a toaster throws the bottle into a fresh jump the moment it drops into the slots.</summary>
public sealed class ToasterKick : MonoBehaviour
{
    public const string ToasterTag = "Toaster";

    public BottleControl? bottle;

    public event Action<GameObject>? Launched;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(ToasterTag) || bottle == null) return;
        bottle.ResetJumps();
        bottle.Kick(byPlayer: false);
        if (bottle.jumps == 1) Launched?.Invoke(other.gameObject);
    }
}
