/*
 * Exercises the state machine base class MnFsmBase and the frame-rate overlay FSM_Update by
 * advancing a test host one frame at a time. A behaviour declares methods named after an enum
 * member plus a callback, such as Closed_Update, and assigning currentState binds them. The
 * assignment also starts the exit and enter coroutines up to their first yield; later calls to
 * scope.Host.Step() resume them until Entered turns true. Components are created after the
 * TableScope that supplies the host and world.
 */
using System.Collections;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Flow;

namespace Quillary.Tests.Tables;

[Collection(GameStatics.Name)]
public sealed class MnFsmBaseTests
{
    /// <summary>
    /// The member names are the prefixes of DoorBehaviour's methods. The link is by name only, so
    /// renaming one side alone still compiles but unbinds the callback.
    /// </summary>
    public enum Door { Closed, Opening }

    public sealed class DoorBehaviour : MnFsmBase
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// Private on purpose, while Opening_LateUpdate is public: binding has to find both.
        /// </summary>
        private void Closed_Update() => Calls.Add("Closed_Update");

        private IEnumerator Closed_Exit()
        {
            Calls.Add("Closed_Exit begins, exiting=" + IsExiting());
            yield return null;
            Calls.Add("Closed_Exit ends");
        }

        /// <summary>
        /// Two yields make the routine end on the second Step after the assignment, which is what
        /// the Entered checks count.
        /// </summary>
        private IEnumerator Opening_Enter()
        {
            Calls.Add("Opening_Enter begins");
            yield return null;
            yield return null;
            Calls.Add("Opening_Enter ends");
        }

        public void Opening_LateUpdate() => Calls.Add("Opening_LateUpdate");
    }

    private static DoorBehaviour MakeDoor() => new SceneObject("Door").AddComponent<DoorBehaviour>();

    [Fact]
    public void A_two_state_transition_rebinds_the_callbacks_and_waits_for_the_enter_routine()
    {
        using var scope = new TableScope();
        DoorBehaviour door = MakeDoor();
        scope.Host.Step(); // Start runs; no state yet, every callback does nothing.
        Assert.Empty(door.Calls);

        door.currentState = Door.Closed;
        scope.Host.Step();
        // Two steps give two Closed_Update calls, so updates run from the first frame after the
        // assignment and do not wait for Entered.
        scope.Host.Step();
        Assert.True(door.Entered);
        Assert.Equal(Door.Closed, door.currentState);
        Assert.Equal(2, door.Calls.Count(c => c == "Closed_Update"));

        // Cleared so that the checks below see only calls made from the transition onward.
        door.Calls.Clear();
        door.currentState = Door.Opening;
        // The old exit starts first, up to its first wait; the enter starts without waiting for it.
        Assert.Equal(["Closed_Exit begins, exiting=True", "Opening_Enter begins"], door.Calls);
        Assert.Equal(Door.Opening, door.currentState);
        Assert.False(door.Entered);
        // Already false although Closed_Exit still has its second half to run: the flag covers the
        // start of the exit, not its completion.
        Assert.False(door.IsExiting());

        scope.Host.Step();
        Assert.False(door.Entered);
        scope.Host.Step();
        Assert.True(door.Entered);

        // Closed_Update was unbound by the assignment itself, while the suspended Closed_Exit
        // still ran to its end during the steps.
        Assert.DoesNotContain("Closed_Update", door.Calls);
        Assert.Contains("Closed_Exit ends", door.Calls);
        Assert.Equal(2, door.Calls.Count(c => c == "Opening_LateUpdate"));
    }

    public enum Blank { Idle }

    public sealed class BlankBehaviour : MnFsmBase;

    [Fact]
    public void A_state_without_methods_is_entered_one_frame_later()
    {
        using var scope = new TableScope();
        var blank = new SceneObject("Blank").AddComponent<BlankBehaviour>();
        // Idle has the enum's default value 0, yet assigning it must still count as a transition.
        blank.currentState = Blank.Idle;
        Assert.False(blank.Entered);
        scope.Host.Step();
        Assert.True(blank.Entered);
    }

    public enum Bad { Wrong }

    /// <summary>
    /// Wrong_Update fits its callback, but Wrong_LateUpdate takes and returns an int and cannot be
    /// bound.
    /// </summary>
    public sealed class BadBehaviour : MnFsmBase
    {
        public bool UpdateCalled;
        public void Wrong_Update() => UpdateCalled = true;
        public int Wrong_LateUpdate(int x) => x;
    }

    [Fact]
    public void A_state_method_with_the_wrong_signature_stops_the_transition_keeping_what_was_bound()
    {
        using var scope = new TableScope();
        var bad = new SceneObject("Bad").AddComponent<BadBehaviour>();
        Assert.ThrowsAny<ArgumentException>(() => bad.currentState = Bad.Wrong);
        Assert.False(bad.Entered);
        // The setter threw at the late update, after the update had been bound, so this frame
        // still calls Wrong_Update while Entered stays false.
        scope.Host.Step();
        Assert.True(bad.UpdateCalled);
        Assert.False(bad.Entered);
    }

    [Fact]
    public void The_frame_overlay_is_off_at_start_and_shows_its_label_when_enabled()
    {
        using var scope = new TableScope();
        // A static hook, so the finally block clears it; otherwise later tests would see 17 moves.
        FSM_Update.MoveCountSource = () => 17;
        try
        {
            var overlay = new SceneObject("Overlay").AddComponent<FSM_Update>();
            scope.Host.Step();
            Assert.False(overlay.Enabled);
            Assert.Null(overlay.Label);
            Assert.Null(scope.World.Find("FSM_Update_Label"));

            overlay.fFont_Size = 40;
            overlay.Red = 0.5f;
            overlay.Enabled = true;
            scope.Host.Step();
            Engine.UI.Text label = Assert.IsType<Engine.UI.Text>(overlay.Label);
            Assert.EndsWith("fps)\nMoveCount : 17", label.Value, StringComparison.Ordinal);
            // fFont_Size is a divisor of twice the height 1920, so a larger value gives smaller
            // text: 3840 / 40 = 96. The label height below uses integer division too, 3840 / 100 =
            // 38.
            Assert.Equal(1920 * 2 / 40, label.FontSize);
            Assert.Equal(new Engine.Rendering.Color(0.5f, 1f, 1f, 1f), label.Color);
            Assert.Equal(new System.Numerics.Vector2(1080, 1920 * 2 / 100), label.RectTransform!.SizeDelta);

            overlay.Enabled = false;
            // Disabling drops the label at once, with no further Step.
            Assert.Null(overlay.Label);
        }
        finally
        {
            FSM_Update.MoveCountSource = null;
        }
    }

    [Fact]
    public void The_frame_overlay_smooths_the_frame_time_and_formats_its_text()
    {
        using var scope = new TableScope();
        var overlay = new SceneObject("Overlay").AddComponent<FSM_Update>();
        scope.Host.Step();
        overlay.Enabled = true;
        overlay.deltaTime = 0.02f;
        // 0.02 s is 20.0 ms, and 1 / 0.02 gives 50 fps; the last argument is the move count.
        Assert.Equal("20.0 ms (50 fps)\nMoveCount : 3", overlay.BuildLabel(540, 960, 3).Text);

        scope.Host.FrameTime = 0.05f;
        scope.Host.Step();
        // A frame moves the average a tenth of the way to the new frame time: 0.02 + 0.03 * 0.1 =
        // 0.023.
        Assert.Equal(0.02f + (0.05f - 0.02f) * 0.1f, overlay.deltaTime, 5);
    }
}
