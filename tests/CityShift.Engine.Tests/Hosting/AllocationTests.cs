/*
 * Runs 200 busy components for a while, then measures that 1000 further frames allocate no managed
 * memory on the thread that runs them. Busy keeps updates, a repeating call and a routine going,
 * so the runtime's scheduling is measured along with its plain callbacks.
 */
using System.Collections.Generic;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Engine.Timing;

namespace CityShift.Engine.Tests.Hosting;

public sealed class AllocationTests
{
    internal sealed class Busy : Component
    {
        public int Frames { get; private set; }

        public void Ping() => Frames++;

        protected internal override void Update() => Frames++;

        protected internal override void FixedUpdate()
        {
        }

        protected internal override void LateUpdate()
        {
        }

        /// <summary>
        /// Setting up the repeating call and the routine may allocate, which is harmless because it
        /// happens during the warm-up frames.
        /// </summary>
        protected internal override void Start()
        {
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
            StartRoutine(Loop());
        }

        /// <summary>
        /// Alternates a timed wait with a next-frame wait so that both kinds keep being
        /// rescheduled.
        /// </summary>
        private static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void SteadyFrame_AllocatesNothing()
    {
        // A store on disk, as in the game: the frame's look at the background saver allocates nothing either.
        var folder = Directory.CreateTempSubdirectory("cityshift-allocation").FullName;
        using var store = KeyValueStore.Open(Path.Combine(folder, "progress.json"), new Log());
        var host = new HeadlessHost(new RuntimeOptions { Store = store });
        for (var i = 0; i < 200; i++)
        {
            host.Runtime.CreateObject("Busy" + i).AddComponent<Busy>();
        }

        // Warm-up: one-time costs such as starting components and growing lists must be over
        // before the first reading.
        host.Frames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Closed by hand because the using declaration would dispose the store only after the
        // folder is deleted.
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
