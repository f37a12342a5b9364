using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Works out every element's rectangle on canvases already fitted to the window: drives layout groups, slider fills and
/// scroll bounds, and stores the result on the rect transforms. Runs twice so that a group sized by a nested group
/// settles within the same frame.
/// </summary>
internal static class UiLayout
{
    public static void Run(IReadOnlyList<Canvas> roots)
    {
        for (int pass = 0; pass < 2; pass++)
            foreach (var canvas in roots)
            {
                var area = new UiRect(0, 0, canvas.size.X, canvas.size.Y);
                var rt = canvas.GetComponent<RectTransform>();
                if (rt != null) { rt.layoutRect = area; rt.hasLayout = true; }
                LayoutChildren(canvas.gameObject, area);
            }
    }

    private static void LayoutNode(GameObject go, UiRect parent)
    {
        var rt = go.GetComponent<RectTransform>();
        var own = parent;
        if (rt != null)
        {
            var group = Enabled<LayoutGroup>(go);
            if (group != null)
            {
                var children = new List<RectTransform>();
                foreach (var child in go.transform.children)
                    if (child.gameObject.activeSelf && child.gameObject.GetComponent<RectTransform>() is { } c) children.Add(c);
                group.Arrange(rt, children, parent);
            }
            own = Place(rt, parent);
        }
        Enabled<Slider>(go)?.UpdateFill();
        LayoutChildren(go, own);
        Enabled<ScrollRect>(go)?.Clamp();
    }

    private static void LayoutChildren(GameObject go, UiRect own)
    {
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf) LayoutNode(child, own);
        }
    }

    private static UiRect Place(RectTransform rt, UiRect parent)
    {
        var lp = rt.transform.localPosition;
        var r = rt.Resolve(parent).Offset(new Vector2(lp.X, lp.Y));
        rt.layoutRect = r;
        rt.hasLayout = true;
        return r;
    }

    internal static T? Enabled<T>(GameObject go) where T : Behaviour
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) // indexed: this runs for every element several times a frame
            if (list[i] is T t && t.enabled && !t.isDestroyed) return t;
        return null;
    }
}
