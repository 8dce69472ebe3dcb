using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// The board's effects, packaged in "Fx_prefab" (see <see cref="ArtContent"/>):
/// <list type="bullet">
/// <item>"Fx_clear_start" — a puff and sparkles where the empty cell opens (burst, once);</item>
/// <item>"Fx_clear_end" — golden sparkles and confetti when the stage is cleared (burst, once);</item>
/// <item>"Fx_tile_red", "Fx_tile_blue", "Fx_tile_green", "Fx_tile_purple", "Fx_tile_yellow" —
/// tutorial markers: a glowing pulsing frame round the cell with rising motes, made to sit on a
/// tile at its local origin;</item>
/// <item>"Fx_group_road", "Fx_group_fix", "Fx_group_wall", "Fx_group_river" — sparkles in a
/// group's colour that keep rising while the group stands solved.</item>
/// </list>
/// Every effect's root carries its main particle emitter; emitters play when their object is
/// activated.
/// </summary>
public static class Effects
{
    public const string Folder = "Fx_prefab";
    public const string ClearStart = "Fx_clear_start";
    public const string ClearEnd = "Fx_clear_end";

    /// <summary>The marker names by tutorial colour index (red, blue, green, purple, yellow).</summary>
    public static readonly string[] MarkerNames = ["Fx_tile_red", "Fx_tile_blue", "Fx_tile_green", "Fx_tile_purple", "Fx_tile_yellow"];

    public static readonly Color[] MarkerColors = [Palette.MarkerRed, Palette.MarkerBlue, Palette.MarkerGreen, Palette.MarkerPurple, Palette.MarkerYellow];

    /// <summary>The group kinds with their clear effect names, as the board's check types are named.</summary>
    public static readonly string[] GroupKinds = ["Road", "Fix", "Wall", "River"];

    /// <summary>Name of the animator state of the markers' pulse.</summary>
    public const string PulseState = "pulse";

    /// <summary>Every packaged effect by name.</summary>
    public static IEnumerable<(string Name, Func<SceneObject> Build)> Templates()
    {
        yield return (ClearStart, ClearStartEffect);
        yield return (ClearEnd, ClearEndEffect);
        for (int i = 0; i < MarkerNames.Length; i++)
        {
            int k = i;
            yield return (MarkerNames[k], () => Marker(k));
        }
        foreach (string kind in GroupKinds) yield return (GroupEffectName(kind), () => GroupClear(kind));
    }

    /// <summary>The colour of a tile group by its check type's name: road, fixed piece, wall, river; white for any other.</summary>
    public static Color GroupColor(string checkType) => checkType switch
    {
        "Road" => Palette.GroupRoad,
        "Fix" => Palette.GroupFix,
        "Wall" => Palette.GroupWall,
        "River" => Palette.GroupRiver,
        _ => Color.White,
    };

    public static string GroupEffectName(string checkType) => "Fx_group_" + checkType.ToLowerInvariant();

    /// <summary>
    /// The outline preset of a group colour on an object: outline in the colour, a fill of the colour
    /// at 0.35 opacity, over every mesh below the object; disabled until the board shows it.
    /// </summary>
    public static Outline AddOutline(SceneObject target, Color color, bool enabled = false)
    {
        Outline o = target.GetComponent<Outline>() ?? target.AddComponent<Outline>();
        o.OutlineColor = color with { A = 1f };
        o.FillColor = color with { A = 0.35f };
        o.Width = 4f;
        o.Renderers.Clear();
        o.Enabled = enabled;
        return o;
    }

    // ------------------------------------------------------------------ effects

    public static SceneObject ClearStartEffect()
    {
        SceneObject root = Nodes.Node(ClearStart, position: new Vector3(0f, 0.05f, 0f));
        Burst(root, 30, 1.6f, 70f, 0.9f, 0.16f, 0.03f, new Color(1f, 0.97f, 0.86f), Palette.FlowerYellow.WithAlpha(0f), new Vector3(0f, -2.2f, 0f), 0.15f);
        SceneObject puff = Nodes.Node("puff", root);
        Burst(puff, 16, 0.9f, 88f, 0.7f, 0.3f, 0.5f, Color.White.WithAlpha(0.7f), Color.White.WithAlpha(0f), Vector3.Zero, 0.12f);
        return root;
    }

    public static SceneObject ClearEndEffect()
    {
        SceneObject root = Nodes.Node(ClearEnd, position: new Vector3(0f, 0.1f, 0f));
        Burst(root, 44, 2.6f, 35f, 1.4f, 0.18f, 0.03f, new Color(1f, 0.93f, 0.6f), new Color(1f, 0.8f, 0.3f, 0f), new Vector3(0f, -3f, 0f), 0.2f);
        Color[] confetti = [Palette.FlowerRed, Palette.FlowerBlue, Palette.MarkerGreen, Palette.FlowerYellow, Palette.FlowerPink];
        for (int i = 0; i < confetti.Length; i++)
        {
            SceneObject c = Nodes.Node("confetti_" + i, root);
            ParticleEmitter e = Burst(c, 12, 2.3f, 50f, 1.6f, 0.11f, 0.09f, confetti[i], confetti[i].WithAlpha(0f), new Vector3(0f, -2.5f, 0f), 0.25f);
            e.Seed = 101 + i;
        }
        SceneObject ring = Nodes.Node("ring", root);
        Burst(ring, 20, 1.3f, 89f, 0.8f, 0.26f, 0.45f, Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0f), Vector3.Zero, 0.3f);
        return root;
    }

    /// <summary>A tutorial marker in one of the five colours (index in red, blue, green, purple, yellow).</summary>
    public static SceneObject Marker(int colorIndex)
    {
        int k = Math.Clamp(colorIndex, 0, MarkerNames.Length - 1);
        Color color = MarkerColors[k];
        SceneObject root = Nodes.Node(MarkerNames[k]);
        ParticleEmitter motes = root.AddComponent<ParticleEmitter>();
        motes.Rate = 7f;
        motes.Burst = 0;
        motes.Loop = true;
        motes.Duration = 2f;
        motes.Lifetime = 1.3f;
        motes.Speed = 0.35f;
        motes.Spread = 8f;
        motes.Radius = 0.38f;
        motes.StartSize = 0.1f;
        motes.EndSize = 0f;
        motes.StartColor = Palette.Shade(color, 0.3f);
        motes.EndColor = color.WithAlpha(0f);
        motes.Seed = 7 + k;
        SceneObject frame = Nodes.Mesh("frame", root, MeshRecipes.Make("marker_frame"), new Vector3(0f, 0.07f, 0f), material: Nodes.Glow(color.WithAlpha(0.9f)));
        Nodes.Mesh("fill", frame, MeshRecipes.Make("marker_fill"), material: Nodes.Glow(color.WithAlpha(0.22f)));
        Animator pulse = frame.AddComponent<Animator>();
        pulse.States.Add(new AnimatorState
        {
            Name = PulseState,
            Length = 1f,
            Loop = true,
            Tracks =
            [
                new AnimationTrack("", AnimatedChannel.ColorA, AnimationCurve.Sine(0.22f, 1f)),
                new AnimationTrack("", AnimatedChannel.ScaleX, AnimationCurve.Sine(0.025f, 1f, 0.25f)),
                new AnimationTrack("", AnimatedChannel.ScaleZ, AnimationCurve.Sine(0.025f, 1f, 0.25f)),
                new AnimationTrack("", AnimatedChannel.PositionY, AnimationCurve.Sine(0.01f, 1f)),
                new AnimationTrack("fill", AnimatedChannel.ColorA, AnimationCurve.Sine(0.08f, 1f, 0.5f)),
            ],
        });
        pulse.DefaultState = PulseState;
        return root;
    }

    /// <summary>Sparkles in a group's colour over about two cells, looping while the group is solved.</summary>
    public static SceneObject GroupClear(string checkType)
    {
        Color color = GroupColor(checkType);
        SceneObject root = Nodes.Node(GroupEffectName(checkType), position: new Vector3(0f, 0.15f, 0f));
        ParticleEmitter e = root.AddComponent<ParticleEmitter>();
        e.Rate = 14f;
        e.Loop = true;
        e.Duration = 2f;
        e.Lifetime = 1.5f;
        e.Speed = 0.55f;
        e.Spread = 15f;
        e.Radius = 0.9f;
        e.StartSize = 0.13f;
        e.EndSize = 0f;
        e.StartColor = Palette.Shade(color, 0.35f);
        e.EndColor = color.WithAlpha(0f);
        e.Gravity = new Vector3(0f, 0.2f, 0f);
        e.Seed = 31 + Array.IndexOf(GroupKinds, checkType);
        return root;
    }

    private static ParticleEmitter Burst(SceneObject o, int count, float speed, float spread, float lifetime, float startSize, float endSize, Color start, Color end, Vector3 gravity, float radius)
    {
        ParticleEmitter e = o.AddComponent<ParticleEmitter>();
        e.Burst = count;
        e.Rate = 0f;
        e.Loop = false;
        e.Duration = 0.3f;
        e.Lifetime = lifetime;
        e.Speed = speed;
        e.Spread = spread;
        e.StartSize = startSize;
        e.EndSize = endSize;
        e.StartColor = start;
        e.EndColor = end;
        e.Gravity = gravity;
        e.Radius = radius;
        e.MaxParticles = Math.Max(64, count * 2);
        return e;
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>A square ring just inside a cell (0.40 to 0.47 from its centre), white: the material gives the colour.</summary>
    internal static MeshData MarkerFrameMesh()
    {
        var b = new MeshBuilder();
        const float o = 0.47f, i = 0.40f, t = 0.012f;
        Color w = Color.White;
        MeshKit.Box(b, new Vector3(-o, 0f, -o), new Vector3(o, t, -i), w, w, BoxFaces.All);
        MeshKit.Box(b, new Vector3(-o, 0f, i), new Vector3(o, t, o), w, w, BoxFaces.All);
        MeshKit.Box(b, new Vector3(-o, 0f, -i), new Vector3(-i, t, i), w, w, BoxFaces.All);
        MeshKit.Box(b, new Vector3(i, 0f, -i), new Vector3(o, t, i), w, w, BoxFaces.All);
        return b.Build("marker_frame");
    }

    internal static MeshData MarkerFillMesh()
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.4f, 0f, -0.4f), new Vector3(0.4f, 0.001f, 0.4f), Color.White, Color.White, BoxFaces.Top);
        return b.Build("marker_fill");
    }
}
