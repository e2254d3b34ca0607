using System.Diagnostics;
using Raylib_cs;

// The yardstick for the game's start-up and frame cost: the least a Raylib-cs program does to show a
// window. It opens a window as the game does (same flags and size), clears and presents frames at 30 a
// second, and reports the same figures the game reports, so the bench can divide one by the other.
// Arguments: [--hidden] [--frames N] [--msaa on|off].
int frames = 2;
bool hidden = false, msaa = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--hidden": hidden = true; break;
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0: frames = n; i++; break;
        case "--msaa" when i + 1 < args.Length: msaa = args[++i] == "on"; break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}; takes [--hidden] [--frames N] [--msaa on|off]");
            return 2;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display found (DISPLAY is not set). Run under xvfb-run.");
    return 3;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
if (hidden) flags |= ConfigFlags.HiddenWindow;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(1280, 720, "empty");
Raylib.SetTargetFPS(30);
var cpu = Process.GetCurrentProcess();
TimeSpan cpuStart = TimeSpan.Zero;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 44, 48, 255));
    Raylib.EndDrawing();
    if (f == 0)
    {
        Console.WriteLine($"Window drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
        cpu.Refresh();
        cpuStart = cpu.TotalProcessorTime;
    }
}
cpu.Refresh();
if (frames > 1)
    Console.WriteLine($"CPU {(cpu.TotalProcessorTime - cpuStart).TotalMilliseconds / (frames - 1):0.00} ms per frame");
Raylib.CloseWindow();
return 0;
