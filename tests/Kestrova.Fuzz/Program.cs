using System.Globalization;
using Kestrova.Fuzz;

// Fuzzes the readers of everything that comes from outside: the save file, the preferences, the city map, the
// offline services' files and the progress export. README "Fuzzing" has the command; exits 1 on any finding.
int inputs = 1_000_000, seed = 1, threads = Math.Max(1, Environment.ProcessorCount - 1);
string? findings = null;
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
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; options: --target save|prefs|map|services|archive (repeatable) --inputs N --seed N --threads N --findings DIR");
            return 2;
    }
}
if (targets.Count == 0) targets.AddRange(Target.All);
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
