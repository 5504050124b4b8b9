/*
 * Measures per-frame allocation by reading the current thread's allocated-byte counter around each
 * frame of a warmed WorldScene. Run prints the first allocating frames as they occur, then the
 * average, then a table by type. The nested listener fills that table in the background while the
 * frames run, and Run reads it only after the loop. The byte figures cover the calling thread
 * alone, while the events come from the whole process, so the two need not add up.
 */
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Duskmere.Bench;

/// <summary>
/// What a steady world frame allocates (`allocs CHARACTERS FRAMES`): the bytes a frame allocates on
/// the main thread, the first frames that allocate split into walks, step, HUD and controller, and
/// the runtime's allocation ticks (one about every 100 KB) counted by type.
/// </summary>
public static class AllocationProbe
{
    public static void Run(int characters, int frames)
    {
        var scene = new WorldScene(characters);
        scene.Warm();
        using var listener = new Ticks();
        // Read after the warm-up and the listener's creation, so what those allocate on this
        // thread stays out of the average.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var shown = 0;
        for (var i = 0; i < frames; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            scene.SplitFrame();
            var used = GC.GetAllocatedBytesForCurrentThread() - at;
            // The count advances only when used is above zero, so quiet frames do not use up the
            // 12 printed lines.
            if (used > 0 && shown++ < 12)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {i}: {used} B (walks, step, HUD, controller: {scene.LastSplit})"));
            }
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{characters} characters: {perFrame:0} B a frame over {frames} frames"));
        foreach (var (type, n) in listener.Counts.OrderByDescending(p => p.Value).Take(25))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,6}  {type}"));
        }
    }

    private sealed class Ticks : EventListener
    {
        /// <summary>
        /// Property initialisers run before the base constructor, so the dictionary exists even if
        /// EventListener calls back during construction.
        /// </summary>
        public Dictionary<string, int> Counts { get; } = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Allocation ticks are verbose events; a lower level would leave Counts empty.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The prefix test accepts the event under whatever version suffix the runtime gives
            // it.
            if (e.EventName == "GCAllocationTick_V4" || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true)
            {
                var i = e.PayloadNames!.IndexOf("TypeName");
                var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
                // The callback can run on a thread other than the one in Run, so updates are
                // serialised.
                lock (Counts)
                {
                    Counts[name] = Counts.GetValueOrDefault(name) + 1;
                }
            }
        }
    }
}
