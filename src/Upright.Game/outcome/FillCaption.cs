using Upright.Engine;

namespace Upright.Game;

/// <summary>Shows the fill text exactly while the reward bottle's picture is up, on whichever result screen.</summary>
public sealed class FillCaption : MonoBehaviour
{
    public GameObject? caption;

    protected override void LateUpdate()
    {
        var picture = UI.instance?.BottelFilling;
        bool shown = picture != null && picture.activeSelf;
        if (caption != null && caption.activeSelf != shown) caption.SetActive(shown);
    }
}
