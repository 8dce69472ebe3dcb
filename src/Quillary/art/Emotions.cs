using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// Shows the one bubble child of an emotion object that belongs to its animator's current state,
/// and hides the others; a bubble that comes into view pops up over <see cref="PopTime"/> seconds.
/// The animator moves the bubble (every bubble state drives its scale, so the pop never adds up).
/// </summary>
public sealed class EmotionBubbles : Behaviour
{
    /// <summary>State name → child name shown during it.</summary>
    public List<EmotionBubble> Bubbles = [];
    public float PopTime = 0.25f;

    [NonSerialized] private string _shown = "";
    [NonSerialized] private float _age;

    protected override void LateUpdate() => Refresh(Engine.Timing.Time.DeltaTime);

    /// <summary>Shows the bubble of the current state (none when no state plays or the animator is off).</summary>
    public void Refresh(float dt = 0f)
    {
        Animator? animator = SceneObject.GetComponent<Animator>();
        string state = animator is { Enabled: true } ? animator.CurrentStateName : "";
        string shown = "";
        foreach (EmotionBubble b in Bubbles)
        {
            if (b.State == state)
            {
                shown = b.Child;
                break;
            }
        }
        if (shown != _shown)
        {
            _shown = shown;
            _age = 0f;
        }
        else
        {
            _age += dt;
        }
        foreach (Transform child in Transform.Children)
        {
            bool want = child.Name == shown;
            if (child.SceneObject.ActiveSelf != want) child.SceneObject.SetActive(want);
            if (want && _age < PopTime) child.LocalScale *= Pop(_age / MathF.Max(PopTime, 1e-3f));
        }
    }

    /// <summary>Grows from nothing past full size and settles back: 0 → 1.2 → 1.</summary>
    private static float Pop(float t) => t < 0.65f ? 1.2f * (t / 0.65f) : 1.2f - (0.2f * ((t - 0.65f) / 0.35f));
}

/// <summary>One line of <see cref="EmotionBubbles"/>: during <see cref="State"/>, the child <see cref="Child"/> shows.</summary>
public sealed class EmotionBubble
{
    public string State = "";
    public string Child = "";
}

/// <summary>
/// The emotion bubbles over a character: little solid icons facing the front (−z), each a child of
/// the emotion object, hidden until its state plays. The states are those content uses — "e_idle"
/// (a music note: humming), "e_dialog" (dots in a speech bubble), "e_noise" (an anger mark),
/// "e_sweat" (a sweat drop), "e_surprise" ("!"), "e_question" ("?") — and "e_heart" (a heart).
/// Each state loops; its bubble pops up when it comes into view (<see cref="EmotionBubbles"/>).
/// </summary>
public static class Emotions
{
    /// <summary>(state, bubble child) pairs.</summary>
    public static readonly (string State, string Child)[] States =
    [
        ("e_idle", "e_note"),
        ("e_dialog", "e_dots"),
        ("e_noise", "e_angry"),
        ("e_sweat", "e_sweat"),
        ("e_surprise", "e_surprise"),
        ("e_question", "e_question"),
        ("e_heart", "e_heart"),
    ];

    /// <summary>The bubble children, one per icon.</summary>
    public static readonly string[] Bubbles = ["e_heart", "e_sweat", "e_angry", "e_question", "e_surprise", "e_note", "e_dots"];

    /// <summary>
    /// Fills an emotion object: its bubbles placed round a head whose top is <paramref name="headTop"/>
    /// above the object and whose half width is <paramref name="headHalf"/>, its animator and its bubble switch.
    /// </summary>
    public static Animator Build(SceneObject emotion, float headTop, float headHalf)
    {
        var above = new Vector3(headHalf * 0.9f, headTop + 0.1f, 0f);
        foreach (string name in Bubbles)
        {
            Vector3 at = name == "e_sweat" ? new Vector3(headHalf + 0.03f, headTop - 0.08f, -0.02f) : above;
            SceneObject bubble = Nodes.Mesh(name, emotion, MeshRecipes.Make("emote", name), at, scale: new Vector3(1.35f), material: new Material(Color.White) { Unlit = true });
            bubble.SetActive(false);
        }
        Animator a = emotion.AddComponent<Animator>();
        EmotionBubbles picker = emotion.AddComponent<EmotionBubbles>();
        foreach (var (state, child) in States)
        {
            a.States.Add(Loop(state, child));
            picker.Bubbles.Add(new EmotionBubble { State = state, Child = child });
        }
        return a;
    }

    private static AnimatorState Loop(string state, string child)
    {
        var s = new AnimatorState { Name = state, Length = 2f, Loop = true };
        switch (child)
        {
            case "e_heart":
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.FromKeys(CurveInterpolation.Smooth, new(0f, 0f), new(0.15f, 0.18f), new(0.3f, 0f), new(0.45f, 0.12f), new(0.6f, 0f), new(2f, 0f))));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionY, AnimationCurve.Sine(0.01f, 0.5f)));
                break;
            case "e_sweat":
                s.Length = 1.2f;
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionY, AnimationCurve.FromKeys(CurveInterpolation.Linear, new(0f, 0f), new(1f, -0.07f), new(1.2f, 0f))));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.FromKeys(CurveInterpolation.Smooth, new(0f, 0f), new(0.9f, 0f), new(1.05f, -0.9f), new(1.2f, 0f))));
                break;
            case "e_angry":
                s.Length = 0.5f;
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.Sine(0.15f, 4f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.RotationZ, AnimationCurve.Sine(8f, 2f)));
                break;
            case "e_surprise":
                s.Length = 1f;
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionX, AnimationCurve.Sine(0.008f, 6f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.Sine(0.05f, 2f)));
                break;
            case "e_question":
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.RotationZ, AnimationCurve.Sine(12f, 0.5f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionY, AnimationCurve.Sine(0.012f, 1f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.Sine(0.03f, 1f, 0.25f)));
                break;
            case "e_note":
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.RotationZ, AnimationCurve.Sine(14f, 0.5f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionY, AnimationCurve.Bounce(0.03f, 1f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionX, AnimationCurve.Sine(0.02f, 0.5f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.Sine(0.03f, 1f)));
                break;
            default:
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.PositionY, AnimationCurve.Sine(0.01f, 1f)));
                s.Tracks.Add(new AnimationTrack(child, AnimatedChannel.Scale, AnimationCurve.Sine(0.03f, 1.5f)));
                break;
        }
        return s;
    }

    // ------------------------------------------------------------------ meshes

    internal static MeshData? IconMesh(string name)
    {
        var b = new MeshBuilder();
        Matrix4x4 at = Matrix4x4.Identity;
        const float depth = 0.018f;
        switch (name)
        {
            case "e_heart":
                MeshKit.Plate(b, Heart(0.065f), new Vector2(0f, 0.01f), depth * 1.4f, Palette.Heart, Palette.Shade(Palette.Heart, -0.15f), at);
                MeshKit.Sphere(b, new Vector3(-0.025f, 0.03f, -0.014f), new Vector3(0.012f, 0.009f, 0.004f), Palette.Shade(Palette.Heart, 0.55f), 5, 3);
                break;
            case "e_sweat":
                MeshKit.Plate(b, Drop(0.03f), Vector2.Zero, depth, Palette.Sweat, Palette.Shade(Palette.Sweat, -0.15f), at);
                MeshKit.Sphere(b, new Vector3(-0.009f, -0.008f, -0.01f), new Vector3(0.007f, 0.01f, 0.003f), Palette.Shade(Palette.Sweat, 0.6f), 5, 3);
                break;
            case "e_angry":
                for (int q = 0; q < 4; q++)
                {
                    float a = (q * MathF.PI * 0.5f) + (MathF.PI * 0.25f);
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-d.Y, d.X);
                    Vector2 c = d * 0.04f;
                    MeshKit.Stroke(b, [c + (side * 0.022f), c - (d * 0.012f), c - (side * 0.022f)], 0.013f, depth, Palette.Angry, at);
                }
                break;
            case "e_question":
                Backing(b, 0.085f);
                Vector2[] hook = new Vector2[9];
                for (int i = 0; i < 7; i++)
                {
                    float a = MathF.PI * (1.05f - (i * 1.5f / 6f));
                    hook[i] = new Vector2(MathF.Cos(a) * 0.026f, 0.022f + (MathF.Sin(a) * 0.026f));
                }
                hook[7] = new Vector2(0f, -0.01f);
                hook[8] = new Vector2(0f, -0.02f);
                MeshKit.Stroke(b, hook, 0.014f, depth, Palette.Question, Matrix4x4.CreateTranslation(0f, 0.004f, -0.012f));
                MeshKit.Sphere(b, new Vector3(0f, -0.042f, -0.014f), 0.009f, Palette.Question, 6, 4);
                break;
            case "e_surprise":
                Backing(b, 0.085f);
                MeshKit.Stroke(b, [new Vector2(0f, 0.045f), new Vector2(0f, -0.012f)], 0.016f, depth, Palette.Surprise, Matrix4x4.CreateTranslation(0f, 0f, -0.012f));
                MeshKit.Sphere(b, new Vector3(0f, -0.038f, -0.014f), 0.01f, Palette.Surprise, 6, 4);
                break;
            case "e_note":
                MeshKit.Plate(b, MeshKit.Circle(Vector2.Zero, 0.022f, 8), Vector2.Zero, depth, Palette.Note, Palette.Shade(Palette.Note, -0.15f), Matrix4x4.CreateScale(1.25f, 0.9f, 1f) * Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(-0.012f, -0.03f, 0f));
                MeshKit.Stroke(b, [new Vector2(0.012f, -0.028f), new Vector2(0.012f, 0.05f)], 0.01f, depth, Palette.Note, at);
                MeshKit.Stroke(b, [new Vector2(0.012f, 0.05f), new Vector2(0.038f, 0.028f), new Vector2(0.036f, 0.008f)], 0.01f, depth, Palette.Note, at);
                break;
            case "e_dots":
                Backing(b, 0.085f);
                for (int i = -1; i <= 1; i++) MeshKit.Sphere(b, new Vector3(i * 0.026f, 0.004f, -0.014f), 0.011f, Palette.Dots, 6, 4);
                break;
            default:
                return null;
        }
        return b.Build(name);
    }

    /// <summary>A white round speech bubble with a little tail, behind an icon.</summary>
    private static void Backing(MeshBuilder b, float size)
    {
        Vector2[] disc = MeshKit.Circle(Vector2.Zero, size * 0.6f, 12, 0.1f);
        MeshKit.Plate(b, disc, Vector2.Zero, 0.012f, Palette.Bubble, Palette.Shade(Palette.Bubble, -0.1f), Matrix4x4.Identity);
        Vector2[] tail = [new(-0.012f, -size * 0.5f), new(-0.03f, -size * 0.78f), new(0.012f, -size * 0.52f)];
        MeshKit.Plate(b, tail, MeshKit.Centroid(tail), 0.012f, Palette.Bubble, Palette.Shade(Palette.Bubble, -0.1f), Matrix4x4.Identity);
    }

    /// <summary>A heart outline round (0, 0.01): two lobes and a point.</summary>
    private static Vector2[] Heart(float size)
    {
        var points = new List<Vector2>();
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            float y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2f * t)) - (2f * MathF.Cos(3f * t)) - MathF.Cos(4f * t);
            points.Add(new Vector2(x, y) * (size / 16f));
        }
        return [.. points];
    }

    /// <summary>A water drop round (0, 0): round below, pointed above.</summary>
    private static Vector2[] Drop(float r)
    {
        const float tip = 2.1f;
        float tangent = MathF.Acos(1f / tip);
        float start = (MathF.PI * 0.5f) - tangent, sweep = MathF.Tau - (2f * tangent);
        var points = new List<Vector2> { new(0f, r * tip) };
        for (int i = 0; i <= 10; i++)
        {
            float t = start - (i * sweep / 10f);
            points.Add(new Vector2(MathF.Cos(t) * r, MathF.Sin(t) * r));
        }
        return [.. points];
    }
}
