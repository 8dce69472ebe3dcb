/*
 * Checks how the two singleton bases, TSingleton and TMonoSingleton, create, find, keep and drop
 * their one instance. The nested classes are probes: some have constructors the base must accept
 * or refuse, and SceneService counts its own wake-ups. Tests that need a world open a TableScope
 * first, because it builds the headless host and clears the singletons both before and after the
 * test. All of this state is static, so the class joins the GameStatics collection, which keeps it
 * from running in parallel with other tests.
 */
using System.Collections;
using Quillary.Engine.Scene;
using Quillary.Flow;

namespace Quillary.Tests.Tables;

[Collection(GameStatics.Name)]
public sealed class SingletonTests
{
    public sealed class PlainService : TSingleton<PlainService>
    {
        /// <summary>
        /// Nothing here sets this count back to zero, so a test must compare it with a value read
        /// beforehand, not with 1.
        /// </summary>
        public static int Made;
        private PlainService() => Made++;
    }

    public sealed class OpenService : TSingleton<OpenService>
    {
        public OpenService() { }
    }

    public sealed class NeedsArgument : TSingleton<NeedsArgument>
    {
        /// <summary>
        /// With no parameterless constructor, Instance has nothing it can call and must report the
        /// type instead.
        /// </summary>
        private NeedsArgument(int value) => _ = value;
    }

    public sealed class Throws : TSingleton<Throws>
    {
        private Throws() => throw new FormatException("broken");
    }

    [Fact]
    public void A_plain_singleton_is_made_once_through_its_hidden_constructor()
    {
        using var scope = new TableScope();
        int before = PlainService.Made;
        PlainService first = PlainService.Instance;
        Assert.Same(first, PlainService.Instance);
        // Two reads of Instance came before this line, yet the count rose by one, so the second
        // read reused the object.
        Assert.Equal(before + 1, PlainService.Made);

        SingletonRegistry.ResetAll();
        Assert.NotSame(first, PlainService.Instance);
    }

    [Fact]
    public void Construction_errors_name_the_type()
    {
        var open = Assert.Throws<InvalidOperationException>(() => OpenService.Instance);
        Assert.Equal(typeof(OpenService).FullName + " shouldn't have public constructor.", open.Message);

        var missing = Assert.Throws<InvalidOperationException>(() => NeedsArgument.Instance);
        Assert.Equal(typeof(NeedsArgument).FullName + " should have private or protected constructor", missing.Message);

        var thrown = Assert.Throws<InvalidOperationException>(() => Throws.Instance);
        Assert.Equal("The singleton couldn't be constructed, check if " + typeof(Throws).FullName + " has a default constructor", thrown.Message);
        // The inner exception is the constructor's own FormatException, not a reflection wrapper
        // around it.
        Assert.IsType<FormatException>(thrown.InnerException);
    }

    public sealed class SceneService : TMonoSingleton<SceneService>
    {
        public int Awakes;
        private SceneService() { }

        protected override void Awake()
        {
            base.Awake();
            Awakes++;
        }
    }

    [Fact]
    public void A_service_reached_before_any_scene_holds_it_gets_an_object_named_after_the_class_that_survives_loads()
    {
        using var scope = new TableScope();
        SceneService service = SceneService.Instance;
        Assert.Equal("SceneService", service.SceneObject.Name);
        Assert.True(scope.World.IsPersistent(service.SceneObject));
        Assert.Same(service, SceneService.Instance);
        Assert.Equal(1, service.Awakes);

        // The step after the load gives the world a frame in which to remove what does not
        // persist; without it survival would prove little.
        scope.World.LoadScene("empty");
        scope.Host.Step();
        Assert.Same(service, SceneService.Instance);
        Assert.False(service.IsDestroyed);
    }

    [Fact]
    public void A_service_already_in_the_scene_is_taken_and_a_second_copy_is_left_alone()
    {
        using var scope = new TableScope();
        // As a scene load does: the object is made and its behaviour woken, which registers it.
        var placed = new SceneObject("Placed");
        var first = (SceneService)placed.AddComponent(typeof(SceneService));
        Assert.Same(first, SceneService.Instance);
        // One root means that reading Instance took the placed service and made no object of its
        // own.
        Assert.Single(scope.World.Roots);

        var extra = new SceneObject("Extra");
        extra.AddComponent(typeof(SceneService));
        Assert.Same(first, SceneService.Instance);
        scope.Host.Step();
        Assert.False(extra.IsDestroyed);

        // With the static reference dropped, the next access searches the scene instead of making one.
        SingletonRegistry.ResetAll();
        Assert.Same(first, SceneService.Instance);
        // The two roots are Placed and Extra; a third would mean the access after the reset had
        // built a new service.
        Assert.Equal(2, scope.World.Roots.Count);
    }

    [Fact]
    public void Destory_removes_the_object_and_the_next_access_makes_a_new_one()
    {
        using var scope = new TableScope();
        SceneService first = SceneService.Instance;
        first.Destory();
        // HasInstance turns false at once, whereas the scene object is checked after a step, when
        // its removal has gone through.
        Assert.False(SceneService.HasInstance);
        scope.Host.Step();
        Assert.True(first.SceneObject.IsDestroyed);
        SceneService second = SceneService.Instance;
        Assert.NotSame(first, second);
    }

    [Fact]
    public void DontDestroy_keeps_its_object_across_scene_loads()
    {
        using var scope = new TableScope();
        var kept = new SceneObject("Kept");
        kept.AddComponent<DontDestroy>();
        var dropped = new SceneObject("Dropped");
        scope.World.LoadScene("next");
        scope.Host.Step();
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
    }
}
