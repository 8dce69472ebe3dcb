using System.Collections.Concurrent;
using System.Globalization;
using Quillary.Engine;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// Names the merged mesh its object's <see cref="MeshRenderer"/> draws, by a recipe such as
/// "road|LR|3". Templates keep only the recipe, so dioramas stay small and readable; the mesh is
/// made (once per recipe, then shared) when the object first wakes, or by <see cref="ResolveAll"/>.
/// </summary>
public sealed class ModelMesh : Behaviour
{
    public string Recipe = "";

    protected override void Awake() => Apply();

    /// <summary>Gives the renderer on this object its mesh when it has none yet.</summary>
    public void Apply()
    {
        MeshRenderer? renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null || renderer.Mesh is not null) return;
        MeshData? mesh = MeshRecipes.Get(Recipe);
        if (mesh is null) return;
        renderer.Shape = MeshShape.Custom;
        renderer.Mesh = mesh;
    }

    /// <summary>The mesh a renderer draws: its own, or the one its recipe makes (the renderer is left as it is).</summary>
    public static MeshData? MeshOf(MeshRenderer renderer)
    {
        MeshData? own = renderer.GetMesh();
        if (own is not null) return own;
        return renderer.SceneObject.GetComponent<ModelMesh>() is { } m ? MeshRecipes.Get(m.Recipe) : null;
    }

    /// <summary>
    /// The box round every mesh below <paramref name="root"/> (inactive parts too), in the frame of
    /// the root's parent, without changing the tree.
    /// </summary>
    public static Bounds BoundsOf(SceneObject root)
    {
        Bounds b = Bounds.Empty;
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (MeshOf(r) is { } mesh) b = b.Encapsulate(mesh.Bounds.Transform(r.Transform.LocalToWorld));
        }
        return b;
    }

    /// <summary>
    /// Gives every recipe renderer below <paramref name="root"/> (inactive objects too) its mesh now,
    /// for trees drawn without a world. A resolved tree is for drawing, not for writing: the
    /// template writer cannot keep meshes, only recipes.
    /// </summary>
    public static SceneObject ResolveAll(SceneObject root)
    {
        foreach (ModelMesh m in root.GetComponentsInChildren<ModelMesh>(includeInactive: true)) m.Apply();
        return root;
    }
}

/// <summary>The arguments of a mesh recipe after its kind: text pieces read as numbers, sides or names.</summary>
public readonly struct RecipeArgs(string[] parts)
{
    private readonly string[] _parts = parts;

    public int Count => _parts.Length - 1;

    public string Text(int i, string fallback = "") => i + 1 < _parts.Length ? _parts[i + 1] : fallback;

    public int Int(int i, int fallback = 0) =>
        int.TryParse(Text(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public float Float(int i, float fallback = 0f) =>
        float.TryParse(Text(i), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;

    public TileSides Sides(int i) => Art.Sides.Parse(Text(i));

    public T Enum<T>(int i, T fallback) where T : struct, Enum =>
        System.Enum.TryParse(Text(i), ignoreCase: false, out T v) && System.Enum.IsDefined(v) ? v : fallback;
}

/// <summary>
/// The mesh recipes of the model library. A recipe is "kind|arg|arg…"; each kind is one builder
/// function. The same recipe always makes the same mesh. Made meshes are shared while anything
/// draws them (and the most recent ones a while longer); one nobody holds any more is let go and
/// made again when next asked for, so playing stage after stage does not pile meshes up.
/// </summary>
public static class MeshRecipes
{
    private const int RecentKept = 256;
    private static readonly ConcurrentDictionary<string, WeakReference<MeshData>> Cache = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<RecipeArgs, MeshData?>> Kinds = new(StringComparer.Ordinal);
    private static readonly MeshData?[] Recent = new MeshData?[RecentKept];
    private static int _recentNext;
    private static readonly object RecentGate = new();

    static MeshRecipes() => ArtLibrary.RegisterRecipes();

    /// <summary>Adds a kind of recipe (the library's own kinds are in from the start).</summary>
    public static void Register(string kind, Func<RecipeArgs, MeshData?> build) => Kinds[kind] = build;

    /// <summary>True when the recipe's kind is known.</summary>
    public static bool IsKnown(string recipe) => Kinds.ContainsKey(KindOf(recipe));

    /// <summary>The mesh of a recipe, or none (with a log line) when the kind is unknown.</summary>
    public static MeshData? Get(string recipe)
    {
        if (string.IsNullOrEmpty(recipe)) return null;
        if (Cache.TryGetValue(recipe, out WeakReference<MeshData>? held) && held.TryGetTarget(out MeshData? done)) return done;
        if (!Kinds.TryGetValue(KindOf(recipe), out var build))
        {
            Log.WarningOnce($"Unknown mesh recipe '{recipe}'.");
            return null;
        }
        MeshData? mesh = build(new RecipeArgs(recipe.Split('|')));
        if (mesh is null) return null;
        Cache[recipe] = new WeakReference<MeshData>(mesh);
        lock (RecentGate)
        {
            Recent[_recentNext] = mesh;
            _recentNext = (_recentNext + 1) % RecentKept;
        }
        return mesh;
    }

    /// <summary>Writes a recipe from a kind and its arguments (numbers in invariant form).</summary>
    public static string Make(string kind, params object[] args)
    {
        var parts = new string[args.Length + 1];
        parts[0] = kind;
        for (int i = 0; i < args.Length; i++)
        {
            parts[i + 1] = args[i] switch
            {
                float f => f.ToString("0.###", CultureInfo.InvariantCulture),
                double d => d.ToString("0.###", CultureInfo.InvariantCulture),
                TileSides s => Art.Sides.Code(s),
                IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
                _ => args[i]?.ToString() ?? "",
            };
        }
        return string.Join('|', parts);
    }

    /// <summary>How many made meshes are still held.</summary>
    public static int CacheCount => Cache.Values.Count(w => w.TryGetTarget(out _));

    /// <summary>Forgets every made mesh (renderers keep the ones they draw).</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        lock (RecentGate) Array.Clear(Recent);
    }

    private static string KindOf(string recipe)
    {
        int bar = recipe.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? recipe : recipe[..bar];
    }
}
