using System.Collections;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A toaster whose toasts pop out as real bodies when the bottle drops in; a four-slot toaster also burns: smoke
/// trails the bottle. The kick and the pop sound come from the bottle's launcher and a trigger sound on the prop.
/// </summary>
public sealed class RoomToaster : MonoBehaviour
{
    public const string IgnoreCollisionLayer = GameLayers.IgnoreCollisionName;
    public const float PopAcceleration = 80f;

    public Rigidbody? firstToast, secondToast, thirdToast, forthToast;
    public GameObject? blacksmoke;

    public bool FourSlots => thirdToast != null && forthToast != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (PropContact.IsBottle(other)) StartCoroutine(TriggerToasts());
    }

    public IEnumerator TriggerToasts()
    {
        // A step after the bottle drops in, on the physics step as the bottle's throw is.
        yield return new WaitForFixedUpdate();
        Pop(firstToast);
        Pop(secondToast);
        if (FourSlots)
        {
            var model = BottleControl.Instance != null && !BottleControl.Require().isDestroyed ? BottleControl.Require().this_bottle : null;
            if (blacksmoke != null && model != null) Instantiate(blacksmoke, model.transform);
            Pop(thirdToast);
            Pop(forthToast);
        }
    }

    private static void Pop(Rigidbody? toast)
    {
        if (toast == null) return;
        toast.isKinematic = false;
        toast.AddForce(new Vector3(0f, PopAcceleration, 0f), ForceMode.Acceleration);
    }

    protected override void OnDisable()
    {
        int layer = LayerMask.NameToLayer(IgnoreCollisionLayer);
        foreach (var toast in Toasts())
        {
            toast.isKinematic = true;
            if (layer >= 0) SetLayer(toast.gameObject, layer);
        }
    }

    private IEnumerable<Rigidbody> Toasts()
    {
        if (firstToast != null) yield return firstToast;
        if (secondToast != null) yield return secondToast;
        if (FourSlots) { yield return thirdToast!; yield return forthToast!; }
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var child in go.transform.children) SetLayer(child.gameObject, layer);
    }
}
