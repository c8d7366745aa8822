// The economy simulator: many seeded headless players against the reference server with a given game
// configuration, and what that configuration pays them. See the README's section for operators.
using Marlow.Sim;

var (options, error) = SimOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(SimOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(SimOptions.Usage);
    return 0;
}
// The server's own log in this process says only what goes wrong; the players' logs stay in their data folders.
Environment.SetEnvironmentVariable("Logging__LogLevel__Default", "Warning");
try
{
    var report = await new Simulation(options, Console.Out).RunAsync();
    Console.WriteLine();
    Console.Write(report.ToTable());
    report.WriteJson(options.JsonPath);
    Console.WriteLine($"JSON report: {Path.GetFullPath(options.JsonPath)}");
    return report.AllSound ? 0 : 1;
}
catch (Marlow.Server.Game.ConfigException e)
{
    Console.Error.WriteLine("The configuration cannot be used: " + e.Message);
    return 2;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
