/*
 * Covers the static helpers in Constants (time conversion, number formatting, truncation and
 * starting an animation) and the random draw in VenMaths. The conversion and formatting tests call
 * plain functions and need no runtime. The animation and draw tests create one first, because they
 * build game objects or depend on the seeded random source that TestRuntime.Create installs.
 * PlayingAttack supplies the shared starting point of both animation tests.
 */
using System.Globalization;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Engine;
using Ventrel.Tools;

namespace Bloomguard.Tests.Frame;

public class ConstantsTests
{
    /// <summary>
    /// The count starts at 0 on 1 January 2000, not in 1970, and goes negative before it: one
    /// minute earlier is -60. Unspecified dates must give the same numbers as UTC ones, with no
    /// shift by the machine's time zone.
    /// </summary>
    public static TheoryData<DateTime, double> Dates => new()
    {
        { new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(2000, 1, 2, 0, 0, 0, DateTimeKind.Utc), 86400 },
        { new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified), 0 },
        { new DateTime(2000, 1, 2, 0, 0, 0, DateTimeKind.Unspecified), 86400 },
        { new DateTime(1999, 12, 31, 23, 59, 0, DateTimeKind.Utc), -60 },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void ConvertToUnixTime_counts_seconds_from_the_start_of_2000(DateTime date, double expected)
    {
        Assert.Equal(expected, Constants.ConvertToUnixTime(date));
    }

    [Fact]
    public void ConvertToUnixTime_of_two_local_times_a_day_apart_differs_by_a_day()
    {
        var a = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);
        // Only the difference is compared, so a zone offset that is the same on both days cancels
        // out and the machine's time zone does not matter.
        Assert.Equal(86400, Constants.ConvertToUnixTime(a.AddDays(1)) - Constants.ConvertToUnixTime(a));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("")]
    public void FormatNum_groups_thousands_with_the_culture_separator_and_shows_no_decimals(string culture)
    {
        // The current culture outlives the test body on this thread, so it is put back in the
        // finally block even when an assertion throws.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            var sep = CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator;
            var expected = "1" + sep + "200" + sep + "000";
            Assert.Equal(expected, Constants.FormatNum(1_200_000));
            Assert.Equal(expected, Constants.FormatNum(1_200_000.4));
            // A half rounds up here: 1,200,000.5 becomes 1,200,001, whereas rounding halves to the
            // even neighbour would give 1,200,000.
            Assert.Equal("1" + sep + "200" + sep + "001", Constants.FormatNum(1_200_000.5));
            Assert.Equal("0", Constants.FormatNum(0));
            Assert.Equal("0", Constants.FormatNum(0.0));
            Assert.Equal("999", Constants.FormatNum(999));
            // The counter's form written into a buffer reads the same, down to the extremes.
            Span<char> buffer = stackalloc char[Constants.FormattedNumMax];
            // The buffer overload returns the number of characters written, and the slice keeps
            // just those, so leftovers of a longer earlier number are not read. int.MinValue
            // matters because its positive counterpart does not fit in an int.
            foreach (int n in new[] { 0, 999, 1_200_000, -45_000, int.MaxValue, int.MinValue })
                Assert.Equal(Constants.FormatNum(n), new string(buffer[..Constants.FormatNum(n, buffer)]));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The negative rows separate truncation from flooring, which would turn -0.2 into -1, and the
    /// others separate it from rounding, which would turn 1.7 into 2.
    /// </summary>
    [Theory]
    [InlineData(-1.7, -1)]
    [InlineData(1.7, 1)]
    [InlineData(-0.2, 0)]
    [InlineData(2.999, 2)]
    public void ToInt_truncates_toward_zero(double value, int expected)
    {
        Assert.Equal(expected, Constants.ToInt(value));
    }

    /// <summary>
    /// Leaves a non-looping attack halfway through its one second, so a new animation that starts
    /// at time 0 can be told from one that carries on. Call it only once a runtime exists, since it
    /// creates a game object.
    /// </summary>
    private static SkeletonAnimation PlayingAttack()
    {
        var ske = new GameObject("Plant").AddComponent<SkeletonAnimation>();
        ske.Skeleton = new SkeletonData("plant").AddAnimation("atkL", 1f).AddAnimation("idle", 0.8f);
        ske.SetAnimation(0, "atkL", false);
        ske.Advance(0.5f);
        return ske;
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void SetAnim_plays_on_track_zero_from_the_start_with_the_loop_flag_and_resets_the_pose_when_asked(bool loop, bool clear, bool reset)
    {
        using var rt = TestRuntime.Create();
        var ske = PlayingAttack();
        // The version is read before the call because only its change counts: one more when a
        // reset is asked for, otherwise the same.
        int pose = ske.SetupPoseVersion;

        Constants.SetAnim(ske, "idle", loop, clear, reset);

        Assert.Equal("idle", ske.CurrentAnimationName);
        Assert.Equal(loop, ske.Current!.Loop);
        Assert.Equal(0f, ske.Current.Time);
        Assert.Equal(pose + (reset ? 1 : 0), ske.SetupPoseVersion);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetAnim_with_clear_track_leaves_nothing_playing_when_the_name_is_unknown(bool clear)
    {
        using var rt = TestRuntime.Create();
        var ske = PlayingAttack();
        // The skeleton has no "nope", so nothing new can start. With clear the track has been
        // emptied and the name is null; without it the attack stays.
        Constants.SetAnim(ske, "nope", true, clear, false);
        Assert.Equal(clear ? null : "atkL", ske.CurrentAnimationName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(10)]
    public void GetRandomNoDuplicate_draws_distinct_elements_and_consumes_the_source(int count)
    {
        using var rt = TestRuntime.Create();
        // The values start at 100, so a draw that returned positions (0 to 9) instead of elements
        // would fail. The untouched copy is kept because the draw removes what it takes from
        // source.
        var original = Enumerable.Range(100, 10).ToList();
        var source = original.ToList();

        var drawn = VenMaths.GetRandomNoDuplicate(source, count);

        Assert.Equal(count, drawn.Count);
        Assert.Equal(count, drawn.Distinct().Count());
        Assert.Equal(10 - count, source.Count);
        Assert.Empty(drawn.Intersect(source));
        // Drawn and remaining elements, sorted together, must give back the original list: nothing
        // lost, added or doubled.
        Assert.Equal(original, drawn.Concat(source).Order());
    }

    [Fact]
    public void GetRandomNoDuplicate_follows_the_seeded_random_source()
    {
        // Each call creates its own runtime with the same seed, so the random sequence starts over
        // and both draws must agree.
        List<int> Draw()
        {
            using var rt = TestRuntime.Create();
            return VenMaths.GetRandomNoDuplicate(Enumerable.Range(0, 30).ToList(), 5);
        }
        var first = Draw();
        Assert.Equal(first, Draw());
        // Not simply the first elements in order.
        Assert.NotEqual(new[] { 0, 1, 2, 3, 4 }, first);
    }
}
