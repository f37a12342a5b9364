namespace Upright.Engine;

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the object's mesh with one material per slot.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    public bool castShadows = true;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (value == null) { sharedMaterials = Array.Empty<Material>(); return; }
            if (sharedMaterials.Length == 0) sharedMaterials = new[] { value };
            else sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use), so changes affect only it.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterials.Length == 0) return null;
            if (!_ownsFirst) { sharedMaterials[0] = new Material(sharedMaterials[0]); _ownsFirst = true; }
            return sharedMaterials[0];
        }
        set { sharedMaterial = value; _ownsFirst = true; }
    }

    /// <summary>
    /// Puts <paramref name="m"/> in material slot <paramref name="slot"/>, keeping every other slot; a slot past the
    /// end grows the list, repeating the last material in between.
    /// </summary>
    public void SetSharedMaterial(int slot, Material m)
    {
        if (slot < 0) throw new ArgumentOutOfRangeException(nameof(slot));
        var mats = sharedMaterials;
        var next = new Material[Math.Max(mats.Length, slot + 1)];
        Array.Copy(mats, next, mats.Length);
        for (int i = mats.Length; i < slot; i++) next[i] = mats.Length > 0 ? mats[^1] : m;
        next[slot] = m;
        sharedMaterials = next;
        if (slot == 0) _ownsFirst = false;
    }

    private bool _ownsFirst;
    protected internal override void ResetRuntimeState() => _ownsFirst = false;
}

public enum CameraClearFlags { SolidColor, Skybox }

/// <summary>The scene's view: a perspective camera at its transform, looking along its forward axis.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 300f;
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    /// <summary>Optional second colour for a vertical gradient sky behind the scene.</summary>
    public Color? horizonColor;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>
    /// Share of the screen's height, from the bottom, left to a strip drawn over the scene (a banner): the view's
    /// picture ends at the strip's top edge instead of running on behind it.
    /// </summary>
    public float bottomInset;

    /// <summary>Rows at the bottom of a screen this tall that the view leaves free.</summary>
    public int InsetRows(int screenHeight) => (int)MathF.Round(Math.Clamp(bottomInset, 0f, 0.5f) * Math.Max(0, screenHeight));

    /// <summary>Rows of a screen this tall that the view's picture fills, from the top.</summary>
    public int ViewRows(int screenHeight) => Math.Max(1, screenHeight - InsetRows(screenHeight));

    public static Camera? main => Objects.FindObjectOfType<Camera>();
}

public enum LightType { Directional, Point }

/// <summary>A light: one directional sun per scene, point lights for lamps.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 6f;
    /// <summary>Ambient colour the scene gets when this is the directional light.</summary>
    public Color ambient = new(0.35f, 0.35f, 0.4f);
}
