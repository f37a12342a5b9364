using Upright.Engine;

namespace Upright.Game;

/// <summary>An image that draws only once it has a picture: without one it would be a plain white square.</summary>
public sealed class HiddenWithoutSprite : MonoBehaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is { } image) image.enabled = image.sprite != null;
    }
}
