/*
 * Compares the engine's activeInHierarchy and isActiveAndEnabled with an independent answer, which
 * ClimbedActive works out by walking up the parents. One test applies a long pseudo-random series
 * of operations and checks every tracked object and toggle after each. The other two cover what a
 * callback sees in the middle of a switch, recorded by SiblingWatcher, and how templates and their
 * copies behave. Each needs a running host, which the runner supplies.
 */
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>Whether an object counts as active: its own flag and every ancestor's, kept right through every kind of change.</summary>
public sealed class ActiveInHierarchyTests
{
    public sealed class Toggle : MonoBehaviour { }

    /// <summary>Writes, when switched off or on, what it sees of its sibling at that moment.</summary>
    public sealed class SiblingWatcher : MonoBehaviour
    {
        public GameObject? sibling;
        public readonly List<string> seen = new();
        protected override void OnDisable() => seen.Add($"off:{sibling!.activeInHierarchy}");
        /// <summary>
        /// OnEnable passes over a missing sibling but OnDisable does not, so the sibling must be
        /// assigned before the watcher is first switched off.
        /// </summary>
        protected override void OnEnable() { if (sibling != null) seen.Add($"on:{sibling.activeInHierarchy}"); }
    }

    private static bool ClimbedActive(GameObject go)
    {
        // A destroyed object counts as inactive whatever its flag says, and is answered before its
        // transform is touched.
        if (go.isDestroyed) return false;
        for (var t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    [Fact]
    public void Every_object_agrees_with_its_ancestors_after_any_mix_of_switching_moving_copying_and_destroying()
    {
        using var r = new HeadlessRunner(new[] { new SceneDefinition("A", _ => { }) }).Start(0);
        // The fixed seed repeats the same series of operations, so a failure can be reproduced
        // from the step number in its message.
        var rng = new Random(23);
        var objects = new List<GameObject>();
        var toggles = new List<Toggle>();
        // The template carries a toggle below a switched-off object, so its copies bring in
        // toggles that are enabled themselves but held inactive by an ancestor.
        var template = GameObject.CreateTemplate("block");
        var inner = new GameObject("inner", template.transform);
        inner.SetActive(false);
        new GameObject("leaf", inner.transform).AddComponent<Toggle>();
        for (int i = 0; i < 8; i++)
        {
            // The test for i > 0 has to come first, since the list is still empty for the first
            // object, which therefore has no parent.
            var go = new GameObject($"o{i}", i > 0 && rng.Next(2) == 0 ? objects[rng.Next(objects.Count)].transform : null);
            objects.Add(go);
            toggles.Add(go.AddComponent<Toggle>());
        }

        for (int step = 0; step < 400; step++)
        {
            // Destroyed objects are no longer picked for an operation but stay in the tracked
            // list, so they are still checked after every step.
            var live = objects.Where(o => !o.isDestroyed).ToList();
            var go = live[rng.Next(live.Count)];
            string what;
            switch (rng.Next(7))
            {
                case 0:
                case 1:
                    go.SetActive(!go.activeSelf);
                    what = $"{go.name} switched to {go.activeSelf}";
                    break;
                case 2:
                    var to = live[rng.Next(live.Count)];
                    // Moving an object under its own descendant would close a loop of parents, so
                    // it goes to the top instead.
                    if (to.transform.IsChildOf(go.transform)) { go.transform.SetParent(null); what = $"{go.name} moved to the top"; }
                    else { go.transform.SetParent(to.transform, rng.Next(2) == 0); what = $"{go.name} moved under {to.name}"; }
                    break;
                case 3:
                    // A live object is copied next to itself, under its own parent.
                    var copy = rng.Next(2) == 0 ? Objects.Instantiate(template, go.transform) : Objects.Instantiate(go, go.transform.parent);
                    copy.name = $"copy{step}";
                    // The whole tree of the copy is tracked from here on, so later steps can
                    // switch, move or destroy its inner parts too.
                    objects.AddRange(copy.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject));
                    toggles.AddRange(copy.GetComponentsInChildren<Toggle>(true));
                    what = $"{copy.name} made at {go.name}";
                    break;
                case 4:
                    // This list is not filtered, so the toggle may be destroyed or sit on an
                    // inactive object; flipping it must not make it report active then.
                    var t = toggles[rng.Next(toggles.Count)];
                    t.enabled = !t.enabled;
                    what = $"a toggle switched to {t.enabled}";
                    break;
                case 5:
                    // With fewer than six live objects the step runs a plain frame instead, which
                    // slows the shrinking of the pool.
                    if (live.Count < 6) goto default;
                    Objects.Destroy(go);
                    // Destruction takes effect at the end of a frame, so without this one the
                    // checks below would still meet a living object.
                    r.Frame();
                    what = $"{go.name} destroyed";
                    break;
                default:
                    r.Frame();
                    what = "a frame";
                    break;
            }
            foreach (var o in objects)
                Assert.True(ClimbedActive(o) == o.activeInHierarchy, $"step {step}, after {what}: {o.name} says {o.activeInHierarchy}");
            // The message is built even when the check passes, so the name of a destroyed toggle's
            // object has to stay readable.
            foreach (var c in toggles)
                Assert.True((!c.isDestroyed && c.enabled && ClimbedActive(c.gameObject)) == c.isActiveAndEnabled,
                    $"step {step}, after {what}: the toggle on {c.gameObject.name} says {c.isActiveAndEnabled}");
        }
    }

    [Fact]
    public void Callbacks_of_a_switched_subtree_see_the_whole_subtree_switched()
    {
        SiblingWatcher? first = null;
        GameObject? parent = null;
        using var r = new HeadlessRunner(new[]
        {
            new SceneDefinition("A", _ =>
            {
                parent = new GameObject("parent");
                var one = new GameObject("one", parent.transform);
                var two = new GameObject("two", parent.transform);
                first = one.AddComponent<SiblingWatcher>();
                first.sibling = two;
            }),
        }).Start(0);
        r.Frame();
        // Drops what was recorded while the scene came up, leaving only the three switches below.
        first!.seen.Clear();
        // The watcher sits on the first child and looks at the second. It must already read False
        // there, so the flags of the whole subtree have to change before any callback runs.
        parent!.SetActive(false);
        parent.SetActive(true);
        var spare = new GameObject("spare");
        spare.SetActive(false);
        // Moving under an inactive parent counts as switching off, which gives the third entry
        // although the parent's own flag stays on.
        parent.transform.SetParent(spare.transform);
        Assert.Equal(new[] { "off:False", "on:True", "off:False" }, first.seen);
    }

    [Fact]
    public void A_template_and_what_is_built_under_it_are_active_by_their_own_flags()
    {
        using var r = new HeadlessRunner(new[] { new SceneDefinition("A", _ => { }) }).Start(0);
        var template = GameObject.CreateTemplate("t");
        var child = new GameObject("c", template.transform);
        Assert.True(child.activeInHierarchy);
        template.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // The copy takes over the root's switched-off flag, so its child stays inactive until the
        // copy itself is switched on.
        var copy = Objects.Instantiate(template);
        Assert.False(copy.transform.GetChild(0).gameObject.activeInHierarchy);
        copy.SetActive(true);
        Assert.True(copy.transform.GetChild(0).gameObject.activeInHierarchy);
    }
}
