using System.Reflection;

namespace Bloomguard.Tests.Desktop;

/// <summary>What the desktop program can load: the server's and the simulator's code never ride along.</summary>
public sealed class HostAssembliesTests
{
    /// <summary>Every assembly the host refers to, directly or through another, that ships beside it (not the framework's).</summary>
    private static HashSet<string> ShippedClosure()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<Assembly>();
        pending.Push(typeof(Bloomguard.Desktop.Program).Assembly);
        while (pending.TryPop(out var assembly))
        {
            if (!seen.Add(assembly.GetName().Name!)) continue;
            foreach (var name in assembly.GetReferencedAssemblies())
            {
                if (seen.Contains(name.Name!) || !File.Exists(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))) continue;
                pending.Push(Assembly.Load(name));
            }
        }
        return seen;
    }

    [Fact]
    public void The_host_brings_the_game_and_engine_along()
    {
        var closure = ShippedClosure();
        Assert.Contains("Bloomguard.Game", closure);
        Assert.Contains("Bloomguard.Engine", closure);
    }

    [Theory]
    [InlineData("Bloomguard.Server")]
    [InlineData("Bloomguard.Sim")]
    [InlineData("Bloomguard.Bench")]
    public void The_host_never_refers_to(string assembly) => Assert.DoesNotContain(assembly, ShippedClosure());
}
