using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Turns a tile's 3D bottle slowly while its tile is the selected one (or always, for the buy dialog's preview).</summary>
public sealed class TileBottleTurner : MonoBehaviour
{
    public float degreesPerSecond = 50f;
    public bool always;

    private UiModel? _model;
    private GameObject? _marker;
    private float _angle;

    protected override void Start()
    {
        _model = GetComponent<UiModel>();
        var tile = transform.parent;
        if (!always && tile != null && tile.childCount > 1) _marker = tile.GetChild(1).gameObject;
    }

    protected override void Update()
    {
        if (_model == null || !(always || _marker is { activeSelf: true })) return;
        _angle = (_angle + degreesPerSecond * Time.deltaTime) % 360f;
        _model.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
    }
}
