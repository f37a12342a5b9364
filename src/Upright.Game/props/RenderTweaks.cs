using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Moves masked objects (glass, water behind a pane) late in the draw order, after everything opaque.</summary>
public sealed class MaskObject : MonoBehaviour
{
    public const int MaskedQueue = 3002;

    public GameObject[] ObjMasked = Array.Empty<GameObject>();

    protected override void Start()
    {
        foreach (var go in ObjMasked)
        {
            var m = go?.GetComponent<MeshRenderer>()?.material;
            if (m != null) m.renderQueue = MaskedQueue;
        }
    }
}

/// <summary>Scrolls a texture across a surface (a screen, running water) at a steady rate.</summary>
public sealed class ScrollBehaviour : MonoBehaviour
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = Material.MainTextureName;
    public Vector2 uvOffset;

    private MeshRenderer? _renderer;
    private Material? _own;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        uvOffset += uvAnimationRate * Time.deltaTime;
        if (_renderer == null || !_renderer.isActiveAndEnabled) return;
        var mats = _renderer.sharedMaterials;
        if (materialIndex < 0 || materialIndex >= mats.Length) return;
        if (_own == null || !ReferenceEquals(mats[materialIndex], _own))
        {
            // This renderer's own copy, so other surfaces sharing the material keep still.
            _own = new Material(mats[materialIndex]);
            _renderer.SetSharedMaterial(materialIndex, _own);
        }
        _own.SetTextureOffset(textureName, uvOffset);
    }
}
