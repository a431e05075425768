using System.Reflection;
using Kelto.Bench;

// Runs every benchmark group, or those whose name contains one of the arguments.
// One line per figure, so runs can be compared with diff.
var groups = typeof(IBenchGroup).Assembly.GetTypes()
    .Where(t => typeof(IBenchGroup).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchGroup)Activator.CreateInstance(t)!)
    .OrderBy(g => g.Name, StringComparer.Ordinal)
    .ToList();

string[] filters = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
foreach (IBenchGroup group in groups)
{
    if (filters.Length > 0 && !filters.Any(f => group.Name.Contains(f, StringComparison.OrdinalIgnoreCase))) continue;
    Console.WriteLine($"# {group.Name}");
    group.Run(new Bench());
}
