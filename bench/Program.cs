/*
 * Finds the concrete IBenchCommand types of this assembly by reflection and runs the one named by
 * the first argument, ignoring case; other command lines, except --list-commands, go to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using BriskWrapper.Bench;

// Each command needs a public parameterless constructor; names differing only in case make
// ToDictionary throw.
var commands = typeof(Program).Assembly.GetTypes()
    .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
    .ToDictionary(c => c.name, StringComparer.OrdinalIgnoreCase);

if (args.Length > 0 && commands.TryGetValue(args[0], out var command))
{
    return await command.Run(args[1..]);
}
if (args.Length > 0 && args[0] is "--list-commands")
{
    foreach (var c in commands.Values.OrderBy(c => c.name))
    {
        Console.WriteLine($"{c.name,-16} {c.description}");
    }
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
