using System.Globalization;

namespace Bloomguard.Sim;

/// <summary>
/// One seed in its own process: the game's services are static singletons, so two games cannot share
/// a process. Progress goes to standard output as "progress SHARE" lines, the run to its CSV.
/// </summary>
public static class Worker
{
    public const string ProgressPrefix = "progress ";
    /// <summary>The last line: "played SECONDS cpu SECONDS", the seconds of play (breaks left out) and the CPU time they took.</summary>
    public const string PlayedPrefix = "played ";

    public static int Run(SimOptions o)
    {
        var variant = o.Variants[0];
        Dictionary<string, string>? config = null;
        if (variant.ConfigPath != null)
        {
            try
            {
                config = ConfigSource.Load(variant.ConfigPath);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return 3;
            }
        }
        var name = SimOptions.RunName(variant, o.Seed);
        var dir = Path.Combine(o.OutDir, "runs", name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);

        var run = new SimRun(o, o.Seed, config);
        run.Play(dir, share => Console.Out.WriteLine(ProgressPrefix + share.ToString("0.####", CultureInfo.InvariantCulture)));
        File.WriteAllText(Path.Combine(o.OutDir, name + ".csv"), SimRun.ToCsv(run.Samples));
        foreach (var line in run.Errors) Console.Error.WriteLine(line);
        double play = Summary.StageSeconds(run.Samples).Values.Sum();
        double cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{PlayedPrefix}{play:0.###} cpu {cpu:0.###}"));
        return 0;
    }
}
