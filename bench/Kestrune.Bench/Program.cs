/*
 * Finds the benchmark groups by reflection and runs those named on the command line in turn,
 * writing their figures to standard output.
 */
using System.Reflection;
using Kestrune.Bench;

// Each group needs a public parameterless constructor, and is constructed on every start, even for
// help or the child run.
var groups = typeof(IBenchGroup).Assembly.GetTypes()
    .Where(t => typeof(IBenchGroup).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchGroup)Activator.CreateInstance(t)!)
    .OrderBy(g => g.Name, StringComparer.Ordinal)
    .ToList();

// The crash bench's cloud half runs this program again as the process it kills.
if (args.Length == 3 && args[0] == CloudCrashChild.Command)
    return CloudCrashChild.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Kestrune.Bench GROUP [GROUP ...] | all");
    Console.WriteLine("groups: " + string.Join(", ", groups.Select(g => g.Name)));
    return args.Length == 0 ? 2 : 0;
}

// "all" anywhere in the arguments overrides the other names.
var wanted = args.Contains("all") ? groups.Select(g => g.Name).ToArray() : args;
foreach (var name in wanted)
{
    // Names are checked only when reached, so groups listed before an unknown one have already
    // run.
    var group = groups.FirstOrDefault(g => g.Name == name);
    if (group is null)
    {
        Console.Error.WriteLine($"unknown group '{name}'; groups: {string.Join(", ", groups.Select(g => g.Name))}");
        return 2;
    }
    group.Run(Console.Out);
}
return 0;
