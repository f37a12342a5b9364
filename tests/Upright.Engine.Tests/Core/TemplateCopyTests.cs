/*
 * Checks what Objects.Instantiate does with the reference fields of a component. Template builds
 * an object with a child and a Holder whose collections are filled; the tests copy it, then change
 * the copy or compare references. Collections must be duplicated, assets, immutable values and
 * marked fields shared, and any other mutable object refused. Each test starts a runner before it
 * builds the template.
 */
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>A mutable note a component might carry; not an asset.</summary>
public sealed class Notes
{
    public string text = "";
}

/// <summary>An immutable value: every field read-only.</summary>
public sealed record Tint(float R, float G, float B);

/// <summary>A component whose reference fields cover every way a copy can treat them.</summary>
public sealed class Holder : MonoBehaviour
{
    public HashSet<string> tags = new(StringComparer.OrdinalIgnoreCase);
    public Dictionary<string, int> counts = new();
    /// <summary>
    /// Keyed by a game object, so a copy has to translate its keys as well as duplicate the
    /// dictionary.
    /// </summary>
    public Dictionary<GameObject, int> weights = new();
    public List<int[]> rows = new();
    public Material? material;
    public Tint? tint;
    public Notes? notes;
    [SharedOnCopy] public Notes? catalogue;
}

public sealed class TemplateCopyTests
{
    private static HeadlessRunner Running() => new HeadlessRunner(new[] { new SceneDefinition("A", _ => { }) }).Start();

    /// <summary>
    /// The part is both a child of the template and a key in weights, which makes it a reference
    /// that points inside the copied tree.
    /// </summary>
    private static (GameObject template, Holder holder, GameObject part) Template()
    {
        var template = GameObject.CreateTemplate("prop");
        var part = new GameObject("part", template.transform);
        var h = template.AddComponent<Holder>();
        h.tags.Add("Lamp");
        h.counts["hits"] = 1;
        h.weights[part] = 3;
        h.rows.Add(new[] { 1, 2 });
        return (template, h, part);
    }

    [Fact]
    public void Copies_get_their_own_sets_dictionaries_and_nested_arrays_with_references_into_the_copy()
    {
        using var r = Running();
        var (template, original, part) = Template();

        var first = Objects.Instantiate(template).GetComponent<Holder>()!;
        var second = Objects.Instantiate(template).GetComponent<Holder>()!;
        // Only the first copy is changed; the original and the second copy then show whether any
        // container is still shared.
        first.tags.Add("Fan");
        first.counts["hits"] = 7;
        // Writes into an inner array, which a copy of the outer list alone would still share.
        first.rows[0][0] = 9;

        Assert.Equal(new[] { "Lamp" }, original.tags);
        Assert.Equal(new[] { "Lamp" }, second.tags);
        Assert.Contains("LAMP", second.tags); // the set's comparer comes along
        Assert.Equal(1, original.counts["hits"]);
        Assert.Equal(1, second.counts["hits"]);
        Assert.Equal(1, original.rows[0][0]);
        Assert.Equal(1, second.rows[0][0]);
        var copiedPart = Assert.Single(first.weights).Key;
        Assert.NotSame(part, copiedPart);
        // The key must be the copy's own child, not merely some other new object.
        Assert.Same(first.transform.GetChild(0).gameObject, copiedPart);
    }

    [Fact]
    public void Assets_immutable_values_and_fields_marked_shared_stay_shared()
    {
        using var r = Running();
        var (template, original, _) = Template();
        original.material = new Material("wood", Color.white);
        original.tint = new Tint(1, 0.5f, 0);
        original.catalogue = new Notes { text = "bottles" };

        var copy = Objects.Instantiate(template).GetComponent<Holder>()!;

        Assert.Same(original.material, copy.material);
        Assert.Same(original.tint, copy.tint);
        Assert.Same(original.catalogue, copy.catalogue);
    }

    [Fact]
    public void A_mutable_object_the_copy_would_share_is_refused_by_name_and_no_half_copy_is_left()
    {
        using var r = Running();
        var (template, original, _) = Template();
        // The field is null in the other tests, where copying succeeds; a value here triggers the
        // refusal.
        original.notes = new Notes();
        // Counted after the template is built, so only leftovers of the failed copy can change the
        // number.
        int before = r.Host.LiveObjects.Count;

        var ex = Assert.Throws<InvalidOperationException>(() => Objects.Instantiate(template));

        Assert.Contains("Holder.notes", ex.Message);
        Assert.Contains("Notes", ex.Message);
        Assert.Contains("[SharedOnCopy]", ex.Message);
        // Lets a frame pass so that destruction still queued is carried out before the count.
        r.Frame();
        Assert.Equal(before, r.Host.LiveObjects.Count);
        // The template has a Holder too, so an empty result also shows that the search passes
        // templates over.
        Assert.Empty(Objects.FindObjectsOfType<Holder>(includeInactive: true));
    }
}
