/*
 * Exercises the scene object model through a headless host: lifecycle callbacks, deferred
 * destruction, routines, scene loading, lookups, transforms and cloning. Tests build objects,
 * advance frames with Step, then inspect the result. Callback order is read from the string
 * journal that Probe writes, which several probes can share to show their relative order. Some
 * steps act at once, such as Awake in AddComponent, while Start and teardown happen during a Step,
 * so where Step is called matters to the expected entries.
 */
using System.Numerics;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Tests.Scene;

/// <summary>Records every callback in order, into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Starts as a private list, so entries made before a test assigns a shared one stay behind in
    /// the old list.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "p";
    /// <summary>
    /// Runs inside Update, after the entry is logged, which lets a test change the scene while the
    /// update walk is in progress.
    /// </summary>
    public Action<Probe>? OnUpdate;

    protected internal override void Awake() => Journal.Add(Label + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected internal override void Start() => Journal.Add(Label + ".Start");
    protected internal override void Update()
    {
        Journal.Add(Label + ".Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
}

public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new test class instance for each test case, so each gets its own host and
    /// disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_run_awake_enable_then_start_before_first_update()
    {
        var journal = new List<string>();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        // Awake ran inside AddComponent, before the journal was swapped in.
        Assert.Empty(journal);
        _host.Step();
        Assert.Equal(["p.Start", "p.Update", "p.LateUpdate"], journal);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_only()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        // The object is already inactive here, so AddComponent logs neither Awake nor OnEnable;
        // both wait for SetActive(true). Later toggles repeat only OnDisable and OnEnable.
        var p = o.AddComponent<Probe>();
        Assert.Empty(p.Journal);
        _host.Step();
        Assert.Empty(p.Journal);
        o.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], p.Journal);
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable"], p.Journal);
    }

    [Fact]
    public void Destroy_during_update_walk_is_deferred_and_object_is_gone_for_lookups_at_once()
    {
        var journal = new List<string>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        // Labels are set after Awake has run, so only later callbacks carry "a" and "b".
        pa.Label = "a"; pb.Label = "b";
        pa.Journal = pb.Journal = journal;
        // This frame uses up both Start calls; clearing the journal afterwards leaves just the
        // entries of the frame under test.
        _host.Step();
        journal.Clear();
        pa.OnUpdate = _ =>
        {
            SceneObject.Destroy(b);
            Assert.Null(SceneObject.Find("b"));
            // The variable still holds a reference, so this passes because the == operator treats
            // a destroyed object as null. Assert.Null on a found object tests the lookup instead.
            Assert.True(b == null);
            _ = new SceneObject("c").AddComponent<Probe>();
        };
        _host.Step();
        // b is skipped for the rest of the frame, torn down at its end; c waits for the next frame.
        Assert.Equal(["a.Update", "a.LateUpdate", "b.OnDisable", "b.OnDestroy"], journal);
        Assert.DoesNotContain(b, _host.World.Roots);
    }

    [Fact]
    public void Routines_stop_when_object_is_deactivated_but_not_when_component_is_disabled()
    {
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        int ticks = 0;
        IEnumerator<object?> Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        p.StartRoutine(Count());
        Assert.Equal(1, ticks); // runs at once up to its first wait
        _host.Step(2);
        // One tick from the start plus one for each of two frames. Disabling the component lets
        // two more through, giving 5; deactivation then ends the routine, and reactivating the
        // object does not revive it.
        Assert.Equal(3, ticks);
        p.Enabled = false;
        _host.Step(2);
        Assert.Equal(5, ticks);
        o.SetActive(false);
        o.SetActive(true);
        _host.Step(2);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Scene_load_takes_effect_next_frame_and_keeps_persistent_objects()
    {
        var kept = new SceneObject("kept");
        SceneObject.DontDestroyOnLoad(kept);
        var gone = new SceneObject("gone");
        var loaded = new SceneObject("fromScene", null);
        // The source maps a scene name to its root objects and returns null for a name it does not
        // know.
        _host.World.SceneSource = name => name == "next" ? [loaded] : null;
        _host.World.LoadScene("next");
        // LoadScene only queues the change, so the old object can still be found until the next
        // Step.
        Assert.NotNull(SceneObject.Find("gone"));
        _host.Step();
        Assert.True(gone == null);
        Assert.NotNull(SceneObject.Find("kept"));
        Assert.NotNull(SceneObject.Find("fromScene"));
        Assert.Equal("next", _host.World.ActiveSceneName);
    }

    [Fact]
    public void Find_by_name_path_and_tag_and_components_in_inactive_children()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child") { Tag = "Puzzle_Manager" };
        child.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(child.Transform);
        leaf.AddComponent<Probe>();
        Assert.Same(leaf, SceneObject.Find("root/child/leaf"));
        Assert.Same(leaf, SceneObject.Find("leaf"));
        Assert.Same(child, SceneObject.FindWithTag("Puzzle_Manager"));
        child.SetActive(false);
        Assert.Null(SceneObject.Find("leaf"));
        // The leaf itself was never deactivated; it is skipped because its parent is inactive.
        // Passing true for includeInactive brings it back.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Probe>(true));
    }

    [Fact]
    public void Reparenting_keeps_world_or_local_layout()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(12, 0, 0);
        a.Transform.SetParent(parent.Transform, keepWorld: true);
        // Keeping the world position means undoing the parent's offset and scale: (12 - 10) / 2 =
        // 1.
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(12, 0, 0), a.Transform.Position);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        b.Transform.SetParent(parent.Transform, keepWorld: false);
        // With keepWorld false the local position stays at 1 and the parent is applied on top: 10
        // + 2 * 1 = 12. The sibling index is 1 because a was attached first.
        Assert.Equal(new Vector3(12, 0, 0), b.Transform.Position);
        Assert.Equal(1, b.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(15, 200, 10)]
    [InlineData(85, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Compared to three decimals, since the trip through a rotation loses some precision. The
        // yaw of 200 must come back as 200, not as the equivalent -160.
        Vector3 back = MathX.ToEuler(MathX.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void Yaw_of_ninety_turns_forward_to_plus_x()
    {
        var o = new SceneObject("a");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.True(MathX.Approximately(Vector3.UnitX, o.Transform.Forward));
    }

    [Fact]
    public void Instantiate_copies_tree_remaps_inner_references_and_wakes_copy()
    {
        // Built with a null second argument, the template's components do not wake, as the Awoken
        // checks before and after cloning confirm. The template can therefore be filled in without
        // running callbacks.
        var template = new SceneObject("tpl", null);
        var inner = new SceneObject("inner", null);
        inner.Transform.SetParent(template.Transform);
        var holder = template.AddComponent<Holder>();
        var target = inner.AddComponent<Probe>();
        var outside = new SceneObject("outside");
        holder.Target = target;
        holder.Other = outside;
        holder.Points = [new Vector3(1, 2, 3)];
        Assert.False(target.Awoken);

        SceneObject copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        // A reference to something inside the copied tree must point to its counterpart in the
        // copy, while one to an outside object stays as it was.
        Assert.Same(copy.Transform.Find("inner")!.SceneObject.GetComponent<Probe>(), h.Target);
        Assert.Same(outside, h.Other);
        // The list is a new one with equal contents, so adding points to the copy leaves the
        // template's list alone.
        Assert.NotSame(holder.Points, h.Points);
        Assert.Equal(holder.Points, h.Points);
        Assert.Contains("p.Awake", ((Probe)h.Target!).Journal);
        Assert.False(target.Awoken);
    }

    /// <summary>
    /// Carries one reference for each case of cloning: a component within the tree, an object
    /// outside it, and a list of plain values.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public Component? Target;
        public SceneObject? Other;
        public List<Vector3> Points = [];
    }
}
