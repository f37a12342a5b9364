using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Keeps the liquid line of the fill picture at the lower edge of the cover; hidden when empty or full.</summary>
public sealed class FillLineMarker : MonoBehaviour
{
    public Transform? mask;
    /// <summary>The cover's top and full height, in the picture's space.</summary>
    public float top, height, depth;

    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (mask == null) return;
        float unfilled = mask.localScale.Y;
        transform.localPosition = new Vector3(0f, top - height * unfilled, depth);
        if (_renderer != null) _renderer.enabled = unfilled is > 0.01f and < 0.99f;
    }
}
