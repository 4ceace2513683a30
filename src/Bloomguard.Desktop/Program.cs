/*
 * Parses arguments and environment variables into options, then prints usage or runs the host,
 * whose result becomes the exit code.
 */
namespace Bloomguard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = HostOptions.Parse(args, Environment.GetEnvironmentVariable);
        // Null options mean parsing failed, so this check must come before options.Help is read.
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        return new DesktopHost(options).Run();
    }
}
