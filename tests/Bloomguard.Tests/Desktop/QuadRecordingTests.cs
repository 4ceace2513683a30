/*
 * Checks how a recorded frame of quads is cut into draw runs. Scripts of texture numbers and
 * scissor changes are replayed into a QuadRecording, and Describe turns each run into a short
 * string so that whole lists can be compared in order. Separate tests cover the split of very long
 * runs, the state after Clear, and a scissor that no quad follows.
 */
using Bloomguard.Desktop.Rendering;

namespace Bloomguard.Tests.Desktop;

public sealed class QuadRecordingTests
{
    /// <summary>
    /// The two must differ, since Describe names a run's scissor by comparing it with these values.
    /// </summary>
    private static readonly QuadRecording.ScissorRect Panel = new(10, 20, 300, 400), Field = new(40, 50, 200, 30);

    /// <summary>
    /// A frame as a script: a number is a quad of that texture, "clip:panel" / "clip:field" a scissor change.
    /// Expected runs as "texture first count" with "@panel" / "@field" when the run sets that scissor first.
    /// </summary>
    public static TheoryData<string, string[], string[]> Frames => new()
    {
        { "one texture is one draw", ["1", "1", "1"], ["1 0 3"] },
        { "a texture change starts a draw, also back to an earlier texture", ["1", "1", "2", "1"], ["1 0 2", "2 2 1", "1 3 1"] },
        { "a scissor change between quads of one texture splits them", ["1", "clip:panel", "1"], ["1 0 1", "1 1 1 @panel"] },
        { "a scissor set before the first quad goes with it", ["clip:panel", "1", "1"], ["1 0 2 @panel"] },
        { "of scissors set back to back only the last counts", ["1", "clip:panel", "clip:field", "1"], ["1 0 1", "1 1 1 @field"] },
        { "a scissor and a texture change at one quad make one new draw", ["1", "clip:field", "2", "2", "clip:panel", "2"], ["1 0 1", "2 1 2 @field", "2 3 1 @panel"] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Quads_go_to_GL_in_one_draw_per_run_of_a_texture_between_scissor_changes(string frame, string[] script, string[] expected)
    {
        var recording = new QuadRecording();
        foreach (var step in script)
        {
            if (step.StartsWith("clip:", StringComparison.Ordinal))
            {
                var r = step == "clip:panel" ? Panel : Field;
                recording.Scissor(r.X, r.Y, r.Width, r.Height);
            }
            else AddQuad(recording, uint.Parse(step));
        }
        // Order and number of runs both count. The message lists the runs actually recorded,
        // because a bare true/false check would not show them.
        Assert.True(expected.SequenceEqual(recording.Runs.Select(Describe)), $"{frame}: {string.Join(", ", recording.Runs.Select(Describe))}");
    }

    [Fact]
    public void A_run_longer_than_sixteen_bit_indices_reach_is_split_and_a_cleared_recording_starts_afresh()
    {
        var recording = new QuadRecording();
        // Sixteen-bit indices reach 65,536 corners, or 16,384 quads of four. Two full draws and 5
        // more quads give runs starting at 0, 16384 and 32768.
        for (int i = 0; i < QuadRecording.MaxQuadsPerDraw * 2 + 5; i++) AddQuad(recording, 7);
        Assert.Equal(["7 0 16384", "7 16384 16384", "7 32768 5"], recording.Runs.Select(Describe));
        Assert.Equal(recording.Count * 4, recording.Corners.Length);

        recording.Scissor(Panel.X, Panel.Y, Panel.Width, Panel.Height);
        recording.Clear();
        AddQuad(recording, 7);
        Assert.Equal(["7 0 1"], recording.Runs.Select(Describe));
        Assert.Null(recording.TrailingScissor);
    }

    [Fact]
    public void A_scissor_set_after_the_last_quad_is_kept_for_after_the_draws()
    {
        var recording = new QuadRecording();
        AddQuad(recording, 1);
        recording.Scissor(Field.X, Field.Y, Field.Width, Field.Height);
        // No suffix here: a scissor never reaches back to a quad recorded before it.
        Assert.Equal(["1 0 1"], recording.Runs.Select(Describe));
        Assert.Equal(Field, recording.TrailingScissor);
    }

    private static void AddQuad(QuadRecording recording, uint texture)
    {
        // All four corners are the same, as these tests look only at grouping and counts, not at
        // geometry.
        var c = new Quads.Corner(0, 0, 0, 0, new Raylib_cs.Color(255, 255, 255, 255));
        recording.Add(texture, c, c, c, c);
    }

    private static string Describe(QuadRecording.Run r)
    {
        string clip = r.Scissor is not { } s ? "" : s == Panel ? " @panel" : s == Field ? " @field" : " @other";
        return $"{r.Texture} {r.First} {r.Count}{clip}";
    }
}
