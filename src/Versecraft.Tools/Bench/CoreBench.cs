/*
 * Builds a scene of 5000 objects, steps it frame by frame on one thread, and prints the average
 * time and allocated bytes per frame. The private components are the load: they do small per-frame
 * work or none. Setup and warm-up come before the counters are read, so neither is in the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Versecraft.Engine;

namespace Versecraft.Tools.Bench;

/// <summary>Frame cost and allocations of the engine core on a large scene.</summary>
internal static class CoreBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 1;
        private float _angle;

        protected override void Update()
        {
            _angle += Speed * EngineTime.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(_angle), MathF.Cos(_angle), 0);
        }
    }

    private sealed class Follower : Component
    {
        public Transform? Target;
        private Vector3 _last;

        protected override void LateUpdate()
        {
            if (Target is not null)
            {
                // Closes half the remaining gap each call: towards a fixed 1, from 0, it gives
                // 0.5, then 0.75.
                _last = Vector3.Lerp(_last, Target.LocalPosition, 0.5f);
            }
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    private sealed class Idle : Component
    {
        public string Label = "idle";
    }

    public static void Run(TextWriter output)
    {
        const int objects = 5000;
        using var engine = new EngineHost(new FixedStepClock(30));
        var root = engine.CreateObject("Root");
        for (int i = 0; i < objects; i++)
        {
            // Every tenth object hangs from the root and the next nine from root's last child, so
            // o1 to o9 go under o0.
            var parent = i % 10 == 0 ? root : root.Children[^1];
            var obj = engine.CreateObject("o" + i, parent);
            obj.AddComponent<Spinner>().Speed = 1 + i % 7;
            obj.AddComponent<Follower>().Target = parent.Transform;
            obj.AddComponent<Counter>();
            obj.AddComponent<Idle>();
        }
        // Untimed frames, which keep first-run costs such as JIT compilation out of the averages.
        for (int i = 0; i < 120; i++)
        {
            engine.RunFrame();
        }
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrame();
        }
        sw.Stop();
        // Counts this thread's allocations only. The division by frames below is integral, so a
        // total under 600 bytes prints 0.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"core_objects: {objects} objects");
        // The 4 must match the AddComponent calls per object above.
        output.WriteLine($"core_components: {objects * 4} components");
        output.WriteLine($"core_frame_ms: {sw.Elapsed.TotalMilliseconds / frames:F3} ms");
        output.WriteLine($"core_alloc_bytes_per_frame: {allocated / frames} B");
    }
}
