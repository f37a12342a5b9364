/*
 * Compares the home screen's selection with the last one shown on each update, swaps the model
 * under this transform when they differ, then turns the transform itself.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>The selected bottle on the home screen's pedestal, turning slowly; it follows a new selection at once.</summary>
public sealed class HomeBottleStage : MonoBehaviour
{
    public BottlesSettings bottles = null!;
    public float degreesPerSecond = 40f;

    /// <summary>
    /// No list index is -1, so the first update with a valid selection builds a model.
    /// </summary>
    private int _shown = -1;
    private GameObject? _model;

    protected override void Update()
    {
        int selected = Home_Controller.instance_home?.SelectedBottle ?? 0;
        if (selected != _shown) Show(selected);
        // Scaled by frame time: 40 degrees a second makes a full turn in 9 seconds at any frame
        // rate.
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.deltaTime * MathUtil.Deg2Rad) * transform.rotation;
    }

    private void Show(int bottle)
    {
        // Recorded before the range check, so a number outside the list clears the pedestal once
        // instead of retrying every frame.
        _shown = bottle;
        if (_model != null) Destroy(_model);
        if (bottle < 0 || bottle >= bottles.bottleList.Count) return;
        _model = Instantiate(bottles.bottleList[bottle].bottleTemplate, transform);
        _model.transform.localPosition = Vector3.Zero;
        _model.transform.localRotation = Quaternion.Identity;
    }
}
