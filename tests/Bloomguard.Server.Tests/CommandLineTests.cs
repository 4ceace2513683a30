/*
 * Runs the server's giftcode commands inside the test process and checks their exit code, their
 * output and what they leave in the database. RunAsync hands CommandLine the configuration and
 * clock of a started test server, so CountAsync on that server can look at the result. The exit
 * codes expected are 0 for done, 1 for a code that exists already and 2 for a command that is
 * written wrongly.
 */
namespace Bloomguard.Server.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Captures both writers, so that a test can tell a listing from an error message.
    /// </summary>
    private static async Task<(int Exit, string Output, string Errors)> RunAsync(TestServer server, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = await CommandLine.RunAsync(args, server.Configuration, server.Clock, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The first text only names the case in the test report; the test itself ignores it. Note that
    /// --uses has a stricter rule than the gift counts, as its message asks for a number above 0.
    /// </summary>
    public static TheoryData<string, string[], string> RefusedAdds => new()
    {
        { "no code", ["giftcode", "add"], "one CODE" },
        { "two codes", ["giftcode", "add", "A", "B"], "one CODE" },
        { "a negative count", ["giftcode", "add", "A", "--gem", "-1"], "--gem wants a whole number" },
        { "a count that is not a number", ["giftcode", "add", "A", "--ab", "many"], "--ab wants a whole number" },
        { "no uses", ["giftcode", "add", "A", "--uses", "0"], "--uses wants a whole number above 0" },
        { "a date in another form", ["giftcode", "add", "A", "--expires", "31/12/2026"], "YYYY-MM-DD" },
        { "an unknown option", ["giftcode", "add", "A", "--gems", "5"], "Unknown option --gems" },
        { "an option without its value", ["giftcode", "add", "A", "--gem"], "--gem needs a value" },
        { "an option twice", ["giftcode", "add", "A", "--gem", "1", "--gem", "2"], "--gem is given twice" },
        { "no sub-verb", ["giftcode"], "add or list" },
    };

    [Theory]
    [MemberData(nameof(RefusedAdds))]
    public async Task A_wrong_giftcode_command_says_why_and_stores_nothing(string _, string[] args, string errorHas)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);

        var (exit, _, errors) = await RunAsync(server, args);

        Assert.Equal(2, exit);
        Assert.Contains(errorHas, errors);
        // Several of these commands name a valid code and go wrong only in a later option, so
        // nothing may be stored before all of them are read.
        Assert.Equal(0, await server.CountAsync("gift_codes"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Each), MemberType = typeof(Backends))]
    public async Task Added_codes_are_listed_and_a_second_add_of_one_changes_nothing(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);

        Assert.Equal(0, (await RunAsync(server, "giftcode", "add", "spring", "--gem", "50", "--fg", "2", "--expires", "2026-12-31", "--uses", "100")).Exit);
        Assert.Equal(0, (await RunAsync(server, "giftcode", "add", "ALWAYS", "--ab", "3")).Exit);
        // Differs from the first add only in case and amount. Codes are kept in upper case, so it
        // meets SPRING and must not change its 50 Gem to 999.
        var again = await RunAsync(server, "giftcode", "add", "Spring", "--gem", "999");
        var (exit, listed, _) = await RunAsync(server, "giftcode", "list");

        Assert.Equal(1, again.Exit);
        Assert.Contains("SPRING exists already", again.Errors);
        Assert.Equal(0, exit);
        // ALWAYS comes first although it was added second, so the order is not that of adding.
        // Options left out show as 0, "never expires" and "no limit".
        Assert.Equal(
            "ALWAYS: Gem 0, AB 3, FG 0, AM 0, DR 0; never expires; used 0, no limit\n" +
            "SPRING: Gem 50, AB 0, FG 2, AM 0, DR 0; works through 2026-12-31 (UTC); used 0 of 100\n",
            listed.ReplaceLineEndings("\n"));
    }

    [Fact]
    public async Task A_verb_on_a_fresh_data_folder_makes_the_database()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        // Only a path, not yet a folder: the command itself has to make the folder and the
        // database in it. The --data-dir option must win over the folder in the server's
        // configuration.
        var fresh = Path.Combine(Path.GetTempPath(), "bloomguard-server-verb-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exit, output, _) = await RunAsync(server, "giftcode", "list", "--data-dir", fresh);

            Assert.Equal(0, exit);
            Assert.Equal("No gift codes.", output.Trim());
            Assert.True(File.Exists(Path.Combine(fresh, "server.db")));
        }
        finally
        {
            Directory.Delete(fresh, true);
        }
    }
}
