using System.Diagnostics;
using System.Globalization;
using Kelto.SideBySide;

// Usage: Kelto.SideBySide <Moltrix.dll of the older build> [--hashes] [--times [--only scene]] [--rounds N]
//        Kelto.SideBySide <Moltrix.dll of the older build> --solo old|new <scene> <size> <steps>
// Loads the older build and this tree's build into two load contexts of one process, prints the state hashes of
// the same scenes at step 600 side by side, then the step times interleaved over rounds (old, new, new, old, ...)
// after a warm-up, as min and median per build and their ratio. Exits with 1 when any hash differs.
// --solo runs one scene of one build alone, for counting instructions from outside: the difference between two
// step counts is the steps' own work, without start-up and compilation.
if (args.Length == 0 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Kelto.SideBySide <path to the older build's Moltrix.dll> [--hashes] [--times [--only scene]] [--rounds N] | --solo old|new <scene> <size> <steps>");
    return 2;
}

bool hashes = args.Contains("--hashes") || !args.Contains("--times");
bool times = args.Contains("--times") || !args.Contains("--hashes");
int rounds = OptionValue("--rounds", 30);
int onlyAt = Array.IndexOf(args, "--only");
string? only = onlyAt >= 0 && onlyAt + 1 < args.Length ? args[onlyAt + 1] : null;
string oldFolder = Path.GetDirectoryName(Path.GetFullPath(args[0]))!;
var oldBuild = new BuildContext("old", oldFolder);
var newBuild = new BuildContext("new", AppContext.BaseDirectory);
int solo = Array.IndexOf(args, "--solo");
if (solo >= 0 && solo + 4 < args.Length)
{
    BuildContext build = args[solo + 1] == "old" ? oldBuild : newBuild;
    SceneHandle handle = build.Open(args[solo + 2], int.Parse(args[solo + 3], CultureInfo.InvariantCulture), trajectory: false);
    handle.Step(int.Parse(args[solo + 4], CultureInfo.InvariantCulture));
    Console.WriteLine($"{build.Name} {args[solo + 2]} {args[solo + 3]} after {args[solo + 4]} steps: {handle.Hash()}");
    return 0;
}

Console.WriteLine($"old: {oldFolder}");
Console.WriteLine($"new: {AppContext.BaseDirectory}");
bool allSame = true;

if (hashes)
{
    const int steps = 600;
    Console.WriteLine($"# state hashes at step {steps} (bodies and contacts; path = every step's bodies)");
    foreach ((string scene, int size) in new[] { ("pyramid", 20), ("pyramid", 40), ("pyramid", 60), ("spaced-pyramid", 40), ("bullets", 0), ("components", 0) })
    {
        SceneHandle a = oldBuild.Open(scene, size, trajectory: true);
        SceneHandle b = newBuild.Open(scene, size, trajectory: true);
        a.Step(steps);
        b.Step(steps);
        Compare(Label(scene, size), a.Hash(), b.Hash());
    }

    string[] oldLines = oldBuild.MixedLines(steps);
    string[] newLines = newBuild.MixedLines(steps);
    Compare("mixed scene (scene runner), every line", oldLines[^1] + $" ({oldLines.Length} lines)", newLines[^1] + $" ({newLines.Length} lines)",
        oldLines.SequenceEqual(newLines));
}

if (times)
{
    Console.WriteLine($"# ms per step over {rounds} interleaved rounds after a warm-up; ratio = new / old; wall time and the thread's CPU time");
    Time("pyramid", 40, 10, 400);
    Time("pyramid", 20, 20, 400);
    Time("spaced-pyramid", 40, 10, 400);
    // The bullets' contact pool grows once, near step 800, to the scene's largest contact count.
    Time("bullets", 0, 20, 1000);
    Time("components", 0, 20, 400);
}

Console.WriteLine(allSame ? "all hashes identical" : "HASHES DIFFER");
return allSame ? 0 : 1;

void Compare(string label, string oldHash, string newHash, bool? same = null)
{
    bool equal = same ?? oldHash == newHash;
    allSame &= equal;
    Console.WriteLine($"{label}: old {oldHash} | new {newHash} | {(equal ? "same" : "DIFFERENT")}");
}

void Time(string scene, int size, int stepsPerRound, int warmup)
{
    if (only != null && only != scene) return;
    SceneHandle[] builds = [oldBuild.Open(scene, size, trajectory: false), newBuild.Open(scene, size, trajectory: false)];
    for (int w = 0; w < warmup; w += 50)
    {
        foreach (SceneHandle h in builds) h.Step(50);
    }

    var perStep = new List<double>[] { new(), new() };
    var cpuPerStep = new List<double>[] { new(), new() };
    var bytes = new long[2];
    GC.Collect();
    GC.WaitForPendingFinalizers();
    for (int r = 0; r < rounds; r++)
    {
        // Alternate which build goes first, so a drift in machine load hits both alike.
        for (int k = 0; k < 2; k++)
        {
            int which = (r + k) % 2;
            long c0 = ThreadClock.Nanoseconds();
            long t0 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            builds[which].Step(stepsPerRound);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            long t1 = Stopwatch.GetTimestamp();
            long c1 = ThreadClock.Nanoseconds();
            bytes[which] += b1 - b0;
            perStep[which].Add((t1 - t0) * 1000.0 / Stopwatch.Frequency / stepsPerRound);
            cpuPerStep[which].Add((c1 - c0) / 1e6 / stepsPerRound);
        }
    }

    long measured = (long)rounds * stepsPerRound;
    string label = Label(scene, size) + $", steps {warmup}-{warmup + measured}";
    Report($"{label}, wall", perStep);
    if (ThreadClock.IsCpuTime) Report($"{label}, thread CPU", cpuPerStep);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label} bytes allocated per step: old {(double)bytes[0] / measured:F1} | new {(double)bytes[1] / measured:F1}"));
    Compare($"{label} after the timed steps", builds[0].Hash(), builds[1].Hash());
}

static void Report(string label, List<double>[] perStep)
{
    double oldMin = perStep[0].Min(), newMin = perStep[1].Min();
    double oldMed = Median(perStep[0]), newMed = Median(perStep[1]);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label}: old min {oldMin:F3} median {oldMed:F3} | new min {newMin:F3} median {newMed:F3} | ratio min {newMin / oldMin:F3} median {newMed / oldMed:F3}"));
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    int n = sorted.Length;
    return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
}

static string Label(string scene, int size) => scene switch
{
    "pyramid" => $"touching pyramid base {size} ({size * (size + 1) / 2} boxes 1.0 apart)",
    "spaced-pyramid" => $"spaced pyramid base {size} ({size * (size + 1) / 2} boxes 1.05 apart)",
    "bullets" => "50 bullets in a box (time of impact)",
    "components" => "driver fixed tick, 1000 body components, 1000 timers",
    _ => scene,
};

int OptionValue(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
}
