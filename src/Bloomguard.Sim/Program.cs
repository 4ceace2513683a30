/*
 * Parses the command line, then runs one worker or the whole simulation; bad arguments return 2.
 */
using Bloomguard.Sim;

SimOptions options;
try
{
    options = SimOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SimOptions.Usage);
    return 2;
}
return options.Worker ? Worker.Run(options) : Simulator.Run(options);
