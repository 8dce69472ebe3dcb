/*
 * Builds the showcase scene in three stages: Rows lists the exhibits as names, footprints and
 * deferred builders, BuildObjects lays them out and frames them with a camera, and Build hands the
 * resulting root objects to Template.WriteScene for the text. No model exists until Plinth runs an
 * exhibit's builder. Row widths and depths are measured before anything is placed, because the
 * centring, the camera distance and the fog range all derive from them. Rows run towards +z while
 * the default camera looks from the −z side, so the first row is the nearest.
 */
using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// The model showcase, content/scenes/scene_models.json: every model of the library on its own
/// slowly turning plinth, in rows (characters, roads, rivers, walls, grounds and props, fixed
/// pieces, effects), under a warm sun, a gradient sky and a light fog, each with its name below it.
/// </summary>
public static class Showcase
{
    public const string SceneName = "scene_models";
    /// <summary>
    /// Width of the slot of a one-cell exhibit; each further cell of width adds 1, so a three-cell
    /// set takes 3.7. The 0.7 beyond the footprint is the gap between neighbours, and it also goes
    /// into the spacing of the rows.
    /// </summary>
    private const float Pitch = 1.7f;

    /// <summary>One exhibit: a name, what to show and its footprint in cells.</summary>
    public sealed record Exhibit(string Name, Func<SceneObject> Build, int Width = 1, int Depth = 1, bool OnGrass = false);

    /// <summary>The rows of the showcase, front to back.</summary>
    public static IReadOnlyList<IReadOnlyList<Exhibit>> Rows()
    {
        var cast = new List<Exhibit>();
        foreach (var (species, body, emotion) in Cast) cast.Add(new Exhibit($"{species.ToString().ToLowerInvariant()} ({body})", () => Actor(species, body, emotion), OnGrass: true));
        var roadsAndGrounds = new List<Exhibit>();
        var riversAndWalls = new List<Exhibit>();
        // Walls are collected apart from rivers so that, in the shared row, all river shapes come
        // first and all wall shapes follow.
        var walls = new List<Exhibit>();
        foreach (PieceShape shape in (PieceShape[])[PieceShape.Straight, PieceShape.Curve, PieceShape.Tee, PieceShape.Cross, PieceShape.DeadEnd])
        {
            // Declared inside the loop, so each of the three builders below captures the sides of
            // its own shape.
            TileSides s = Sides.Canonical(shape);
            roadsAndGrounds.Add(new Exhibit($"road {Sides.Code(s)}", () => Roads.Tile(s, 1)));
            riversAndWalls.Add(new Exhibit($"river {Sides.Code(s)}", () => Rivers.Tile(s, 2)));
            walls.Add(new Exhibit($"wall {Sides.Code(s)}", () => Walls.Tile(s, 3)));
        }
        riversAndWalls.AddRange(walls);
        // Enumerating the enum gives a newly added kind its exhibit without a change here; the
        // fixed sets and trees work the same way.
        foreach (GroundKind g in Enum.GetValues<GroundKind>()) roadsAndGrounds.Add(new Exhibit(g.ToString().ToLowerInvariant(), () => TileModels.Ground(g, 4)));
        var sets = new List<Exhibit>();
        foreach (FixedKind k in Enum.GetValues<FixedKind>())
        {
            // The size is read now because the layout needs the footprint before the set itself is
            // built.
            var (w, d) = FixedSets.SizeOf(k);
            sets.Add(new Exhibit(k.ToString().ToLowerInvariant(), () => FixedSets.Assemble(FixedSets.Build(k, 1)), w, d));
        }
        var props = new List<Exhibit>();
        foreach (TreeKind t in Enum.GetValues<TreeKind>()) props.Add(new Exhibit($"{t.ToString().ToLowerInvariant()} tree", () => Scenery.Tree(t, 5), OnGrass: true));
        props.Add(new Exhibit("bush", () => Scenery.Bush(6), OnGrass: true));
        props.Add(new Exhibit("rocks", () => Scenery.Rocks(7), OnGrass: true));
        props.Add(new Exhibit("flowers", () => Scenery.Flowers(8, 7), OnGrass: true));
        props.Add(new Exhibit("fence", () => Scenery.FenceEdges(TileSides.Down | TileSides.Left, 9), OnGrass: true));
        props.Add(new Exhibit("hay", () => Scenery.HayBale(10), OnGrass: true));
        var fx = new List<Exhibit>();
        for (int i = 0; i < Effects.MarkerNames.Length; i++)
        {
            // A for loop has one variable for all its passes, so a builder capturing i would see
            // its final value, past the end of MarkerNames. The copy keeps each marker's own
            // index.
            int k = i;
            fx.Add(new Exhibit(Effects.MarkerNames[k], () => Effects.Marker(k), OnGrass: true));
        }
        fx.Add(new Exhibit(Effects.ClearStart, () => Repeating(Effects.ClearStartEffect()), OnGrass: true));
        fx.Add(new Exhibit(Effects.ClearEnd, () => Repeating(Effects.ClearEndEffect()), OnGrass: true));
        foreach (string kind in Effects.GroupKinds) fx.Add(new Exhibit(Effects.GroupEffectName(kind), () => Effects.GroupClear(kind), OnGrass: true));
        // The order here is the order on the stand, nearest the default camera first.
        return [cast, roadsAndGrounds, riversAndWalls, sets, props, fx];
    }

    /// <summary>Who stands in the showcase, in which state, with which bubble.</summary>
    private static readonly (Species Species, string Body, string Emotion)[] Cast =
    [
        (Species.Pig, "idle", "e_heart"),
        (Species.Wolf, "noise", "e_noise"),
        (Species.Owl, "question", "e_question"),
        (Species.Cow, "dialog", "e_dialog"),
        (Species.Hen, "surprise", "e_surprise"),
        (Species.Fox, "sweat", "e_sweat"),
        (Species.Sheep, "idle", "e_idle"),
    ];

    /// <summary>
    /// Chooses what the character shows through the default states of its two animators, body and
    /// bubble; only the body state appears in the exhibit's name.
    /// </summary>
    private static SceneObject Actor(Species species, string body, string emotion)
    {
        CharacterModel c = Characters.Build(species);
        c.BodyAnimator.DefaultState = body;
        c.EmotionAnimator.DefaultState = emotion;
        return c.Root;
    }

    /// <summary>A one-shot burst made to go off again every two seconds, for showing.</summary>
    private static SceneObject Repeating(SceneObject effect)
    {
        // Changes the emitters in place, those on inactive children included, and returns the same
        // object.
        foreach (ParticleEmitter e in effect.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
        {
            e.Loop = true;
            e.Duration = 2f;
        }
        return effect;
    }

    /// <summary>The scene file's text.</summary>
    public static string Build() => Template.WriteScene(BuildObjects(Rows()));

    /// <summary>The scene's root objects for the given rows of exhibits.</summary>
    public static List<SceneObject> BuildObjects(IReadOnlyList<IReadOnlyList<Exhibit>> rows, Vector3? cameraAt = null, Vector3? lookAt = null, float fieldOfView = 34f)
    {
        var objects = new List<SceneObject>();
        float depth = 0f;
        var stand = Nodes.Node("Showcase");
        float widest = 0f;
        var rowDepths = new List<float>();
        foreach (IReadOnlyList<Exhibit> row in rows)
        {
            // Depth starts at one cell, so a row without exhibits still takes up space.
            float w = 0f, d = 1f;
            foreach (Exhibit e in row)
            {
                w += (e.Width - 1) + Pitch;
                d = MathF.Max(d, e.Depth);
            }
            widest = MathF.Max(widest, w);
            rowDepths.Add(d);
        }
        for (int r = 0; r < rows.Count; r++)
        {
            float x = 0f;
            float rowWidth = 0f;
            foreach (Exhibit e in rows[r]) rowWidth += (e.Width - 1) + Pitch;
            // Centres each row on x = 0: seven one-cell exhibits are 11.9 wide, so the row starts
            // at −5.95 and its first plinth stands at −5.1.
            x = -rowWidth * 0.5f;
            float z = depth + (rowDepths[r] * 0.5f);
            foreach (Exhibit e in rows[r])
            {
                float cx = x + (((e.Width - 1) + Pitch) * 0.5f);
                SceneObject plinth = Plinth(e, new Vector3(cx, 0f, z));
                plinth.Transform.SetParent(stand.Transform, keepWorld: false);
                x += (e.Width - 1) + Pitch;
            }
            // A row one cell deep advances the next one by 1 + 0.7 + 0.25 = 1.95.
            depth += rowDepths[r] + (Pitch - 1f) + 0.25f;
        }
        // Centre the rows on the origin, front to back.
        stand.Transform.LocalPosition = new Vector3(0f, 0f, -depth * 0.5f);

        // Frame the whole stand: far enough back that the widest row fits across a wide window.
        const float aspect = 16f / 9f, pitch = 50f * MathF.PI / 180f;
        float halfTan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        // Takes the larger of the distances needed for the width and for the depth as
        // foreshortened by the camera's tilt, plus 22 % margin. At 34°, a stand 20 wide and 12
        // deep needs about 18.4 and 15.0, so span is about 22.4.
        float span = MathF.Max((widest * 0.5f) / (halfTan * aspect), depth * MathF.Sin(pitch) * 0.5f / halfTan) * 1.22f;
        Vector3 target = lookAt ?? new Vector3(0f, -0.4f, -0.6f);
        // The direction has unit length, so the default eye is exactly span from the target. A
        // given cameraAt leaves span, and with it the fog range, unchanged.
        Vector3 eye = cameraAt ?? target + (new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * span);
        SceneObject camera = Nodes.Node("Main Camera", position: eye);
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LookAt(target);
        Camera cam = camera.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        objects.Add(camera);
        objects.Add(Environment(out SceneObject _, span));
        objects.Add(stand);
        return objects;
    }

    /// <summary>The light, the ambient light, the fog and the sky gradient of the showcase.</summary>
    internal static SceneObject Environment(out SceneObject sun, float span)
    {
        SceneObject env = Nodes.Node("Environment");
        sun = Nodes.Node("Sun", env, rotation: Nodes.Euler(50f, -32f, 0f));
        DirectionalLight light = sun.AddComponent<DirectionalLight>();
        light.Color = Palette.Sun;
        light.Intensity = 0.82f;
        RenderSettings e = env.AddComponent<SceneEnvironment>().Settings;
        e.AmbientSource = AmbientSource.Gradient;
        e.AmbientSkyColor = Palette.AmbientSky;
        e.AmbientEquatorColor = Palette.AmbientEquator;
        e.AmbientGroundColor = Palette.AmbientGround;
        e.Sun = light;
        e.Fog = true;
        e.FogMode = FogMode.Linear;
        e.FogColor = Palette.Fog;
        // Fog distances scale with span, so at the default camera the target lies just before the
        // fog begins: a span of 20 gives 21 to 48.
        e.FogStartDistance = span * 1.05f;
        e.FogEndDistance = span * 2.4f;
        BackgroundGradient g = env.AddComponent<BackgroundGradient>();
        g.Top = Palette.SkyTop;
        g.Bottom = Palette.SkyBottom;
        g.Midpoint = 0.45f;
        return env;
    }

    private static SceneObject Plinth(Exhibit e, Vector3 at)
    {
        SceneObject root = Nodes.Node("Exhibit " + e.Name, position: at);
        // Half the footprint's diagonal plus a rim, so the corners stay over the disc as the model
        // turns; 0.77 for a single cell.
        float radius = (MathF.Sqrt((e.Width * e.Width) + (e.Depth * e.Depth)) * 0.5f) + 0.06f;
        SceneObject disc = Nodes.Node("plinth", root, new Vector3(0f, -0.56f, 0f));
        MeshRenderer r = disc.AddComponent<MeshRenderer>();
        r.Shape = Engine.Rendering.Meshes.MeshShape.Cylinder;
        r.Size = new Vector3(radius * 2f, 0.12f, radius * 2f);
        r.Segments = 24;
        r.Material = new Material(Palette.Shade(Palette.WoodLight, 0.25f));
        // Only what hangs under this node turns; the disc and the label are children of the root
        // and keep still.
        SceneObject turn = Nodes.Node("turntable", root);
        Animator spin = turn.AddComponent<Animator>();
        spin.States.Add(new AnimatorState
        {
            Name = "spin",
            Length = 30f,
            Loop = true,
            Tracks = [new AnimationTrack("", AnimatedChannel.RotationY, AnimationCurve.Ramp(12f))],
        });
        spin.DefaultState = "spin";
        SceneObject model = e.Build();
        // Exhibits without ground of their own get a grass tile, which turns with them.
        if (e.OnGrass)
        {
            SceneObject tile = TileModels.Ground(GroundKind.Grass, 0, "ground");
            tile.Transform.SetParent(turn.Transform, keepWorld: false);
            model.Transform.SetParent(turn.Transform, keepWorld: false);
        }
        else
        {
            model.Transform.SetParent(turn.Transform, keepWorld: false);
        }
        // Set beyond the rim on the −z side, facing the default camera, and further out for larger
        // footprints.
        SceneObject label = Nodes.Node("label", root, new Vector3(0f, -0.4f, -radius - 0.15f));
        TextLabel3D text = label.AddComponent<TextLabel3D>();
        text.Text = e.Name;
        text.FontSize = 2.6f;
        text.Color = Palette.Eye;
        return root;
    }
}
