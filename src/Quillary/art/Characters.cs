/*
 * Builds the animals as small scene trees, defines the motion of their bodies and models the
 * meshes of their parts. Build looks up one animal's Layout, hangs the parts under a root, fills
 * the body's animator from States and records the results in a CharacterInfo and a CharacterModel.
 * It names meshes only through recipe strings, while PartMesh turns an animal and the same part
 * names into geometry. Three things must therefore agree: node names with the track paths, part
 * names with the cases of PartMesh, and Layout positions with the shapes drawn around each part's
 * own origin.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>The story's animals.</summary>
public enum Species
{
    /// <summary>
    /// The member names are used as text: ToString gives the recipe kind and the default root name,
    /// and PartMesh puts it into the mesh name ("Pig_torso"). Renaming a member changes those
    /// strings too.
    /// </summary>
    Pig,
    Wolf,
    Owl,
    Cow,
    Hen,
    Fox,
    /// <summary>
    /// Sheep is handled by the default arm in LayoutOf, Torso, HeadPart, TailPart and Arm. A new
    /// animal without cases of its own would silently come out with the sheep's shape there, but
    /// with the default eyes and eye spacing that the pig uses.
    /// </summary>
    Sheep,
}

/// <summary>A built character and the parts the board, the timeline and the dialogue reach.</summary>
public sealed record CharacterModel(SceneObject Root, SceneObject Body, Animator BodyAnimator, SceneObject Emotion, Animator EmotionAnimator, SceneObject TextPoint, float TextHeight);

/// <summary>
/// Characters built from primitives, facing −z, standing on y 0 of their root. The root carries a
/// <see cref="CharacterInfo"/> wired to its parts:
/// <list type="bullet">
/// <item>"body" — at (0, 0.4, 0), where the board puts a body; its <see cref="Animator"/> has the
/// states "idle", "dialog", "noise", "sweat", "surprise" and "question" (bob, tilt, squash, blink,
/// wag) and it carries the character's <see cref="Outline"/>, off. Below it "rig" (at −0.4, the
/// feet) holds "torso", "head" (with "eyes"), "tail", "arm_l" and "arm_r".</item>
/// <item>"emotion" — at the body's place; its bubbles and animator are those of <see cref="Emotions"/>.</item>
/// <item>"text_point" — above the head, where speech boxes hang; <c>text_height</c> is its height over the body.</item>
/// </list>
/// </summary>
public static class Characters
{
    /// <summary>How high over its feet the board holds a body.</summary>
    public const float BodyRaise = 0.4f;

    /// <summary>
    /// These must stay equal to the names that States yields, since the two lists are written
    /// separately and nothing here compares them.
    /// </summary>
    public static readonly string[] BodyStates = ["idle", "dialog", "noise", "sweat", "surprise", "question"];

    /// <summary>
    /// The animator sits on this node, so track paths start below it at "rig" and do not contain
    /// this name.
    /// </summary>
    public const string BodyName = "body";
    public const string EmotionName = "emotion";
    public const string TextPointName = "text_point";

    /// <summary>Where the moving parts sit, per animal (heights over the feet; head parts in the head's frame).</summary>
    private sealed record Layout(float Neck, Vector3 Eyes, Vector3 Tail, Vector3 Shoulder, float HeadTop, float HeadHalf, float Energy);

    /// <summary>
    /// Eyes are given from the neck and the other positions from the feet: the pig's eyes end up
    /// 0.3 + 0.15 = 0.45 high. Front is −z, so eyes have negative z and tails positive. The values
    /// follow the meshes: at the pig's eye the head's surface lies near z −0.132, so an eye centred
    /// at −0.128 sits half sunk in it. Resizing a head in HeadPart means moving its eyes here.
    /// </summary>
    private static Layout LayoutOf(Species s) => s switch
    {
        Species.Pig => new(0.3f, new(0f, 0.15f, -0.128f), new(0f, 0.2f, 0.14f), new(0.15f, 0.25f, 0f), 0.58f, 0.155f, 1f),
        Species.Wolf => new(0.38f, new(0f, 0.13f, -0.105f), new(0f, 0.15f, 0.11f), new(0.135f, 0.34f, 0f), 0.7f, 0.14f, 1.3f),
        Species.Owl => new(0.28f, new(0f, 0.1f, -0.133f), new(0f, 0.07f, 0.13f), new(0.15f, 0.27f, 0f), 0.56f, 0.15f, 0.7f),
        Species.Cow => new(0.34f, new(0f, 0.12f, -0.105f), new(0f, 0.22f, 0.14f), new(0.16f, 0.29f, 0f), 0.62f, 0.15f, 0.8f),
        Species.Hen => new(0.24f, new(0f, 0.09f, -0.1f), new(0f, 0.2f, 0.13f), new(0.13f, 0.2f, 0f), 0.45f, 0.09f, 1.4f),
        Species.Fox => new(0.33f, new(0f, 0.12f, -0.1f), new(0f, 0.13f, 0.1f), new(0.125f, 0.3f, 0f), 0.66f, 0.13f, 1.2f),
        _ => new(0.34f, new(0f, 0.08f, -0.135f), new(0f, 0.22f, 0.16f), new(0.16f, 0.27f, 0f), 0.56f, 0.13f, 0.9f),
    };

    /// <summary>A character ready for a diorama (named after its animal unless a name is given).</summary>
    public static CharacterModel Build(Species species, string? name = null)
    {
        // Energy, the last value of the layout, is used only for the animator states; the others
        // place nodes.
        Layout l = LayoutOf(species);
        string kind = species.ToString();
        SceneObject root = Nodes.Node(name ?? kind);
        SceneObject body = Nodes.Node(BodyName, root, new Vector3(0f, BodyRaise, 0f));
        // Lowering the rig by the amount the body was raised puts its origin back at the feet.
        // Scaling the rig then squashes the animal towards the ground; with the origin at body
        // height the feet would lift off or sink at every breath.
        SceneObject rig = Nodes.Node("rig", body, new Vector3(0f, -BodyRaise, 0f));
        Nodes.Mesh("torso", rig, Recipe(kind, "torso"));
        SceneObject head = Nodes.Mesh("head", rig, Recipe(kind, "head"), new Vector3(0f, l.Neck, 0f));
        // The eyes hang from the head and not from the rig, so they follow its nods and tilts
        // while still having a scale of their own for blinking.
        Nodes.Mesh("eyes", head, Recipe(kind, "eyes"), l.Eyes);
        Nodes.Mesh("tail", rig, Recipe(kind, "tail"), l.Tail);
        // Only x changes sign, which matches the mirrored mesh that PartMesh makes for "arm_l".
        // Both shoulders therefore come from the one right-hand value in the layout.
        Nodes.Mesh("arm_l", rig, Recipe(kind, "arm_l"), l.Shoulder with { X = -l.Shoulder.X });
        Nodes.Mesh("arm_r", rig, Recipe(kind, "arm_r"), l.Shoulder);
        Animator animator = body.AddComponent<Animator>();
        animator.States.AddRange(States(l.Energy));
        // Must be the name of a state added above; "idle" is the first one States yields.
        animator.DefaultState = "idle";
        Effects.AddOutline(body, Palette.MarkerYellow);

        // A child of the root beside the body, so the rig's hops and squashes do not move or
        // distort the bubbles.
        SceneObject emotion = Nodes.Node(EmotionName, root, new Vector3(0f, BodyRaise, 0f));
        // HeadTop is measured from the feet but this node is already raised, so BodyRaise is taken
        // off: 0.58 − 0.4 = 0.18 for the pig and only 0.05 for the hen.
        Animator emotions = Emotions.Build(emotion, l.HeadTop - BodyRaise, l.HeadHalf);

        // The text point hangs 0.28 above the head, expressed from the body's height. For the pig
        // that is 0.58 − 0.4 + 0.28 = 0.46.
        float textHeight = l.HeadTop - BodyRaise + 0.28f;
        // The point is a child of the root, so BodyRaise is added back: the pig's lies 0.4 + 0.46
        // = 0.86 over the feet. It stays still while the rig moves.
        SceneObject textPoint = Nodes.Node(TextPointName, root, new Vector3(0f, BodyRaise + textHeight, 0f));

        // Filled in last because it refers to both animators and to the text point, which have to
        // exist first.
        CharacterInfo info = root.AddComponent<CharacterInfo>();
        info.character = animator;
        info.emotion = emotions;
        info.text_point = textPoint;
        info.text_height = textHeight;
        return new CharacterModel(root, body, animator, emotion, emotions, textPoint, textHeight);
    }

    /// <summary>
    /// The part has to be one of the names PartMesh switches on, because that method answers null
    /// for others.
    /// </summary>
    private static string Recipe(string kind, string part) => MeshRecipes.Make("char", kind, part);

    // ------------------------------------------------------------------ motion

    private static AnimationTrack T(string path, AnimatedChannel channel, AnimationCurve curve) => new(path, channel, curve);

    /// <summary>
    /// Times are in seconds within the state. The pairs are handed on in the order written, and the
    /// callers list them by rising time.
    /// </summary>
    private static AnimationCurve Keys(params (float T, float V)[] keys) =>
        AnimationCurve.FromKeys(CurveInterpolation.Smooth, [.. keys.Select(k => new Keyframe(k.T, k.V))]);

    /// <summary>
    /// Paths from the body's node down to the moving parts. They repeat the node names given in
    /// Build as plain text, so renaming or re-parenting a node there means changing its path here.
    /// </summary>
    private const string Rig = "rig", Head = "rig/head", Eyes = "rig/head/eyes", Tail = "rig/tail", ArmL = "rig/arm_l", ArmR = "rig/arm_r";

    /// <summary>A blink (the eyes shut to a tenth) at each of the given times.</summary>
    private static AnimationCurve Blinks(float length, params float[] at)
    {
        // The curve starts and ends at 0, the eyes' rest value, so a looping state meets itself
        // without a jump. Blinks(4, 1.9, 3.6) gives keys at 0, 1.84, 1.9, 1.97, 3.54, 3.6, 3.67
        // and 4.
        var keys = new List<Keyframe> { new(0f, 0f) };
        foreach (float t in at)
        {
            // Closing takes 0.06 s and opening 0.07 s. For the keys to stay in order, the given
            // times must rise, lie more than 0.13 s apart, and keep that much room from the start
            // and the end of the state.
            keys.Add(new Keyframe(t - 0.06f, 0f));
            // Values are offsets from the rest scale of 1, so −0.9 leaves 0.1 of the eye's height.
            keys.Add(new Keyframe(t, -0.9f));
            keys.Add(new Keyframe(t + 0.07f, 0f));
        }
        keys.Add(new Keyframe(length, 0f));
        return AnimationCurve.FromKeys(CurveInterpolation.Linear, [.. keys]);
    }

    /// <summary>The body's six states; <paramref name="e"/> scales how lively the animal is.</summary>
    private static IEnumerable<AnimatorState> States(float e)
    {
        // In the looping states the rate of a curve times Length is a whole number of cycles, so
        // the last pose equals the first: here 0.5 × 4 = 2, 0.25 × 4 = 1 and 0.75 × 4 = 3. Change
        // Length and the rates together. The breath keeps the volume nearly constant, since 1.025
        // × 0.988 × 0.988 is about 1.0005.
        yield return new AnimatorState
        {
            Name = "idle",
            Length = 4f,
            Loop = true,
            Tracks =
            [
                T(Rig, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.025f, 0.5f)),
                T(Rig, AnimatedChannel.ScaleX, AnimationCurve.Sine(-0.012f, 0.5f)),
                T(Rig, AnimatedChannel.ScaleZ, AnimationCurve.Sine(-0.012f, 0.5f)),
                T(Head, AnimatedChannel.RotationZ, AnimationCurve.Sine(3f * e, 0.25f)),
                T(Head, AnimatedChannel.RotationX, AnimationCurve.Sine(2f, 0.5f, 0.25f)),
                T(Eyes, AnimatedChannel.ScaleY, Blinks(4f, 1.9f, 3.6f)),
                T(Tail, AnimatedChannel.RotationY, AnimationCurve.Sine(14f * e, 0.75f)),
                T(ArmL, AnimatedChannel.RotationZ, AnimationCurve.Sine(-4f, 0.5f, 0f, -4f)),
                T(ArmR, AnimatedChannel.RotationZ, AnimationCurve.Sine(4f, 0.5f, 0f, 4f)),
            ],
        };
        // The rates are rounded to fit the short loop: 1.667 × 1.2 is about 2 cycles and 0.833 ×
        // 1.2 about 1. The right arm does the talking, with a swing scaled by the animal's energy
        // around a raised pose, while the left arm moves little and is the same for all animals.
        yield return new AnimatorState
        {
            Name = "dialog",
            Length = 1.2f,
            Loop = true,
            Tracks =
            [
                T(Rig, AnimatedChannel.PositionY, AnimationCurve.Bounce(0.012f * e, 1.667f)),
                T(Rig, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.03f, 1.667f)),
                T(Head, AnimatedChannel.RotationX, AnimationCurve.Sine(7f, 1.667f, 0f, -2f)),
                T(Head, AnimatedChannel.RotationZ, AnimationCurve.Sine(4f * e, 0.833f)),
                T(Eyes, AnimatedChannel.ScaleY, Blinks(1.2f, 0.8f)),
                T(ArmR, AnimatedChannel.RotationZ, AnimationCurve.Sine(22f * e, 0.833f, 0f, 30f)),
                T(ArmR, AnimatedChannel.RotationX, AnimationCurve.Sine(10f, 0.833f, 0.25f, -25f)),
                T(ArmL, AnimatedChannel.RotationZ, AnimationCurve.Sine(-6f, 0.833f, 0.5f, -8f)),
                T(Tail, AnimatedChannel.RotationY, AnimationCurve.Sine(18f * e, 1.667f)),
            ],
        };
        // The arms are mirror images: both the swing and the resting angle change sign between
        // them. At the hen's energy of 1.4 the swing is 25 × 1.4 = 35 degrees, as large as the
        // resting angle, so a livelier animal would swing its arms through the body's side.
        yield return new AnimatorState
        {
            Name = "noise",
            Length = 0.5f,
            Loop = true,
            Tracks =
            [
                T(Rig, AnimatedChannel.PositionY, AnimationCurve.Bounce(0.04f * e, 4f)),
                T(Rig, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.06f, 4f, 0.25f)),
                T(Rig, AnimatedChannel.RotationZ, AnimationCurve.Sine(5f * e, 2f)),
                T(Head, AnimatedChannel.RotationX, AnimationCurve.Sine(6f, 4f, 0f, -8f)),
                T(ArmL, AnimatedChannel.RotationZ, AnimationCurve.Sine(25f * e, 4f, 0f, -35f)),
                T(ArmR, AnimatedChannel.RotationZ, AnimationCurve.Sine(-25f * e, 4f, 0f, 35f)),
                T(Tail, AnimatedChannel.RotationY, AnimationCurve.Sine(30f, 4f)),
                T(Eyes, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.05f, 4f, 0f, -0.35f)),
            ],
        };
        // The shiver is a tiny sideways shift at 7 cycles a second, laid over slower curves. An
        // arm has two tracks here, one per rotation axis, and the constant part of each curve
        // holds the cowering pose that the small swing plays around.
        yield return new AnimatorState
        {
            Name = "sweat",
            Length = 1f,
            Loop = true,
            Tracks =
            [
                T(Rig, AnimatedChannel.PositionX, AnimationCurve.Sine(0.006f * e, 7f)),
                T(Rig, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.01f, 2f, 0f, -0.06f)),
                T(Head, AnimatedChannel.RotationX, AnimationCurve.Sine(2f, 3f, 0f, -9f)),
                T(Head, AnimatedChannel.RotationZ, AnimationCurve.Sine(3f, 1f)),
                T(Eyes, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.05f, 1f, 0f, -0.2f)),
                T(ArmL, AnimatedChannel.RotationX, AnimationCurve.Sine(4f, 3f, 0f, -35f)),
                T(ArmR, AnimatedChannel.RotationX, AnimationCurve.Sine(4f, 3f, 0.5f, -35f)),
                T(ArmL, AnimatedChannel.RotationZ, AnimationCurve.Sine(2f, 3f, 0f, 12f)),
                T(ArmR, AnimatedChannel.RotationZ, AnimationCurve.Sine(2f, 3f, 0f, -12f)),
                T(Tail, AnimatedChannel.RotationX, AnimationCurve.Sine(3f, 2f, 0f, 20f)),
            ],
        };
        // Plays once. The rig crouches at 0.08 s while still on the ground, stretches on the way
        // up, and is squashed again at 0.4 s, just as the height returns to 0; moving one of these
        // keys means moving its partners. The square root narrows the difference between animals:
        // the hen hops 0.142 and the owl 0.1. Rig tracks return to 0, but the eyes, head, arms and
        // tail end away from rest.
        yield return new AnimatorState
        {
            Name = "surprise",
            Length = 0.8f,
            Loop = false,
            Tracks =
            [
                T(Rig, AnimatedChannel.PositionY, Keys((0f, 0f), (0.08f, 0f), (0.22f, 0.12f * MathF.Sqrt(e)), (0.4f, 0f), (0.5f, 0.015f), (0.6f, 0f))),
                T(Rig, AnimatedChannel.ScaleY, Keys((0f, 0f), (0.08f, -0.18f), (0.2f, 0.15f), (0.4f, -0.1f), (0.55f, 0.03f), (0.7f, 0f))),
                T(Rig, AnimatedChannel.ScaleX, Keys((0f, 0f), (0.08f, 0.1f), (0.2f, -0.08f), (0.4f, 0.06f), (0.7f, 0f))),
                T(Rig, AnimatedChannel.ScaleZ, Keys((0f, 0f), (0.08f, 0.1f), (0.2f, -0.08f), (0.4f, 0.06f), (0.7f, 0f))),
                T(Eyes, AnimatedChannel.Scale, Keys((0f, 0f), (0.15f, 0.35f), (0.8f, 0.28f))),
                T(Head, AnimatedChannel.RotationX, Keys((0f, 0f), (0.2f, 12f), (0.8f, 6f))),
                T(ArmL, AnimatedChannel.RotationZ, Keys((0f, 0f), (0.2f, -75f), (0.8f, -40f))),
                T(ArmR, AnimatedChannel.RotationZ, Keys((0f, 0f), (0.2f, 75f), (0.8f, 40f))),
                T(Tail, AnimatedChannel.RotationX, Keys((0f, 0f), (0.2f, -30f), (0.8f, -15f))),
            ],
        };
        // Energy is not used here, so the pose is the same for every animal. The head stays tilted
        // to one side, because its swing of 4 degrees is smaller than the constant 16.
        yield return new AnimatorState
        {
            Name = "question",
            Length = 2.4f,
            Loop = true,
            Tracks =
            [
                T(Head, AnimatedChannel.RotationZ, AnimationCurve.Sine(4f, 0.4167f, 0f, 16f)),
                T(Head, AnimatedChannel.RotationX, AnimationCurve.Sine(2f, 0.4167f, 0.25f, 4f)),
                T(Rig, AnimatedChannel.RotationZ, AnimationCurve.Sine(1.5f, 0.4167f, 0f, 3f)),
                T(Rig, AnimatedChannel.ScaleY, AnimationCurve.Sine(0.015f, 0.833f)),
                T(ArmR, AnimatedChannel.RotationX, AnimationCurve.Sine(5f, 0.833f, 0f, -70f)),
                T(ArmR, AnimatedChannel.RotationZ, AnimationCurve.Sine(4f, 0.833f, 0f, -15f)),
                T(Eyes, AnimatedChannel.ScaleY, Blinks(2.4f, 1.5f)),
                T(Tail, AnimatedChannel.RotationY, AnimationCurve.Sine(8f, 0.4167f)),
            ],
        };
    }

    // ------------------------------------------------------------------ meshes

    internal static MeshData? PartMesh(Species s, string part)
    {
        // The case names below are the part strings Build passes to Recipe. A mesh is drawn around
        // its node's origin, which is also the point it turns and scales about: the feet for the
        // torso, the neck for the head, the shoulder for an arm.
        var b = new MeshBuilder();
        switch (part)
        {
            case "torso": Torso(b, s); break;
            case "head": HeadPart(b, s); break;
            case "eyes": EyesPart(b, s); break;
            case "tail": TailPart(b, s); break;
            case "arm_r": Arm(b, s); break;
            case "arm_l":
            {
                // The left arm is the right one built separately and then flipped in x, so Arm is
                // written once, for the side where +x points away from the body.
                var right = new MeshBuilder();
                Arm(right, s);
                b.Add(right.Build(), Matrix4x4.CreateScale(-1f, 1f, 1f));
                break;
            }
            // An unknown part name gives null instead of an empty mesh.
            default: return null;
        }
        return b.Build(s + "_" + part);
    }

    /// <summary>
    /// The vector r holds half sizes along the three axes, so a ball reaches from c − r to c + r
    /// before it is turned.
    /// </summary>
    private static void Ball(MeshBuilder b, Vector3 c, Vector3 r, Color color, int seg = 8, int rings = 6, Quaternion? rot = null) => MeshKit.Sphere(b, c, r, color, seg, rings, rot);

    private static void Bead(MeshBuilder b, Vector3 c, float r, Color color, int seg = 6, int rings = 4) => MeshKit.Sphere(b, c, new Vector3(r), color, seg, rings);

    /// <summary>
    /// Angles are in degrees.
    /// </summary>
    private static Quaternion E(float x, float y, float z) => MeshKit.Euler(x, y, z);

    /// <summary>Two legs with feet of another colour.</summary>
    private static void Legs(MeshBuilder b, float x, float radius, float height, Color leg, Color foot)
    {
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The leg starts at 0.02, inside the foot, which is 0.022 high and slightly wider, so
            // no gap shows between the two colours. Its height must carry it into the torso: the
            // pig's leg ends at 0.08, while its torso comes down to 0.04.
            MeshKit.Cylinder(b, new Vector3(sx * x, 0.02f, 0f), radius, height, leg, 7);
            MeshKit.Cylinder(b, new Vector3(sx * x, 0f, -0.006f), radius * 1.08f, 0.022f, foot, 7);
        }
    }

    private static void Torso(MeshBuilder b, Species s)
    {
        // Heights are measured from the ground. Where an animal has a lighter belly, that ball
        // must reach a little further forward than the body to show: the pig's ends at z −0.155
        // against the body's −0.15. Making a body deeper without moving the belly hides it.
        switch (s)
        {
            case Species.Pig:
                Ball(b, new(0f, 0.19f, 0f), new(0.16f, 0.15f, 0.15f), Palette.Pig, 10, 7);
                Ball(b, new(0f, 0.17f, -0.105f), new(0.1f, 0.09f, 0.05f), Palette.Shade(Palette.Pig, 0.25f), 8, 5);
                Legs(b, 0.075f, 0.045f, 0.06f, Palette.PigDark, Palette.Hoof);
                break;
            case Species.Wolf:
                Ball(b, new(0f, 0.24f, 0f), new(0.14f, 0.19f, 0.13f), Palette.Wolf, 10, 7);
                Ball(b, new(0f, 0.22f, -0.085f), new(0.085f, 0.13f, 0.055f), Palette.WolfLight, 8, 5);
                Legs(b, 0.065f, 0.04f, 0.08f, Palette.WolfDark, Palette.WolfDark);
                break;
            case Species.Owl:
                Ball(b, new(0f, 0.18f, 0f), new(0.16f, 0.18f, 0.15f), Palette.Owl, 10, 7);
                Ball(b, new(0f, 0.16f, -0.095f), new(0.11f, 0.13f, 0.065f), Palette.OwlLight, 8, 5);
                foreach (var (x, y) in ((float, float)[])[(-0.035f, 0.2f), (0.035f, 0.2f), (0f, 0.15f), (-0.05f, 0.11f), (0.05f, 0.11f)])
                {
                    // Two short bars turned 25 degrees in opposite directions, with centres 0.012
                    // apart, form one chevron. Their z lies close to the belly's foremost point of
                    // −0.16, so they stand out on its curve.
                    MeshKit.Block(b, new(x, y, -0.158f), new(0.022f, 0.008f, 0.01f), E(0f, 0f, 25f), Palette.OwlDark);
                    MeshKit.Block(b, new(x + 0.012f, y, -0.158f), new(0.022f, 0.008f, 0.01f), E(0f, 0f, -25f), Palette.OwlDark);
                }
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // Three toes per foot, 0.017 apart. With a half height of 0.011 around y 0.012
                    // they stop just above the ground.
                    for (int t = -1; t <= 1; t++) Ball(b, new(sx * 0.055f + (t * 0.017f), 0.012f, -0.07f), new(0.011f, 0.011f, 0.025f), Palette.Beak, 5, 3);
                }
                break;
            case Species.Cow:
                Ball(b, new(0f, 0.21f, 0f), new(0.17f, 0.18f, 0.15f), Palette.Cow, 10, 7);
                foreach (Vector3 d in (Vector3[])[new(0.7f, 0.45f, 0.3f), new(-0.6f, 0.1f, 0.55f), new(-0.3f, 0.6f, -0.5f), new(0.55f, -0.2f, -0.6f)])
                {
                    Vector3 n = Vector3.Normalize(d);
                    // A unit vector multiplied by the torso's half sizes is a point on its
                    // surface, and 0.86 pulls the spot's centre slightly under it. The gap is at
                    // most about 0.025, less than the spot's smallest half size of 0.05, so a
                    // shallow patch shows. The centre and half sizes repeat the torso ball above
                    // and must change with it.
                    Ball(b, new Vector3(0f, 0.21f, 0f) + (n * new Vector3(0.17f, 0.18f, 0.15f) * 0.86f), new(0.06f, 0.05f, 0.06f), Palette.CowSpot, 7, 4);
                }
                MeshKit.Cylinder(b, new(0f, 0.33f, 0f), 0.105f, 0.026f, Palette.FlowerRed, 10);
                Ball(b, new(0f, 0.3f, -0.12f), new(0.028f, 0.032f, 0.028f), Palette.FlowerYellow, 7, 5);
                Legs(b, 0.08f, 0.045f, 0.08f, Palette.Cow, Palette.Hoof);
                break;
            case Species.Hen:
                Ball(b, new(0f, 0.16f, 0.01f), new(0.14f, 0.13f, 0.16f), Palette.Hen, 10, 7);
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // The hen does not use Legs, since it needs thin sticks with three toes fanned
                    // 25 degrees apart. The sticks end at 0.07, inside the body, which comes down
                    // to 0.03.
                    MeshKit.Stick(b, new(sx * 0.05f, 0f, 0f), 0.012f, 0.07f, Palette.Beak, 5);
                    for (int t = -1; t <= 1; t++) MeshKit.Block(b, new(sx * 0.05f + (t * 0.014f), 0.006f, -0.02f), new(0.01f, 0.01f, 0.045f), E(0f, t * 25f, 0f), Palette.Beak);
                }
                break;
            case Species.Fox:
                Ball(b, new(0f, 0.21f, 0f), new(0.13f, 0.17f, 0.12f), Palette.Fox, 10, 7);
                Ball(b, new(0f, 0.24f, -0.078f), new(0.075f, 0.11f, 0.05f), Palette.FoxLight, 8, 5);
                Legs(b, 0.06f, 0.036f, 0.08f, Palette.FoxDark, Palette.FoxDark);
                break;
            default:
                // The generator is created anew with fixed arguments for this one mesh, so the
                // puff sizes do not depend on what other models have drawn.
                var rng = new ArtRandom(17, 3);
                for (int i = 0; i < 9; i++)
                {
                    float a = i * MathF.Tau / 9f;
                    // Nine puffs 40 degrees apart, at heights that vary so the fleece looks
                    // uneven. For i = 1 the height is 0.22 + 0.049 + 0.02, about 0.289.
                    var p = new Vector3(MathF.Cos(a) * 0.1f, 0.22f + (MathF.Sin(a * 2f) * 0.05f) + (i % 3 * 0.02f), MathF.Sin(a) * 0.09f);
                    Ball(b, p, new Vector3(rng.Range(0.075f, 0.095f)), Palette.Sheep, 7, 5);
                }
                // Fills the hollow that the ring of puffs leaves in the middle; the legs also end
                // inside it.
                Ball(b, new(0f, 0.22f, 0f), new(0.14f, 0.14f, 0.13f), Palette.Sheep, 9, 6);
                Legs(b, 0.07f, 0.03f, 0.1f, Palette.SheepFace, Palette.SheepFace);
                break;
        }
    }

    /// <summary>Ears: cones leaning out by <paramref name="lean"/> degrees, with an inner colour.</summary>
    private static void Ears(MeshBuilder b, Vector3 at, float radius, float height, float lean, float forward, Color outer, Color? inner = null, Color? tip = null)
    {
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The sign of the z turn follows the side, so a positive lean tips both ears away from
            // the middle of the head.
            Quaternion r = E(forward, 0f, -sx * lean);
            var foot = new Vector3(sx * at.X, at.Y, at.Z);
            MeshKit.Cone(b, foot, radius, height, outer, 6, r, radius * 0.6f);
            // The offset is turned by the ear's own rotation, so the inner cone stays on the ear's
            // front face however far the ear leans. It is skipped when no inner colour is given,
            // as for the owl.
            if (inner is { } c) MeshKit.Cone(b, foot + Vector3.Transform(new Vector3(0f, 0.005f, -radius * 0.35f), r), radius * 0.55f, height * 0.7f, c, 5, r, radius * 0.3f);
            // Starts at 0.6 of the ear's height and is 0.42 long, so it ends at 1.02 and covers
            // the outer cone's point.
            if (tip is { } t) MeshKit.Cone(b, foot + Vector3.Transform(new Vector3(0f, height * 0.6f, 0f), r), radius * 0.45f, height * 0.42f, t, 5, r, radius * 0.3f);
        }
    }

    /// <summary>
    /// Turns a shape that grows along +y so that it grows along −z, the way the animals face; used
    /// for snouts, muzzles and the hen's beak.
    /// </summary>
    private static readonly Quaternion Forward = MeshKit.Euler(-90f, 0f, 0f);

    private static void HeadPart(MeshBuilder b, Species s)
    {
        // Heights are measured from the neck joint, so nodding and tilting turn the head there.
        // Eyes are left out on purpose, because they are a mesh of their own placed by the layout.
        switch (s)
        {
            case Species.Pig:
                Ball(b, new(0f, 0.12f, 0f), new(0.155f, 0.14f, 0.145f), Palette.Pig, 10, 7);
                MeshKit.Cylinder(b, new(0f, 0.09f, -0.125f), 0.058f, 0.05f, Palette.PigSnout, 9, Forward, 0.045f);
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // The snout ends at z −0.125 − 0.05 = −0.175, and the nostrils sit at −0.176
                    // so they show on its face. Changing the snout's length means moving them.
                    Ball(b, new(sx * 0.02f, 0.09f, -0.176f), new(0.011f, 0.016f, 0.006f), Palette.PigDark, 5, 3);
                    Ball(b, new(sx * 0.1f, 0.075f, -0.105f), new(0.028f, 0.018f, 0.01f), Palette.Blush, 6, 3, E(0f, sx * 40f, 0f));
                }
                Ears(b, new(0.09f, 0.22f, 0f), 0.05f, 0.08f, 28f, -18f, Palette.PigDark, Palette.PigSnout);
                break;
            case Species.Wolf:
                Ball(b, new(0f, 0.11f, 0f), new(0.13f, 0.12f, 0.13f), Palette.Wolf, 10, 7);
                MeshKit.Cone(b, new(0f, 0.07f, -0.08f), 0.07f, 0.15f, Palette.WolfLight, 8, Forward, 0.055f);
                // The nose caps the muzzle: the cone's tip is at z −0.08 − 0.15 = −0.23 and the
                // ball reaches −0.235.
                Ball(b, new(0f, 0.075f, -0.215f), new(0.022f, 0.018f, 0.02f), Palette.Eye, 6, 4);
                MeshKit.Block(b, new(0f, 0.035f, -0.16f), new(0.05f, 0.008f, 0.03f), Quaternion.Identity, Palette.WolfDark);
                Ears(b, new(0.075f, 0.18f, 0.01f), 0.045f, 0.13f, 12f, 0f, Palette.Wolf, Palette.WolfLight);
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    MeshKit.Cone(b, new(sx * 0.1f, 0.05f, -0.03f), 0.035f, 0.07f, Palette.WolfLight, 5, E(0f, 0f, -sx * 100f));
                }
                break;
            case Species.Owl:
                Ball(b, new(0f, 0.1f, 0f), new(0.15f, 0.13f, 0.14f), Palette.Owl, 10, 7);
                Ball(b, new(0f, 0.09f, -0.085f), new(0.125f, 0.09f, 0.06f), Palette.OwlLight, 9, 5);
                Ears(b, new(0.1f, 0.17f, 0f), 0.035f, 0.09f, 32f, 0f, Palette.OwlDark);
                // Turning by 115 degrees, 25 more than straight ahead, makes the beak point
                // forward and down.
                MeshKit.Cone(b, new(0f, 0.065f, -0.14f), 0.022f, 0.05f, Palette.Beak, 6, E(-115f, 0f, 0f));
                // Height 0.1 and spacing 0.05 repeat the owl's eye height in LayoutOf and its
                // spacing in EyesPart, so change them together. The radius of 0.04 leaves a rim
                // around eyes of 0.036. As part of the head mesh, the frames keep their shape
                // while the eyes blink.
                Spectacles(b, new Vector3(0f, 0.1f, -0.152f), 0.05f, 0.04f, Palette.WheatDark);
                break;
            case Species.Cow:
                Ball(b, new(0f, 0.1f, 0f), new(0.13f, 0.12f, 0.13f), Palette.Cow, 10, 7);
                Ball(b, new(0f, 0.035f, -0.095f), new(0.1f, 0.07f, 0.07f), Palette.CowMuzzle, 9, 5);
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    Ball(b, new(sx * 0.035f, 0.045f, -0.16f), new(0.012f, 0.016f, 0.006f), Palette.Shade(Palette.CowMuzzle, -0.35f), 5, 3);
                    // The positive turn lifts the outer ends of the cow's ears; the sheep's ears
                    // use the opposite sign and droop.
                    Ball(b, new(sx * 0.14f, 0.12f, 0f), new(0.06f, 0.024f, 0.034f), Palette.Cow, 7, 4, E(0f, 0f, sx * 22f));
                    Ball(b, new(sx * 0.15f, 0.118f, -0.012f), new(0.04f, 0.014f, 0.02f), Palette.CowMuzzle, 6, 3, E(0f, 0f, sx * 22f));
                    MeshKit.Cone(b, new(sx * 0.065f, 0.19f, 0f), 0.022f, 0.07f, Palette.Horn, 6, E(0f, 0f, -sx * 38f));
                }
                Ball(b, new(0.055f, 0.17f, -0.07f), new(0.05f, 0.04f, 0.03f), Palette.CowSpot, 7, 4);
                break;
            case Species.Hen:
                Ball(b, new(0f, 0.07f, -0.03f), new(0.085f, 0.09f, 0.085f), Palette.Hen, 9, 6);
                MeshKit.Cone(b, new(0f, 0.06f, -0.1f), 0.025f, 0.05f, Palette.Beak, 6, Forward);
                Ball(b, new(0f, 0.03f, -0.1f), new(0.014f, 0.024f, 0.012f), Palette.HenComb, 5, 4);
                // The tuple order is z, y, radius, so the three lumps of the comb run from front
                // to back.
                foreach (var (z, y, r) in ((float, float, float)[])[(-0.07f, 0.155f, 0.022f), (-0.035f, 0.17f, 0.028f), (0.0f, 0.155f, 0.024f)])
                {
                    Ball(b, new(0f, y, z), new(0.014f, r, r), Palette.HenComb, 6, 4);
                }
                break;
            case Species.Fox:
                Ball(b, new(0f, 0.1f, 0f), new(0.12f, 0.11f, 0.12f), Palette.Fox, 10, 7);
                MeshKit.Cone(b, new(0f, 0.06f, -0.075f), 0.06f, 0.13f, Palette.FoxLight, 8, Forward, 0.045f);
                Ball(b, new(0f, 0.065f, -0.2f), new(0.018f, 0.015f, 0.016f), Palette.Eye, 6, 4);
                Ears(b, new(0.07f, 0.17f, 0.01f), 0.048f, 0.12f, 18f, 0f, Palette.Fox, Palette.FoxLight, Palette.FoxDark);
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    MeshKit.Cone(b, new(sx * 0.095f, 0.04f, -0.03f), 0.032f, 0.065f, Palette.FoxLight, 5, E(0f, 0f, -sx * 105f));
                }
                break;
            default:
                Ball(b, new(0f, 0.06f, -0.05f), new(0.085f, 0.1f, 0.09f), Palette.SheepFace, 9, 6);
                for (int i = 0; i < 4; i++)
                {
                    float a = i * MathF.Tau / 4f;
                    Ball(b, new(MathF.Cos(a) * 0.045f, 0.15f, -0.03f + (MathF.Sin(a) * 0.045f)), new Vector3(0.055f), Palette.Sheep, 7, 5);
                }
                foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    Ball(b, new(sx * 0.1f, 0.08f, -0.02f), new(0.05f, 0.02f, 0.03f), Palette.SheepFace, 6, 4, E(0f, 0f, sx * -25f));
                }
                break;
        }
    }

    /// <summary>Round spectacles: two rings of short bars and a bridge, in the x–y plane at <paramref name="center"/>.</summary>
    private static void Spectacles(MeshBuilder b, Vector3 center, float apart, float radius, Color color)
    {
        const int n = 12;
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Vector3 c = center + new Vector3(sx * apart, 0f, 0f);
            for (int i = 0; i < n; i++)
            {
                // The half step puts a bar in the middle of its slice of the circle. A bar is long
                // in y, which is the tangent at angle 0, so turning it by the same angle keeps it
                // along the ring.
                float a = (i + 0.5f) * MathF.Tau / n;
                Vector3 p = c + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f);
                // A slice is 2π × 0.04 / 12, about 0.021 long; the extra tenth makes neighbouring
                // bars overlap and closes the ring.
                MeshKit.Block(b, p, new Vector3(0.008f, MathF.Tau * radius / n * 1.1f, 0.008f), E(0f, 0f, a * 180f / MathF.PI), color);
            }
        }
        // Spans the gap between the rings plus 0.003 into each: 2 × (0.05 − 0.04) + 0.006 = 0.026
        // for the owl. This needs apart to be larger than radius.
        MeshKit.Block(b, center + new Vector3(0f, 0.01f, 0f), new Vector3(2f * (apart - radius) + 0.006f, 0.007f, 0.007f), Quaternion.Identity, color);
    }

    private static void EyesPart(MeshBuilder b, Species s)
    {
        // Half the distance between the eyes, measured from the middle of the face. Eyes are drawn
        // around y 0 of their node, so the blink's vertical scale shuts them in place.
        float apart = s switch { Species.Owl => 0.05f, Species.Hen => 0.045f, Species.Wolf => 0.05f, Species.Fox => 0.045f, Species.Sheep => 0.04f, Species.Cow => 0.06f, _ => 0.055f };
        foreach (float sx in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var c = new Vector3(sx * apart, 0f, 0f);
            switch (s)
            {
                case Species.Owl:
                    // White, pupil and highlight are stacked towards −z, reaching −0.012, −0.018
                    // and −0.022, so each shows in front of the one before. The highlight sits on
                    // the same side in both eyes, like one light source.
                    Ball(b, c, new(0.036f, 0.036f, 0.012f), Palette.EyeShine, 9, 5);
                    Ball(b, c + new Vector3(0f, -0.004f, -0.008f), new(0.02f, 0.02f, 0.01f), Palette.Eye, 7, 4);
                    Bead(b, c + new Vector3(-0.007f, 0.004f, -0.016f), 0.006f, Palette.EyeShine, 4, 3);
                    break;
                case Species.Sheep:
                    Ball(b, c, new(0.02f, 0.022f, 0.01f), Palette.EyeShine, 6, 4);
                    Ball(b, c + new Vector3(0f, -0.003f, -0.006f), new(0.012f, 0.014f, 0.008f), Palette.Eye, 5, 3);
                    break;
                case Species.Wolf:
                    Ball(b, c, new(0.021f, 0.014f, 0.012f), Palette.Eye, 6, 4);
                    Bead(b, c + new Vector3(-sx * 0.004f, 0.004f, -0.01f), 0.005f, Palette.EyeShine, 4, 3);
                    // The brow belongs to the eye mesh and so moves with a blink. Its outer end
                    // slopes down here, while the fox's slopes up.
                    MeshKit.Block(b, c + new Vector3(0f, 0.028f, -0.004f), new(0.05f, 0.011f, 0.012f), E(0f, 0f, -sx * 16f), Palette.WolfDark);
                    break;
                case Species.Fox:
                    Ball(b, c, new(0.019f, 0.022f, 0.012f), Palette.Eye, 6, 4);
                    Bead(b, c + new Vector3(-0.006f, 0.008f, -0.01f), 0.006f, Palette.EyeShine, 4, 3);
                    MeshKit.Block(b, c + new Vector3(sx * 0.004f, 0.032f, -0.002f), new(0.036f, 0.008f, 0.01f), E(0f, 0f, sx * 14f), Palette.FoxDark);
                    break;
                default:
                    // Shared by the pig, the cow and the hen. The other sizes and offsets scale
                    // with r, so the highlight keeps its place on the smaller hen's eye.
                    float r = s == Species.Hen ? 0.015f : 0.021f;
                    Ball(b, c, new(r, r * 1.2f, r * 0.7f), Palette.Eye, 6, 4);
                    Bead(b, c + new Vector3(-r * 0.35f, r * 0.45f, -r * 0.65f), r * 0.36f, Palette.EyeShine, 4, 3);
                    break;
            }
        }
    }

    private static void TailPart(MeshBuilder b, Species s)
    {
        // The origin is the tail's root, the point the wagging tracks turn it around, so shapes
        // start there and extend towards +z.
        switch (s)
        {
            case Species.Pig:
                // Beads along a curl. Neighbours are at most about 0.03 apart, less than their
                // diameter of 0.034, so they join into one tail.
                foreach (Vector3 p in (Vector3[])[new(0f, 0f, 0.01f), new(0.022f, 0.016f, 0.022f), new(0.004f, 0.034f, 0.03f), new(-0.016f, 0.02f, 0.036f)])
                {
                    Bead(b, p, 0.017f, Palette.PigDark, 5, 4);
                }
                break;
            case Species.Wolf:
            case Species.Fox:
            {
                bool fox = s == Species.Fox;
                // A negative turn raises the fox's tail and a positive one lets the wolf's hang.
                Quaternion r = E(fox ? -50f : 22f, 0f, 0f);
                Color main = fox ? Palette.Fox : Palette.Wolf, tip = fox ? Palette.FoxLight : Palette.WolfLight;
                float len = fox ? 0.15f : 0.12f;
                // Here len is a half length: the ball runs from −0.3 to 1.7 times len along the
                // tail, so its start is buried in the body. The tip ball reaches 1.93 times len,
                // which is about 0.29 for the fox.
                Ball(b, Vector3.Transform(new Vector3(0f, 0f, len * 0.7f), r), new(0.05f, 0.05f, len), main, 8, 5, r);
                Ball(b, Vector3.Transform(new Vector3(0f, 0f, len * 1.55f), r), new(0.038f, 0.038f, len * 0.38f), tip, 7, 4, r);
                break;
            }
            case Species.Owl:
                for (int i = -1; i <= 1; i++) Ball(b, new(i * 0.03f, -0.01f, 0.02f), new(0.025f, 0.012f, 0.05f), Palette.OwlDark, 6, 3, E(20f, i * 20f, 0f));
                break;
            case Species.Cow:
            {
                // Turning by 160 degrees points the stick down and a little backwards. The tuft is
                // placed with the same rotation at 0.16, just past the stick's end at 0.15.
                Quaternion r = E(160f, 0f, 0f);
                MeshKit.Stick(b, Vector3.Zero, 0.01f, 0.15f, Palette.Cow, 4, r);
                Ball(b, Vector3.Transform(new Vector3(0f, 0.16f, 0f), r), new(0.022f, 0.035f, 0.022f), Palette.CowSpot, 6, 4);
                break;
            }
            case Species.Hen:
                // The three feathers fan out sideways and darken from one side to the other, with
                // shades of −0.04, −0.08 and −0.12, so they can be told apart.
                for (int i = -1; i <= 1; i++) Ball(b, new(i * 0.035f, 0.04f, 0.02f), new(0.02f, 0.07f, 0.035f), Palette.Shade(Palette.Hen, -0.04f * (i + 2)), 6, 4, E(-30f, 0f, i * -18f));
                break;
            default:
                Bead(b, new(0f, 0f, 0.015f), 0.04f, Palette.Sheep, 6, 4);
                break;
        }
    }

    private static void Arm(MeshBuilder b, Species s)
    {
        // Drawn for the right side and hanging down from the shoulder at the origin, so a rotation
        // track swings the arm or wing from there.
        switch (s)
        {
            case Species.Owl:
                Ball(b, new(0.01f, -0.07f, 0.015f), new(0.032f, 0.1f, 0.075f), Palette.OwlDark, 7, 5, E(0f, 0f, 8f));
                break;
            case Species.Hen:
                Ball(b, new(0.005f, -0.03f, 0.01f), new(0.03f, 0.065f, 0.085f), Palette.Shade(Palette.Hen, -0.07f), 7, 5, E(-10f, 0f, 10f));
                break;
            default:
            {
                (Color main, Color paw, float len) = s switch
                {
                    Species.Pig => (Palette.Pig, Palette.Hoof, 0.06f),
                    Species.Wolf => (Palette.Wolf, Palette.WolfDark, 0.075f),
                    Species.Cow => (Palette.Cow, Palette.Hoof, 0.07f),
                    Species.Fox => (Palette.Fox, Palette.FoxDark, 0.075f),
                    _ => (Palette.SheepFace, Palette.SheepFace, 0.06f),
                };
                // The value len is half the arm's length. The ball rises 0.012 above the shoulder
                // to hide the joint, and the paw sits at its lower end: for the pig at −(2 × 0.06)
                // − 0.005 = −0.125.
                Ball(b, new(0.005f, -len, 0f), new(0.038f, len + 0.012f, 0.038f), main, 7, 5, E(0f, 0f, 8f));
                Ball(b, new(0.012f, -(2f * len) - 0.005f, 0f), new(0.034f, 0.026f, 0.034f), paw, 6, 4);
                break;
            }
        }
    }
}
