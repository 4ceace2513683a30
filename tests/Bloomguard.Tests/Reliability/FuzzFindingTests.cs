/*
 * Feeds malformed text to the language reader, the saved-record reader and the settings loader,
 * and checks that each returns its fallback instead of throwing. Each test also looks for a trace
 * of the problem, in the log or in the returned error. The test runtime is created first because
 * it holds the log that is read afterwards.
 */
using Bloomguard.Game;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Reliability;

/// <summary>Inputs the fuzzer found that once escaped a parser; each must now end in its fallback.</summary>
public sealed class FuzzFindingTests
{
    public static TheoryData<string, string> BrokenLanguageFiles => new()
    {
        // The XML reader rejects a bad version with an argument error, not an XML error.
        { "bad version", "<?xml version=\"1.0sss8\"?>\n<language name=\"en\">\n<item key=\"TEXT_OK\">OK</item>\n</language>" },
    };

    [Theory]
    [MemberData(nameof(BrokenLanguageFiles))]
    public void A_broken_language_file_gives_an_empty_table_and_a_log_line(string kind, string xml)
    {
        using var rt = TestRuntime.Create();

        var table = Language.ReadXML(xml);

        Assert.True(table.Count == 0, kind);
        Assert.Contains(rt.Log.Lines, l => l.Contains("Language file could not be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the offset is wrong in each row: its minutes go past 59, or its hours are far beyond
    /// any real time zone.
    /// </summary>
    [Theory]
    [InlineData("2026-05-30T20:15:07.25+00:60")]
    [InlineData("2026-05-30T20:15:07+24:00")]
    [InlineData("2026-05-30T20:15:07-99:99")]
    [InlineData("2026-05-30T20:15:07.25+30:00")]
    [InlineData("2026-05-30T20:15:07.25+00:80")]
    public void A_record_with_an_impossible_utc_offset_is_unreadable_rather_than_fatal(string time)
    {
        using var rt = TestRuntime.Create();

        bool read = GameDataJson.TryDeserialize($"{{\"Gold\":5.5,\"TimeOffline\":\"{time}\"}}", out var gd, out var error);

        Assert.False(read);
        Assert.Contains(time, error, StringComparison.Ordinal);
        // The record names 5.5 gold before the bad time, so zero shows that no half-read record is
        // handed back.
        Assert.Equal(0, gd.Gold);
    }

    /// <summary>
    /// 1e39 fits a double but not a float, while the other two overflow both.
    /// </summary>
    [Theory]
    [InlineData("advertShowFailRate", "1e3080")]
    [InlineData("advertFillRate", "-1e400")]
    [InlineData("advertVideoSeconds", "1e39")]
    public void A_setting_too_large_for_its_number_keeps_the_built_in_value(string key, string number)
    {
        using var rt = TestRuntime.Create();
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, GameSettings.FileName), $"{{\"advertsOn\": false, \"{key}\": {number}}}");

            var settings = GameSettings.Load(dir);

            var defaults = new GameSettings();
            Assert.Equal((defaults.AdvertFillRate, defaults.AdvertShowFailRate, defaults.AdvertVideoSeconds),
                (settings.AdvertFillRate, settings.AdvertShowFailRate, settings.AdvertVideoSeconds));
            // The valid setting beside the bad one is still taken, so one bad number does not
            // discard the file.
            Assert.False(settings.AdvertsOn);
            Assert.Contains(rt.Log.Lines, l => l.Contains(key, StringComparison.Ordinal));
            // Must simply not throw: an infinity kept from the bad number could not be written as
            // JSON.
            settings.ToJson();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
