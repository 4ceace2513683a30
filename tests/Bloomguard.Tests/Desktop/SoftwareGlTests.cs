using Bloomguard.Desktop.Rendering;

namespace Bloomguard.Tests.Desktop;

public sealed class SoftwareGlTests
{
    [Theory]
    [InlineData(null, 15, 12)] // the build machine: three cores left
    [InlineData("", 15, 12)]
    [InlineData(null, 8, 5)]
    [InlineData(null, 4, 2)] // never more than half taken away
    [InlineData(null, 2, 1)]
    [InlineData(null, 1, 1)] // always one thread
    [InlineData("6", 15, null)] // the player's own count stands
    public void Rasteriser_threads_leave_cores_to_the_frame_unless_the_player_chose(string? setByPlayer, int cores, int? expected) =>
        Assert.Equal(expected, SoftwareGl.RasterThreads(setByPlayer, cores));
}
