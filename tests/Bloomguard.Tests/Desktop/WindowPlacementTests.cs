using Bloomguard.Desktop;
using Bloomguard.Tests.Engine;

namespace Bloomguard.Tests.Desktop;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bloomguard-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_saved_placement_comes_back()
    {
        using var rt = TestRuntime.Create();
        new WindowPlacement(40, 60, 600, 1000).Save(_dir);
        Assert.Equal(new WindowPlacement(40, 60, 600, 1000), WindowPlacement.Load(_dir));
        // Only the four numbers are kept.
        Assert.Equal("{\"X\":40,\"Y\":60,\"Width\":600,\"Height\":1000}", File.ReadAllText(Path.Combine(_dir, WindowPlacement.FileName)));
    }

    [Theory]
    [InlineData(null, false)]                                                   // first run: nothing to say
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":600", true)]                         // cut short
    [InlineData("not json", true)]
    [InlineData("null", true)]
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":\"wide\",\"Height\":900}", true)]
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":0,\"Height\":0}", true)]             // a size no window can have
    [InlineData("{\"X\":1,\"Y\":2,\"Width\":100000,\"Height\":900}", true)]
    public void A_missing_or_broken_file_gives_the_default_size(string? content, bool logged)
    {
        using var rt = TestRuntime.Create();
        if (content != null) File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), content);
        Assert.Null(WindowPlacement.Load(_dir));
        Assert.Equal(logged, rt.Log.Contains(WindowPlacement.FileName));
    }

    public static TheoryData<int, int, bool> Places => new()
    {
        { 100, 100, true },
        { 1900, 300, true },     // on the second screen
        { 1150, 10, true },      // mostly past the right edge, but 130 px of its top can be grabbed
        { 1230, 10, false },     // only 50 px of its top on the first screen, and the second starts lower
        { 1230, 300, true },     // across both screens: enough of it on the second
        { -560, 10, false },     // past the left edge
        { 100, 1000, false },    // its top strip runs below the bottom edge
        { 100, -30, false },     // title bar above the screen
        { 5000, 5000, false },   // where a screen that is gone was
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_window_is_put_back_only_where_its_title_bar_can_be_reached(int x, int y, bool onScreen)
    {
        // A 1280 × 1024 screen and a 1920 × 1080 one to its right, starting 200 px lower.
        var screens = new[] { (0, 0, 1280, 1024), (1280, 200, 1920, 1080) };
        Assert.Equal(onScreen, new WindowPlacement(x, y, 540, 960).IsOnScreen(screens));
    }
}
