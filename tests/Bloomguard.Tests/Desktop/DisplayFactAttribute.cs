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
