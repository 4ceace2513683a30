/*
 * Checks how HostOptions.Parse sets Debug and WindowGiven, with the command line written as one
 * string and split on spaces.
 */
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class HostFlagTests
{
    private static HostOptions Parse(params string[] args)
    {
        var (o, error) = HostOptions.Parse(args, name => name == "HOME" ? "/home/ada" : null);
        Assert.True(o != null, error);
        return o!;
    }

    [Theory]
    [InlineData("", false, false)]
    [InlineData("--debug", true, false)]
    [InlineData("--window 800x600", false, true)]
    [InlineData("--debug --window 800x600", true, true)]
    public void Debug_keys_are_off_unless_asked_for_and_a_given_window_size_is_marked(string args, bool debug, bool windowGiven)
    {
        // Dropping empty entries turns "" into no arguments at all, not into one empty argument.
        var o = Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((debug, windowGiven), (o.Debug, o.WindowGiven));
    }
}
