/*
 * Swaps the mesh's shared material on bottle contact and exit, and returns to the off look on
 * disable.
 */
using Upright.Engine;

namespace Upright.Game;

/// <summary>A microwave that shows its lit look while the bottle touches it.</summary>
public sealed class RoomMicrowave : MonoBehaviour
{
    public MeshRenderer? microwaveMesh;
    public Material? microwaveOffMat, microwaveOnMat;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PropContact.IsBottle(collision)) Show(microwaveOnMat);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (PropContact.IsBottle(collision)) Show(microwaveOffMat);
    }

    /// <summary>
    /// Does not wait for a collision exit, so disabling mid-contact still leaves the off look.
    /// </summary>
    protected override void OnDisable() => Show(microwaveOffMat);

    private void Show(Material? m)
    {
        // An unassigned material keeps the current look.
        if (microwaveMesh != null && m != null) microwaveMesh.sharedMaterial = m;
    }
}
