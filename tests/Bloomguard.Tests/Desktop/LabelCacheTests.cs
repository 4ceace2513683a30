/*
 * Exercises LabelCache, which decides for each label whether to draw it directly, bake it into a
 * picture or reuse a baked one. A frame starts with BeginFrame, then Use is asked about each key,
 * and an answer of Bake is followed by Store. Strings stand in for pictures, and pictures the
 * cache drops are added to the caller's released list. Time is a number the tests pass in, so
 * expiry needs no waiting.
 */
using Bloomguard.Desktop.Rendering;
using Bloomguard.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class LabelCacheTests
{
    /// <summary>
    /// The defaults make keys with the same text equal, so a test can change a single property.
    /// </summary>
    private static LabelKey Key(string text, float width = 160, uint color = 0xFFFFFFFF, uint? outline = null) =>
        LabelKey.Of(text, 30, TextAlign.Center, false, color, outline, width, 35);

    /// <summary>Sees a key in a new frame and bakes it when told to, as the renderer does.</summary>
    private static LabelUse Frame(LabelCache<string> cache, LabelKey key, double now, List<string> released)
    {
        cache.BeginFrame();
        var use = cache.Use(key, now, out _);
        // The label's text serves as its picture, so the released list shows by name what was
        // dropped.
        if (use == LabelUse.Bake) cache.Store(key, key.Text, now, released);
        return use;
    }

    [Fact]
    public void A_look_is_drawn_directly_first_baked_the_next_frame_then_reused()
    {
        var cache = new LabelCache<string>();
        var released = new List<string>();
        var key = Key("等级 41");
        // The first sighting only gets noted, the second in the following frame earns a bake, and
        // the third finds the picture.
        Assert.Equal(LabelUse.Direct, Frame(cache, key, 0, released));
        Assert.Equal(LabelUse.Bake, Frame(cache, key, 0.02, released));
        cache.BeginFrame();
        Assert.Equal(LabelUse.Hit, cache.Use(key, 0.04, out var value));
        Assert.Equal("等级 41", value);
        Assert.Empty(released);
    }

    [Fact]
    public void A_look_seen_only_every_other_frame_is_never_baked()
    {
        var cache = new LabelCache<string>();
        var released = new List<string>();
        for (int f = 0; f < 10; f++)
        {
            // Each text skips a frame between sightings, so neither is seen in two frames running
            // and nothing is stored.
            var use = Frame(cache, Key(f % 2 == 0 ? "+100" : "+101"), f * 0.02, released);
            Assert.Equal(LabelUse.Direct, use);
        }
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Bakes_per_frame_are_capped_and_the_rest_wait()
    {
        var cache = new LabelCache<string>(capacity: 10, bakesPerFrame: 1);
        var released = new List<string>();
        var a = Key("a");
        var b = Key("b");
        cache.BeginFrame();
        cache.Use(a, 0, out _);
        cache.Use(b, 0, out _);
        cache.BeginFrame();
        // Both keys were seen in the frame before, but the single bake goes to the first one asked
        // for. In the next frame a is a hit and uses up no bake, so b gets its turn.
        Assert.Equal(LabelUse.Bake, cache.Use(a, 0.02, out _));
        Assert.Equal(LabelUse.Direct, cache.Use(b, 0.02, out _));
        cache.Store(a, "a", 0.02, released);
        cache.BeginFrame();
        Assert.Equal(LabelUse.Hit, cache.Use(a, 0.04, out _));
        Assert.Equal(LabelUse.Bake, cache.Use(b, 0.04, out _));
    }

    [Fact]
    public void Idle_pictures_go_after_two_seconds_and_a_use_keeps_one()
    {
        var cache = new LabelCache<string>();
        var released = new List<string>();
        var kept = Key("kept");
        var idle = Key("idle");
        cache.Store(kept, "kept", 0, released);
        cache.Store(idle, "idle", 0, released);
        // At 1.9 both pictures have been idle for less than two seconds. The use at 1.5 restarts
        // the count for kept: at 2.1 it has been idle for 0.6 and stays, at 3.6 for 2.1 and goes.
        cache.Evict(1.9, released);
        Assert.Empty(released);
        cache.BeginFrame();
        Assert.Equal(LabelUse.Hit, cache.Use(kept, 1.5, out _));
        cache.Evict(2.1, released);
        Assert.Equal(new[] { "idle" }, released);
        Assert.Equal(1, cache.Count);
        cache.Evict(3.6, released);
        Assert.Equal(new[] { "idle", "kept" }, released);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void Past_capacity_the_least_recently_used_picture_goes()
    {
        var cache = new LabelCache<string>(capacity: 2);
        var released = new List<string>();
        cache.Store(Key("a"), "a", 0, released);
        cache.Store(Key("b"), "b", 0.1, released);
        cache.BeginFrame();
        cache.Use(Key("a"), 0.2, out _); // now b is the oldest
        // The last uses are a at 0.2 and b at 0.1, so making room for c pushes out b although it
        // was stored later than a.
        cache.Store(Key("c"), "c", 0.3, released);
        Assert.Equal(new[] { "b" }, released);
        Assert.Equal(2, cache.Count);
        cache.BeginFrame();
        Assert.Equal(LabelUse.Hit, cache.Use(Key("a"), 0.4, out _));
        Assert.Equal(LabelUse.Hit, cache.Use(Key("c"), 0.4, out _));
    }

    [Fact]
    public void Storing_a_key_again_releases_the_old_picture()
    {
        var cache = new LabelCache<string>();
        var released = new List<string>();
        cache.Store(Key("a"), "first", 0, released);
        // The replaced picture goes to the released list; otherwise the caller would lose track of
        // it and could not free it.
        cache.Store(Key("a"), "second", 0.1, released);
        Assert.Equal(new[] { "first" }, released);
        cache.BeginFrame();
        cache.Use(Key("a"), 0.2, out var value);
        Assert.Equal("second", value);
    }

    [Fact]
    public void Clearing_releases_everything_and_forgets_sightings()
    {
        var cache = new LabelCache<string>();
        var released = new List<string>();
        cache.Store(Key("a"), "a", 0, released);
        cache.Store(Key("b"), "b", 0, released);
        cache.BeginFrame();
        // This sighting alone would earn c a bake in the next frame. Clear has to forget it too,
        // so c starts again with Direct.
        cache.Use(Key("c"), 0, out _);
        cache.Clear(released);
        Assert.Equal(new[] { "a", "b" }, released.Order());
        cache.BeginFrame();
        Assert.Equal(LabelUse.Direct, cache.Use(Key("c"), 0.02, out _));
    }

    [Fact]
    public void Keys_ignore_float_noise_in_size_but_not_what_changes_pixels()
    {
        // Sizes that differ only by rounding, such as 24.999996 and 25, must give equal keys, or a
        // label would be baked again for no visible change.
        Assert.Equal(LabelKey.Of("x", 24.999996f, TextAlign.Center, false, 1, null, 159.99997f, 35.000008f),
            LabelKey.Of("x", 25f, TextAlign.Center, false, 1, null, 160f, 35.000015f));
        var baseKey = Key("x");
        Assert.NotEqual(baseKey, Key("y"));
        Assert.NotEqual(baseKey, Key("x", width: 161));
        Assert.NotEqual(baseKey, Key("x", color: 0xFF0000FF));
        Assert.NotEqual(baseKey, Key("x", outline: 0xFF000000));
        Assert.NotEqual(baseKey, LabelKey.Of("x", 30, TextAlign.Left, false, 0xFFFFFFFF, null, 160, 35));
        Assert.NotEqual(baseKey, LabelKey.Of("x", 30, TextAlign.Center, true, 0xFFFFFFFF, null, 160, 35));
        Assert.NotEqual(baseKey, LabelKey.Of("x", 31, TextAlign.Center, false, 0xFFFFFFFF, null, 160, 35));
    }

    [Fact]
    public void Labels_coming_and_going_allocate_nothing_once_the_cache_is_warm()
    {
        // Damage numbers and timers: every frame some labels are new, some baked, some pushed out.
        var cache = new LabelCache<string>(capacity: 8, bakesPerFrame: 4);
        // Room for 64 entries up front keeps the list's own growth out of the measurement.
        var released = new List<string>(64);
        // Keys and texts are made beforehand. Four neighbouring keys show per frame and the window
        // moves on by one, so a key is seen directly, baked, then hit twice. It returns after 32
        // frames, or 0.64 seconds: too soon to expire, but long since pushed out by the capacity
        // of 8.
        var keys = Enumerable.Range(0, 32).Select(i => Key("+" + i)).ToArray();
        int baked = 0;
        void Frames(int from, int count)
        {
            for (int f = from; f < from + count; f++)
            {
                double now = f * 0.02;
                cache.BeginFrame();
                for (int j = 0; j < 4; j++)
                {
                    var key = keys[(f + j) % keys.Length];
                    if (cache.Use(key, now, out _) == LabelUse.Bake)
                    {
                        cache.Store(key, key.Text, now, released);
                        baked++;
                    }
                }
                cache.Evict(now, released);
                released.Clear();
            }
        }
        // The warm-up lets the cache's storage reach its full size before counting starts.
        Frames(0, 200);
        baked = 0;
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200, 200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // About one bake per frame is expected, so near 200. Without this check, a cache that had
        // stopped baking would pass as free of allocations.
        Assert.True(baked > 100, $"only {baked} bakes: the labels did not churn");
        Assert.Equal(0, allocated);
    }
}
