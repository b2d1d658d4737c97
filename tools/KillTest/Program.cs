/*
 * Turns the command line into a KillHarness, runs it, prints its report and failures, and reports
 * the outcome through the exit code.
 */
using System.Globalization;
using Vocabulo.TestSupport;

// dotnet run -c Release --project tools/KillTest -- [--kills N] [--workers N] [--seed N] [--window] [--max-delay SECONDS]
//     [--damaged SHARE]: that share of the runs (0 to 1) starts from a damaged preferences file and is killed 20-200 ms in
int kills = 1000, workers = Math.Clamp(Environment.ProcessorCount / 3, 1, 6), seed = 1;
double maxDelay = 2.5, damaged = 0;
bool window = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop then continues with the next option. When none is left,
    // i has not moved and the message names the option itself.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--kills": kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--workers": workers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--max-delay": maxDelay = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--damaged": damaged = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        // Raises the delay to at least 20 seconds, but order matters: a later --max-delay 5 gives
        // 5, an earlier one gives 20.
        case "--window": window = true; maxDelay = Math.Max(maxDelay, 20); break;
        default:
            Console.Error.WriteLine("usage: KillTest [--kills N] [--workers N] [--seed N] [--window] [--max-delay SECONDS] [--damaged SHARE]");
            return 2;
    }
}

var harness = new KillHarness
{
    AppDll = Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll"),
    Kills = kills,
    Workers = workers,
    Seed = seed,
    Window = window,
    MaxDelay = TimeSpan.FromSeconds(maxDelay),
    DamagedStarts = damaged,
    Progress = Console.Error.WriteLine,
};
// Progress goes to the error stream, so standard output carries only the report and its failures.
Console.Error.WriteLine($"killing the game {kills} times ({(window ? "in the window" : "headless")}, {workers} at a time, seed {seed})");
var report = harness.Run();
Console.Out.WriteLine(report);
foreach (var f in report.Failures) Console.Out.WriteLine(f);
// 0 means no faults and 1 some; 2 is returned above for an unknown option.
return report.Faults == 0 ? 0 : 1;
