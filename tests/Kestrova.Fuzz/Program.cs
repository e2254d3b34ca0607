using System.Globalization;
using Kestrova.Fuzz;

// Fuzzes the readers of everything that comes from outside: the save file, the preferences, the ghost, the run
// history, the offline services' files, the cloud copy, the shared boards, the kept pictures, the progress export and
// every content file. README "Fuzzing" has the command; exits 1 on any finding. --index N replays one input.
int inputs = 1_000_000, seed = 1, threads = Math.Max(1, Environment.ProcessorCount - 1);
string? findings = null;
long? only = null;
var targets = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} takes a value");
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--findings": findings = Next(); break;
        case "--target": targets.Add(Next()); break;
        case "--index": only = long.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; options: --target NAME (repeatable; {string.Join("|", Target.All)}) --inputs N --seed N --threads N --findings DIR --index N");
            return 2;
    }
}
if (targets.Count == 0) targets.AddRange(Target.All);
if (only is { } index)
{
    // One input, as it was made in the run that found it.
    foreach (var name in targets) Console.WriteLine(Fuzzer.Replay(Target.Create(name), seed, index, findings));
    return 0;
}
Console.WriteLine($"seed {seed}, {threads} threads, {inputs:N0} inputs per target");
long found = 0;
foreach (var name in targets)
{
    var last = DateTime.UtcNow;
    var result = Fuzzer.Run(Target.Create(name), inputs, seed, threads, findings, line =>
    {
        if ((DateTime.UtcNow - last).TotalSeconds < 30 && !line.Contains("over")) return;
        last = DateTime.UtcNow;
        Console.Error.WriteLine(line);
    });
    Console.WriteLine(result);
    foreach (var s in result.FindingSamples) Console.WriteLine("  " + s);
    found += result.Findings;
}
return found == 0 ? 0 : 1;
