namespace Bloomguard.Tests.Desktop;

/// <summary>A test that opens a real window: skipped, and reported as skipped, when there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set); run the suite under xvfb-run.";
    }
}

/// <summary>As <see cref="DisplayFactAttribute"/>, for a table of cases.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set); run the suite under xvfb-run.";
    }
}

/// <summary>A window test that also needs ALSA's library (its null device stands in for a sound card).</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set); run the suite under xvfb-run.";
        else if (!new[] { "/usr/lib/x86_64-linux-gnu/libasound.so.2", "/usr/lib/aarch64-linux-gnu/libasound.so.2" }.Any(File.Exists))
            Skip = "ALSA (libasound2) is not installed.";
    }
}
