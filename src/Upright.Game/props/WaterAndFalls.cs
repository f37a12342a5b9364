using Upright.Engine;

namespace Upright.Game;

/// <summary>Water that splashes when the bottle hits it: its first child is the splash effect.</summary>
public sealed class waterSplash : MonoBehaviour
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        if (transform.childCount == 0)
        {
            Debug.LogWarning($"waterSplash on '{name}' has no splash child.");
            return;
        }
        var splash = transform.GetChild(0).gameObject;
        // Re-arm the burst on every hit, not only the first.
        if (splash.activeSelf) splash.SetActive(false);
        splash.SetActive(true);
    }
}

/// <summary>Objects hanging above the course that drop when the bottle passes under them: every direct child falls.</summary>
public sealed class FallTheObjects : MonoBehaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropContact.IsBottle(other)) return;
        foreach (var child in transform.children)
        {
            var body = child.gameObject.GetComponent<Rigidbody>();
            if (body == null)
            {
                Debug.LogWarning($"FallTheObjects on '{name}': child '{child.gameObject.name}' has no body.");
                continue;
            }
            body.isKinematic = false;
            body.useGravity = true;
        }
    }
}
