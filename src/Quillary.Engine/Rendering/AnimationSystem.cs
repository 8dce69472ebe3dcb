/*
 * Steps a world's animators and then its particle emitters once per Run, from two lists held by
 * that world's system. Animator calls Track when enabled and on Play, and Untrack when disabled or
 * destroyed; both find the system through the component's world. While Run walks, the lists may
 * grow at the end but do not shrink: Untrack only sets _dirty, and Run sweeps once the walk is
 * over.
 */
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// Advances animators and particle effects in the frame's animation phase (after tweens). It puts
/// itself into a world the first time one of them is enabled there. Components enabled or
/// disabled during the walk are taken in or left out from the next frame on.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<Animator> _animators = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private bool _walking;
    private bool _dirty;

    /// <summary>The system of a world, put in when missing.</summary>
    public static AnimationSystem Of(World world)
    {
        AnimationSystem? system = world.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem();
            world.AddSystem(FramePhase.Animation, system);
        }
        return system;
    }

    internal static void Track(Component c)
    {
        // Play can also land here for a disabled animator, which is then listed but skipped by
        // Run. The Contains guards below keep repeated calls from stepping a component twice a
        // frame.
        if (c.IsDestroyed || !c.IsAttachedToWorld(out World? world)) return;
        AnimationSystem s = Of(world);
        switch (c)
        {
            case Animator a when !s._animators.Contains(a): s._animators.Add(a); break;
            case ParticleEmitter e when !s._emitters.Contains(e): s._emitters.Add(e); break;
        }
    }

    internal static void Untrack(Component c)
    {
        if (!c.IsAttachedToWorld(out World? world)) return;
        AnimationSystem? s = world.GetSystem<AnimationSystem>();
        if (s is null) return;
        // Removing now would shift later entries under Run's index, skipping one and running past
        // the count it took.
        if (s._walking)
        {
            s._dirty = true;
            return;
        }
        switch (c)
        {
            case Animator a: s._animators.Remove(a); break;
            case ParticleEmitter e: s._emitters.Remove(e); break;
        }
    }

    public void Run(World world)
    {
        _walking = true;
        try
        {
            // Fixed before the loop, so an animator added by an Evaluate waits: with 3 listed, a
            // fourth goes to index 3 and is not reached.
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                Animator a = _animators[i];
                if (!a.IsActiveAndEnabled)
                {
                    _dirty |= a.IsDestroyed;
                    continue;
                }
                // Caught per component, so one that throws does not stop the rest.
                try { a.Evaluate(a.DeltaFor(world.TimeState)); }
                catch (Exception e) { Log.Error($"Animator on '{a.Name}': {e}"); }
            }
            // Read after the animators ran, so an emitter they enabled is simulated this frame.
            n = _emitters.Count;
            for (int i = 0; i < n; i++)
            {
                ParticleEmitter p = _emitters[i];
                if (!p.IsActiveAndEnabled)
                {
                    _dirty |= p.IsDestroyed;
                    continue;
                }
                try { p.Simulate(p.DeltaFor(world.TimeState)); }
                catch (Exception e) { Log.Error($"Particles on '{p.Name}': {e}"); }
            }
        }
        finally
        {
            _walking = false;
        }
        if (_dirty)
        {
            _dirty = false;
            // Tests the present state, so a component disabled and enabled again during the walk
            // stays listed.
            _animators.RemoveAll(static a => !a.IsActiveAndEnabled);
            _emitters.RemoveAll(static p => !p.IsActiveAndEnabled);
        }
    }
}

internal static class ComponentWorldExtensions
{
    public static bool IsAttachedToWorld(this Component c, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out World? world)
    {
        world = c.IsAttached ? c.SceneObject.World : null;
        return world is not null;
    }
}
