/*
 * Checks that scene trees survive being written to JSON and read back by Template, and that
 * sprites, audio and text load by path through Resources. The tests build SceneObject trees in
 * code, write them, read them again, and compare both the text and the live objects. Pantry, Crumb
 * and Flavour are fixtures that supply the kinds of field value to carry. xUnit makes a new class
 * instance for each test case, so TemplateTests and AssetTests start every case with a fresh
 * HeadlessHost and dispose it afterwards. AssetTests also builds a temporary content folder and
 * makes it the content root.
 */
using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Tests.Content;

public enum Flavour { Plain, Salty, Sweet }

public sealed class Crumb
{
    public string label = "";
    public Vector3 at;
}

/// <summary>
/// Holds one field for each kind of value the round trip has to carry: enum, number, list of plain
/// objects, array, and references to a component, an object and a transform.
/// </summary>
public sealed class Pantry : Behaviour
{
    public Flavour flavour;
    public float weight = 1;
    public List<Crumb> crumbs = [];
    public int[] counts = [];
    public Pantry? neighbour;
    public SceneObject? shelf;
    public Transform? door;
    /// <summary>
    /// Private, so it reaches the JSON through its attribute. The round trip sets 9 because a
    /// skipped field would come back as the default 3.
    /// </summary>
    [SerializeField] private int _secret = 3;
    public int Secret => _secret;
    public void SetSecret(int v) => _secret = v;
}

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds root &gt; a &gt; b with a Pantry on root and on b. The references held by root's
    /// Pantry point down into the same tree, so reading has to link them to the new objects.
    /// </summary>
    private static SceneObject BuildTree()
    {
        var root = new SceneObject("root", null) { Tag = "Stage" };
        var a = new SceneObject("a", null);
        var b = new SceneObject("b", null);
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        b.SetActive(false);
        a.Transform.LocalPosition = new Vector3(1.5f, 0, -2);
        a.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        // Like the weight of 0.1 below, 0.98 has no exact binary form, so the text must hold
        // enough digits to give back the same float.
        b.Transform.LocalScale = new Vector3(0.98f, 0.98f, 1);
        var pa = root.AddComponent<Pantry>();
        var pb = b.AddComponent<Pantry>();
        pa.flavour = Flavour.Sweet;
        pa.weight = 0.1f;
        pa.crumbs = [new Crumb { label = "x", at = new Vector3(1, 2, 3) }];
        pa.counts = [3, 1];
        pa.neighbour = pb;
        pa.shelf = a;
        pa.door = b.Transform;
        pa.SetSecret(9);
        pb.Enabled = false;
        return root;
    }

    [Fact]
    public void Round_trip_keeps_tree_values_and_references()
    {
        string json = Template.Write(BuildTree());
        SceneObject back = Template.Read(json)!;
        // Comparing the text again catches losses that the checks below don't name, such as b's
        // scale. Values that Write itself left out would still match here, which is why the live
        // objects are checked too.
        Assert.Equal(json, Template.Write(back));

        var pa = back.GetComponent<Pantry>()!;
        Transform b = back.Transform.Find("a/b")!;
        Assert.Equal("Stage", back.Tag);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1.5f, 0, -2), back.Transform.Find("a")!.LocalPosition);
        Assert.Equal(Flavour.Sweet, pa.flavour);
        Assert.Equal(0.1f, pa.weight);
        Assert.Equal(new Vector3(1, 2, 3), pa.crumbs[0].at);
        Assert.Equal([3, 1], pa.counts);
        // Same, not Equal: the reference must lead to the Pantry inside the copy, not to the one
        // in the source tree.
        Assert.Same(b.SceneObject.GetComponent<Pantry>(), pa.neighbour);
        Assert.False(pa.neighbour!.Enabled);
        Assert.Same(back.Transform.Find("a")!.SceneObject, pa.shelf);
        Assert.Same(b, pa.door);
        Assert.Equal(9, pa.Secret);
        Assert.Contains("\"Sweet\"", json);
    }

    [Fact]
    public void Enums_read_by_number_and_unknown_types_and_fields_are_skipped_with_one_log_line()
    {
        var lines = new List<string>();
        Log.Sink = (_, t) => lines.Add(t);
        const string json = """
        { "name": "r", "components": [
            { "type": "Pantry", "fields": { "flavour": 1, "nope": 3 } },
            { "type": "NoSuchThing" } ],
          "children": [ { "name": "c", "components": [ { "type": "NoSuchThing" } ] } ] }
        """;
        SceneObject r = Template.Read(json, "t")!;
        // Plain counts as 0, so the number 1 in the JSON is Salty. Names are what Write produces,
        // but numbers are read as well.
        Assert.Equal(Flavour.Salty, r.GetComponent<Pantry>()!.flavour);
        // NoSuchThing stands in the JSON twice, on the root and on its child, yet a single line
        // may be logged for it.
        Assert.Single(lines, l => l.Contains("NoSuchThing", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first text does not parse at all; the second is valid JSON but an array instead of an
    /// object. Both must give null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Broken_template_gives_none(string json) => Assert.Null(Template.Read(json));

    [Fact]
    public void Missing_resource_gives_none()
    {
        Assert.Null(Resources.LoadTemplate("StageMap/does_not_exist"));
        Assert.Null(Resources.LoadText("../../etc/passwd"));
    }
}

public sealed class AssetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quillary-assets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public AssetTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "ui", "sprites"));
        Directory.CreateDirectory(Path.Combine(_root, "sound", "sfx"));
        File.WriteAllText(Path.Combine(_root, "ui", "sprites", "star.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 48 32\"><circle r=\"4\"/></svg>");
        // 0.5 s of 8 kHz mono 16-bit silence.
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        // RIFF needs little-endian fields, which BinaryWriter writes. The casts to short matter,
        // since a plain int would take four bytes and shift the rest of the header. The u8
        // literals go out as raw bytes, without the length prefix a string would get.
        w.Write("RIFF"u8); w.Write(36 + 8000); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        // 8000 samples a second at 2 bytes each make 16000 bytes a second, so 8000 bytes of data
        // last 0.5 s.
        w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(8000); w.Write(new byte[8000]);
        File.WriteAllBytes(Path.Combine(_root, "sound", "sfx", "tick.wav"), wav.ToArray());
        _host = new HeadlessHost(contentRoot: _root);
    }

    public void Dispose()
    {
        _host.Dispose();
        // Root is static and outlives this instance, so it goes back to the default folder before
        // the temporary one is deleted.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.Delete(_root, true);
    }

    public sealed class Speaker : Behaviour
    {
        public Sprite? icon;
        public AudioClip? clip;
    }

    [Fact]
    public void Sprites_and_clips_load_by_path_with_their_sizes_and_travel_in_templates_by_name()
    {
        Sprite star = Resources.LoadSprite("ui/sprites/star")!;
        // The SVG has no width or height attributes, so 48 × 32 comes from its viewBox. Paths are
        // given without a file extension.
        Assert.Equal((48f, 32f), (star.Width, star.Height));
        Assert.Equal(0.5f, Resources.LoadAudio("sound/sfx/tick")!.Length, 3);
        Assert.Null(Resources.LoadSprite("ui/sprites/none"));

        var o = new SceneObject("o", null);
        var s = o.AddComponent<Speaker>();
        s.icon = star;
        s.clip = Resources.LoadAudio("sound/sfx/tick");
        string json = Template.Write(o);
        Assert.Contains("\"$asset\": \"ui/sprites/star\"", json, StringComparison.Ordinal);
        var back = Template.Read(json)!.GetComponent<Speaker>()!;
        // The JSON holds the asset's path, and reading it must give the already loaded sprite, not
        // a second copy.
        Assert.Same(star, back.icon);
        Assert.Same(s.clip, SceneObject.Instantiate(o).GetComponent<Speaker>()!.clip);
    }
}

public sealed class TemplateNumberTests
{
    [Fact]
    public void Negative_zero_is_written_as_zero_so_a_re_saved_template_is_unchanged()
    {
        var o = new SceneObject("o", null);
        // -0f equals 0f in comparisons but formats as "-0", so a check on values alone would miss
        // it.
        o.Transform.LocalPosition = new System.Numerics.Vector3(-0f, 1f, 0f);
        o.AddComponent<Pantry>().weight = -0f;
        string json = Template.Write(o);
        // This is a plain text search that would also hit -0.5, so the fixture must hold no
        // negative fractions.
        Assert.DoesNotContain("-0", json, StringComparison.Ordinal);
        Assert.Equal(json, Template.Write(Template.Read(json)!));
    }
}
