/*
 * Measures HeadlessHost.Step over a scene that stays busy for the whole run. Setup builds the
 * objects, behaviours and tweens and steps three frames, so start-up work falls outside the
 * measurement. Each benchmark call then advances the same scene by one frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Engine.Tweening;

namespace Quillary.Bench;

/// <summary>One headless engine frame over a busy scene: 500 objects, 500 behaviours, 200 running tweens.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Speed = 1;
        protected internal override void Update()
        {
            Vector3 p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, p.Y + Speed * Time.DeltaTime, p.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneObject? parent = null;
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("o" + i);
            // Every tenth object is a root and the next nine become its children, giving 50 trees
            // of ten.
            if (i % 10 != 0 && parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
            else parent = o;
            o.AddComponent<Spinner>().Speed = i % 7;
            // The huge duration keeps the tweens from finishing while frames are measured.
            if (i < 200) Tweens.MoveLocal(o.Transform, new Vector3(i, 0, 0), 1e9f).SetEase(Ease.InOutCubic);
        }
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
