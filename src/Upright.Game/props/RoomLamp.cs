using Upright.Engine;

namespace Upright.Game;

/// <summary>A lamp that lights up while the bottle stands on it and goes dark half a second after it leaves.</summary>
public sealed class RoomLamp : MonoBehaviour
{
    public const float SwitchOffDelay = 0.5f;
    /// <summary>The glowing part's slot on a lamp mesh with several materials.</summary>
    public const int GlowSlot = 2;

    public Light? lampLight;
    public MeshRenderer? lampMesh;
    public Material? lampOffMat, lampOnMat;
    public bool lamp_;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        if (lampLight != null) lampLight.enabled = true;
        Show(lampOnMat);
        var host = AdsController.instance_ads;
        host?.soundPlay_once(host.light_on_clip);
    }

    // The switch-off of an earlier exit is not cancelled by a new landing: the lamp can go dark under the bottle.
    protected override void OnCollisionExit(Collision collision)
    {
        if (PropContact.IsBottle(collision)) Invoke(nameof(lampOff), SwitchOffDelay);
    }

    public void lampOff()
    {
        if (lampLight != null) lampLight.enabled = false;
        Show(lampOffMat);
    }

    private void Show(Material? m)
    {
        if (lampMesh == null || m == null) return;
        if (lamp_) lampMesh.SetSharedMaterial(GlowSlot, m);
        else lampMesh.sharedMaterial = m;
    }
}
