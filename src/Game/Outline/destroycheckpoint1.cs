/*
 * Reacts to trigger contacts by removing a flag object, and keeps an outline on its own object
 * through the component callbacks. OnCreate must run before OnEnable and OnDisable, because it
 * collects the renderers and makes the two materials that those add and remove. It also writes
 * smoothed normals into a UV channel of the meshes, once per mesh across the world's shared set.
 * Property setters only raise a flag, and OnFrame then pushes mode, colour and width to the
 * materials. OnValidate is the separate baking path: it fills the two bake lists, which OnCreate
 * later reads instead of computing.
 */
#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Physics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using static Gatebreaker.Game.Outline.OutlineMaterials;

namespace Gatebreaker.Game.Outline;

/// <summary>
/// An object the player removes, drawn with an outline. A "Player2" contact copies the projectile
/// and removes the flag; a "Destroi" contact only removes the flag. The outline is two materials
/// of this instance's own appended to every renderer of the object: a mask that marks the
/// object's pixels in the stencil, and a fill pushed out along smoothed normals where the mask is not.
/// </summary>
[OnePerObject]
public sealed class destroycheckpoint1 : Component
{
    public enum Mode
    {
        OutlineAll,
        OutlineVisible,
        OutlineHidden,
        OutlineAndSilhouette,
        SilhouetteOnly,
    }

    /// <summary>The smoothed normals of one mesh, one a vertex: a list that saves inside a list.</summary>
    public sealed class ListVector3
    {
        /// <summary>
        /// Follows the vertex order of its mesh; Baked rejects a list whose length differs from the
        /// vertex count.
        /// </summary>
        public List<Vector3> data = [];
    }

    public const string ProjectileTag = "Player2";
    public const string RemoverTag = "Destroi";
    public const float MaxWidth = 10;

    public SceneObject flag;
    public Rigidbody projectile;
    [SceneField] private Mode outlineMode = Mode.OutlineAll;
    [SceneField] private Rgba outlineColor = Rgba.White;
    [SceneField, InRange(0, MaxWidth)] private float outlineWidth = 2f;
    [SceneField] private bool precomputeOutline = false;
    /// <summary>
    /// Parallel to bakeValues: the normals of bakeKeys[i] are bakeValues[i], so the two must grow
    /// and be cleared together.
    /// </summary>
    [SceneField] private List<Mesh> bakeKeys = [];
    [SceneField] private List<ListVector3> bakeValues = [];
    /// <summary>
    /// Fixed at creation: a renderer added or activated below this object later gets no outline.
    /// </summary>
    private Renderer[] renderers;
    private Material outlineMaskMaterial;
    private Material outlineFillMaterial;
    private bool needsUpdate;

    /// <summary>Shared by every instance in every scene of the run (see <see cref="OutlineMeshes"/>).</summary>
    private HashSet<Mesh> registeredMeshes => World.Service<OutlineMeshes>().Registered;

    public Mode OutlineMode
    {
        get => outlineMode;
        // The materials are not touched here; they follow at the next OnFrame, so several changes
        // in one frame cost one update.
        set
        {
            outlineMode = value;
            needsUpdate = true;
        }
    }

    public Rgba OutlineColor
    {
        get => outlineColor;
        set
        {
            outlineColor = value;
            needsUpdate = true;
        }
    }

    public float OutlineWidth
    {
        get => outlineWidth;
        set
        {
            outlineWidth = value;
            needsUpdate = true;
        }
    }

    /// <summary>Whether the normals were precomputed, and for which meshes (for tools and tests).</summary>
    public bool PrecomputeOutline => precomputeOutline;

    public IReadOnlyList<Mesh> BakeKeys => bakeKeys;

    public IReadOnlyList<ListVector3> BakeValues => bakeValues;

    public Material OutlineMaskMaterial => outlineMaskMaterial;

    public Material OutlineFillMaterial => outlineFillMaterial;

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == ProjectileTag)
        {
            // Checked before the copy and the removal, so an unset projectile leaves the flag in
            // place.
            var template = (projectile ?? throw new SceneError("projectile is not set")).Object;
            World.Copy(template, template.Position, template.Rotation);
            World.Remove(flag ?? throw new SceneError("flag is not set"));
        }
        else if (other.Tag == RemoverTag)
        {
            World.Remove(flag ?? throw new SceneError("flag is not set"));
        }
    }

    protected override void OnCreate()
    {
        renderers = [.. Object.GetComponentsInChildren<Renderer>().Where(r => r.Object.ActiveInHierarchy)];
        outlineMaskMaterial = InstanceOf(MaskPath, MaskInstanceName);
        outlineFillMaterial = InstanceOf(FillPath, FillInstanceName);
        LoadSmoothNormals();
        // Until the first update the copies still hold the values of the shared materials, not
        // this component's fields.
        needsUpdate = true;
    }

    protected override void OnEnable()
    {
        foreach (var renderer in renderers)
        {
            // The edited list is assigned back, so nothing here depends on the getter handing out
            // the renderer's live list.
            var materials = renderer.Materials;
            materials.Add(outlineMaskMaterial);
            materials.Add(outlineFillMaterial);
            renderer.Materials = materials;
        }
    }

    protected override void OnDisable()
    {
        foreach (var renderer in renderers)
        {
            var materials = renderer.Materials;
            // Takes out only this instance's own copies, so the renderer's other materials stay.
            materials.Remove(outlineMaskMaterial);
            materials.Remove(outlineFillMaterial);
            renderer.Materials = materials;
        }
    }

    protected override void OnFrame()
    {
        if (!needsUpdate) return;
        needsUpdate = false;
        UpdateMaterialProperties();
    }

    protected override void OnDestroy()
    {
        // Either material can still be null when OnCreate threw before making it.
        outlineMaskMaterial?.Destroy();
        outlineFillMaterial?.Destroy();
    }

    protected override void OnValidate()
    {
        needsUpdate = true;
        // Three keys with two values cannot be paired, so both lists go and, with precomputing on,
        // are baked again below. Lists of equal, nonzero length are kept without comparing them to
        // the meshes, which is why OutlineBake drops the old fields first.
        if ((!precomputeOutline && bakeKeys.Count != 0) || bakeKeys.Count != bakeValues.Count)
        {
            bakeKeys.Clear();
            bakeValues.Clear();
        }
        if (precomputeOutline && bakeKeys.Count == 0) Bake();
    }

    private Material InstanceOf(string path, string name)
    {
        var shared = World.Resources.LoadMaterial(path) ?? throw new SceneError($"no material at the resource path \"{path}\"");
        // A copy, so one object's colour or width does not change the outline of another.
        return new Material(shared) { Name = name };
    }

    private void LoadSmoothNormals()
    {
        var registered = registeredMeshes;
        foreach (var filter in Object.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.sharedMesh ?? throw new SceneError($"{filter} has no mesh to outline");
            // False when any instance has already handled this mesh; whichever meets it first
            // decides between baked and computed normals.
            if (!registered.Add(mesh)) continue;
            var index = bakeKeys.IndexOf(mesh);
            IReadOnlyList<Vector3> normals = index >= 0 ? Baked(index, mesh) : SmoothNormals.Of(mesh.VertexSpan, mesh.NormalSpan);
            mesh.SetUVs(NormalsChannel, normals);
        }
        foreach (var skinned in Object.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var mesh = skinned.sharedMesh ?? throw new SceneError($"{skinned} has no mesh to outline");
            // Skinned meshes get zeros rather than smoothed normals. A mesh already met through a
            // filter above keeps what was written there.
            if (registered.Add(mesh)) mesh.SetUVs(NormalsChannel, new Vector2[mesh.VertexCount]);
        }
    }

    private List<Vector3> Baked(int index, Mesh mesh)
    {
        // Saved data that no longer fits its mesh is the scene's fault, named as such.
        if (index >= bakeValues.Count || bakeValues[index]?.data is not { } data)
            throw new SceneError($"the baked normals of {mesh} are missing: bake the scene again");
        // The gem, for example, has 8 sides of 2 facets with 3 vertices each, 48 in all, so a bake
        // of 47 normals throws.
        if (data.Count != mesh.VertexCount)
            throw new SceneError($"the baked normals of {mesh} are {data.Count} for {mesh.VertexCount} vertices: bake the scene again");
        return data;
    }

    private void Bake()
    {
        // A local set, not the shared one: baking writes no UVs, so it must not mark a mesh as
        // done for LoadSmoothNormals.
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var filter in Object.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.sharedMesh ?? throw new SceneError($"{filter} has no mesh to outline");
            if (!seen.Add(mesh)) continue;
            bakeKeys.Add(mesh);
            bakeValues.Add(new ListVector3 { data = [.. SmoothNormals.Of(mesh.VertexSpan, mesh.NormalSpan)] });
        }
    }

    private void UpdateMaterialProperties()
    {
        outlineFillMaterial.SetColour(ColorProperty, outlineColor);
        // The mask is set before the fill; an unknown mode leaves both as they were.
        var (mask, fill, width) = outlineMode switch
        {
            Mode.OutlineAll => (Always, Always, outlineWidth),
            Mode.OutlineVisible => (Always, LessEqual, outlineWidth),
            Mode.OutlineHidden => (Always, Greater, outlineWidth),
            Mode.OutlineAndSilhouette => (LessEqual, Always, outlineWidth),
            Mode.SilhouetteOnly => (LessEqual, Greater, 0f),
            _ => (float.NaN, float.NaN, float.NaN),
        };
        // NaN stands for a mode outside the enum; the colour has been set by then, the depth tests
        // and width have not.
        if (float.IsNaN(mask)) return;
        outlineMaskMaterial.SetFloat(ZTestProperty, mask);
        outlineFillMaterial.SetFloat(ZTestProperty, fill);
        // SilhouetteOnly gives mask 4, fill 5 and width 0 whatever outlineWidth holds; the field
        // is untouched, so the width returns with the next outlining mode.
        outlineFillMaterial.SetFloat(WidthProperty, width);
    }
}
