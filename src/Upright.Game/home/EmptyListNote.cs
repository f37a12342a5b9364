using Upright.Engine;

namespace Upright.Game;

/// <summary>Shows its note while the list under it has no entries, so an empty list never reads as a blank panel.</summary>
public sealed class EmptyListNote : MonoBehaviour
{
    public Transform? list;
    public GameObject? note;

    protected override void LateUpdate()
    {
        if (list == null || note == null) return;
        bool empty = list.childCount == 0;
        if (note.activeSelf != empty) note.SetActive(empty);
    }
}
