/*
 * Turns the program's arguments into one object of typed settings, or into a single line of error
 * text. Parse builds a fresh command from the declared options, lets System.CommandLine split the
 * arguments and run the value checks, and then looks for unknown, repeated and bad options in that
 * order. Only when all three come out empty does each binding copy its value into the new object,
 * after which the rules between options are tested. HelpText builds the same command and captures
 * what the library prints for it. A caller has to look at the error before it uses the settings,
 * because the object comes back even when parsing fails.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Kestrova.Autopilot;
using Kestrova.Platform.Services;

namespace Kestrova.Desktop;

/// <summary>The command line: the window by default, or a headless run for soak tests and reports.</summary>
/// <remarks>
/// Every option is declared once, in <see cref="Declare"/>: its name, its help line, how its value is checked
/// and where it lands. Parsing, the generated help and the one-line errors all come from that declaration.
/// </remarks>
public sealed class CommandLine
{
    /// <summary>
    /// Parse refuses this unless Seconds, Frames or Autoplay is set too, so that a run without a
    /// window has an end.
    /// </summary>
    public bool Headless { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Written together with Autoplay. Good also stands here when no autopilot was asked for, so
    /// test Autoplay, not this, to learn whether one drives.
    /// </summary>
    public AutoPilot.Style AutoplayStyle { get; private set; } = AutoPilot.Style.Good;
    /// <summary>
    /// Above 0 and at most MaxSeconds when set. When null, a headless run stops at
    /// Program.DefaultHeadlessSeconds, while the window has no time limit.
    /// </summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// When null, Program takes the seed from Environment.TickCount, so runs then differ from
    /// launch to launch.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Report { get; private set; }
    public string? DataDir { get; private set; }
    public bool Hidden { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>
    /// Set before the error checks, and Program looks at it before the error: --help next to a
    /// misspelt option still prints the help and exits with 0.
    /// </summary>
    public bool Help { get; private set; }
    /// <summary>
    /// Unlike Help, this is set only after the arguments pass the checks, so a bad option beside
    /// --version gives the error instead.
    /// </summary>
    public bool Version { get; private set; }
    /// <summary>A folder to write the game's icon files into (the release script's use), then stop.</summary>
    public string? WriteIcons { get; private set; }
    /// <summary>"on", "off" or "auto" for this launch; null keeps the SMOOTH EDGES setting.</summary>
    public string? Multisampling { get; private set; }
    /// <summary>A menu panel to open at start ("settings", "tutorial", "rate"), for screenshots.</summary>
    public string? Show { get; private set; }
    public string? Export { get; private set; }
    public string? Import { get; private set; }
    /// <summary>
    /// At least 1 when set. It doesn't lift the headless time limit: with --frames 20000 and no
    /// --seconds, frames of 1/30 s reach the default 600 s after about 18000 frames, and the run
    /// stops there.
    /// </summary>
    public long? Frames { get; private set; }
    /// <summary>
    /// Handed to the AutoPilot that Program adds when Autoplay is set, as is KeepCar, so neither
    /// does anything without --autoplay.
    /// </summary>
    public bool WatchReplays { get; private set; }
    /// <summary>
    /// Zero is allowed. The window's stop test also ends the session Program.ReplayShotAfterContact
    /// frames after the contact, so a large N doesn't wait for the whole replay.
    /// </summary>
    public int? StopInReplay { get; private set; }
    /// <summary>
    /// Counted from the frame in which the first loss is seen; later losses don't move that start.
    /// Zero stops at the first stop test after the loss.
    /// </summary>
    public int? StopAfterLoss { get; private set; }
    public bool KeepCar { get; private set; }
    /// <summary>
    /// Changed only together with WindowHeight, by --window, after TryParseWindow has checked the
    /// range of both.
    /// </summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool OfflineServices { get; private set; } = true;
    public string? CloudDir { get; private set; }
    public string? BoardsDir { get; private set; }
    public string? ProfileName { get; private set; }
    public Uri? ServicesUrl { get; private set; }
    public string? LinkCode { get; private set; }
    public bool RaceWorldBest { get; private set; }
    public DateTime? ClockStart { get; private set; }
    public double? ClockRate { get; private set; }
    /// <summary>Where to write the session's last finished run's tape when the program stops.</summary>
    public string? TapeOut { get; private set; }
    /// <summary>A run tape to play headless and report on, then stop.</summary>
    public string? VerifyTape { get; private set; }
    /// <summary>With <see cref="VerifyTape"/>: where to write the run's path as a ghost file.</summary>
    public string? GhostOut { get; private set; }
    /// <summary>The window's frame rate.</summary>
    public int FramesPerSecond { get; private set; } = 30;

    /// <summary>About 30 years of game time: any finite number would do, but beyond this no session ends.</summary>
    public const double MaxSeconds = 1e9;

    /// <summary>
    /// Each call makes new Option objects, so a parse and a help text share no state. The order
    /// here is the order in which options join the command, are checked for repeats and are read. A
    /// new option needs a property and an entry here, and its setter should write only to the
    /// object it is given.
    /// </summary>
    private static IEnumerable<Binding> Declare() =>
    [
        Flag("--version", "print the game's version and stop", c => c.Version = true),
        Text("--write-icons", "DIR", "write the game's icon as kestrova.png, kestrova.ico and kestrova.icns into DIR, then stop",
            (c, v) => c.WriteIcons = v),
        Flag("--headless", "no window, no sound device; every frame advances 1/30 s as fast as possible", c => c.Headless = true),
        new Binding<AutoPilot.Style>(new Option<AutoPilot.Style>("--autoplay")
        {
            Description = "a built-in driver plays, shops and restarts after each loss; STYLE is good (the default), novice " +
                          "(reacts late, looks a short way ahead) or human (sees only the screen, reacts 0.3 s late, steers in taps)",
            HelpName = "STYLE",
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                // A bare --autoplay arrives with no token, which its arity allows: that means the
                // default style, not an error.
                if (r.Tokens.Count == 0) return AutoPilot.Style.Good;
                if (AutoPilot.TryParseStyle(r.Tokens[0].Value, out var style)) return style;
                r.AddError("--autoplay takes good, novice or human");
                // This value goes nowhere: the error just added makes Parse return before any
                // binding is read.
                return default;
            },
        }, (c, style) =>
        {
            c.Autoplay = true;
            c.AutoplayStyle = style;
        }),
        Parsed<double>("--seconds", "N", "stop after N seconds of game time",
            $"--seconds takes a number of seconds above 0 and at most {MaxSeconds:0}",
            (string? t, out double v) => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) &&
                                         double.IsFinite(v) && v > 0 && v <= MaxSeconds,
            (c, v) => c.Seconds = v),
        Parsed<int>("--seed", "N", "seed every random draw", "--seed takes a whole number",
            (string? t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v),
            (c, v) => c.Seed = v),
        Text("--data-dir", "DIR", "keep the save file, preferences and service files in DIR", (c, v) => c.DataDir = v),
        Text("--screenshot", "FILE", "in the window, write a PNG of the last frame when the program stops", (c, v) => c.Screenshot = v),
        Text("--report", "FILE", "write a JSON summary of the session when it stops", (c, v) => c.Report = v),
        Flag("--hidden", "open the window hidden (smoke tests)", c => c.Hidden = true),
        Parsed<string>("--multisampling", "on|off|auto",
            "smooth edges in the window for this launch (default: the setting; auto is on after a launch that found a graphics card)",
            "--multisampling takes on, off or auto",
            (string? t, out string v) => (v = t ?? "") is "on" or "off" or "auto",
            (c, v) => c.Multisampling = v),
        Flag("--verbose", "log information lines as well as warnings and errors", c => c.Verbose = true),
        Parsed<string>("--show", "PANEL", "open a menu panel at start: settings, tutorial, rate, stats or leaderboards, or show the garage's next car: next-car (screenshots)",
            "--show takes settings, tutorial, rate, stats, leaderboards or next-car",
            (string? t, out string v) => (v = t ?? "") is "settings" or "tutorial" or "rate" or "stats" or "leaderboards" or "next-car",
            (c, v) => c.Show = v),
        Text("--export", "FILE", "write the save, preferences, ghost and run history into FILE, then stop", (c, v) => c.Export = v),
        Text("--import", "FILE", "check FILE whole and merge it into the data folder (never lowering progress), then stop",
            (c, v) => c.Import = v),
        Parsed<long>("--frames", "N", "stop after N frames", "--frames takes a positive whole number",
            (string? t, out long v) => long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v > 0,
            (c, v) => c.Frames = v),
        Flag("--watch-replays", "the autopilot watches each crash replay before it goes on", c => c.WatchReplays = true),
        Parsed<int>("--stop-in-replay", "N", "stop N frames into the first crash replay, or just after it reaches the contact",
            "--stop-in-replay takes a whole number of frames",
            (string? t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 0,
            (c, v) => c.StopInReplay = v),
        Parsed<int>("--stop-after-loss", "N", "stop N frames after the first run is lost (with --screenshot, a picture of the lost screen)",
            "--stop-after-loss takes a whole number of frames",
            (string? t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 0,
            (c, v) => c.StopAfterLoss = v),
        Flag("--keep-car", "the autopilot never shops and drives the first car all session", c => c.KeepCar = true),
        Parsed<(int W, int H)>("--window", "WxH", "open the window at W × H pixels (default 1280x720)",
            "--window takes a size like 1280x720 (320x180 to 7680x4320)", TryParseWindow, (c, v) =>
            {
                // Both sides come from one checked pair, so a bad height can't leave a new width
                // beside the old height.
                c.WindowWidth = v.W;
                c.WindowHeight = v.H;
            }),
        Parsed<string>("--offline-services", "on|off",
            "on (default): the local profile, its achievements, leaderboards and cloud copy, and the house spot; " +
            "off: signed out, no offers", "--offline-services takes on or off",
            (string? t, out string v) => (v = t ?? "") is "on" or "off",
            (c, v) => c.OfflineServices = v == "on"),
        Text("--cloud-dir", "DIR", "keep the cloud copy in DIR (a folder a sync tool shares between computers)",
            (c, v) => c.CloudDir = v, v => string.IsNullOrWhiteSpace(v) ? "--cloud-dir takes a folder" : null),
        Text("--boards-dir", "DIR", "the folder this computer's profiles share their leaderboards in " +
                                    "(default in the window: \"profiles\" in the usual data folder; headless: none)",
            (c, v) => c.BoardsDir = v, v => string.IsNullOrWhiteSpace(v) ? "--boards-dir takes a folder" : null),
        Text("--profile-name", "NAME", "the local profile's display name (default: the computer's user name)",
            (c, v) => c.ProfileName = v,
            v => v.Trim().Length == 0 || v.Length > 32 ? "--profile-name takes a name of 1 to 32 characters" : null),
        Parsed<Uri>("--services-url", "URL", "play online: sign in to the game server at URL (e.g. http://127.0.0.1:5080); " +
                                             "default: the ServicesUrl setting, else offline",
            "--services-url takes an http or https address, e.g. http://127.0.0.1:5080",
            (string? t, out Uri v) =>
            {
                // The address may be null after a failed parse. That is harmless because Parsed
                // ignores the value when this returns false.
                bool ok = ServicesAddress.TryParse(t, out var url);
                v = url!;
                return ok;
            },
            (c, v) => c.ServicesUrl = v),
        Text("--link-code", "CODE", "with a server: join the account another device shows the code of (PROFILE, LINK A DEVICE)",
            (c, v) => c.LinkCode = v, v => v.Trim().Length is < 4 or > 32 ? "--link-code takes the code the other device shows" : null),
        Flag("--race-world-best", "with a server: once signed in, download the world's best run and race its ghost",
            c => c.RaceWorldBest = true),
        Parsed<DateTime>("--clock-start", "WHEN", "start the calendar clock at an ISO date-time (e.g. 2027-01-01T09:00:00Z)",
            "--clock-start takes an ISO date-time, e.g. 2027-01-01T09:00:00Z", GameTimeClock.TryParseStart,
            (c, v) => c.ClockStart = v),
        Text("--tape-out", "FILE", "when the program stops, write the tape of the session's last finished run to FILE",
            (c, v) => c.TapeOut = v),
        Text("--verify-tape", "FILE", "play the run tape in FILE headless and print what the run came to as one JSON line, then stop " +
                                      "(exit 0 when it reproduces its claim, 1 when it is refused or comes to something else)",
            (c, v) => c.VerifyTape = v),
        Text("--ghost-out", "FILE", "with --verify-tape: write the run's path as a ghost file (the format of ghost.bin)",
            (c, v) => c.GhostOut = v),
        Parsed<int>("--fps", "N", "the window's frame rate, 10 to 360 (default 30)", "--fps takes a whole number from 10 to 360",
            (string? t, out int v) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= 10 && v <= 360,
            (c, v) => c.FramesPerSecond = v),
        Parsed<double>("--clock-rate", "N", "the calendar clock runs N times as fast as game time (up to 1000000)",
            "--clock-rate takes a number above 0 and at most 1000000",
            (string? t, out double v) => double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) &&
                                         double.IsFinite(v) && v > 0 && v <= GameTimeClock.MaxRate,
            (c, v) => c.ClockRate = v),
    ];

    /// <summary>Parses the arguments; an unknown option or a missing or bad value is a one-line error message.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        // The bindings must be the ones from this same Build: results are looked up by Option
        // object, not by name.
        var (root, bindings) = Build();
        var result = root.Parse(args, Configuration());
        var c = new CommandLine();
        error = null;
        // The help option is the one RootCommand brings along; Build leaves it in place, and First
        // would throw without it.
        if (result.GetResult(root.Options.OfType<System.CommandLine.Help.HelpOption>().First()) != null) c.Help = true;
        // Asked before Errors, so that the line is worded here and not by the library. The first
        // leftover token is named, whether or not it looks like an option: "--sead 5" gives
        // "unknown option --sead", and "--hidden false" gives "unknown option false", as a flag
        // takes no value.
        if (result.UnmatchedTokens.Count > 0)
        {
            error = $"unknown option {result.UnmatchedTokens[0]}";
            return c;
        }
        // Counts how often the name itself was typed: "--seed 1 --seed 2" has 2 and is refused,
        // where otherwise one value would have to win. It comes before Errors because two values
        // also break the option's arity, which the library would report in its own words.
        foreach (var binding in bindings)
            if (result.GetResult(binding.Option) is { IdentifierTokenCount: > 1 })
            {
                error = $"{binding.Option.Name} is given more than once";
                return c;
            }
        // The messages added by the custom parsers end up here, and the first one is reported.
        // Returning now keeps the setters from running on values that failed.
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return c;
        }
        foreach (var binding in bindings) binding.Read(result, c);
        // These rules compare options with each other, so they need every binding read first. At
        // most one line is reported. "--headless" alone fails the last rule, "--headless --frames
        // 300" passes it, and "--headless --autoplay" passes too, since Program then applies its
        // default limit.
        if (c.Export != null && c.Import != null) error = "--export and --import can't be used together";
        else if (c.GhostOut != null && c.VerifyTape == null) error = "--ghost-out goes with --verify-tape";
        else if (c.Headless && c.Seconds == null && c.Frames == null && !c.Autoplay) error = "--headless needs --seconds or --autoplay to know when to stop";
        return c;
    }

    /// <summary>The options and what each does, generated from their declarations.</summary>
    public static string HelpText()
    {
        // Only the command is needed: nothing is read into a settings object here.
        var (root, _) = Build();
        var output = new StringWriter();
        // Invoking the parsed --help runs the library's help action, which writes to the given
        // output instead of the console.
        root.Parse(["--help"], Configuration()).Invoke(new InvocationConfiguration { Output = output, Error = output });
        // The caller prints with WriteLine, so the trailing blank lines are cut.
        return output.ToString().TrimEnd();
    }

    private static (RootCommand Root, List<Binding> Bindings) Build()
    {
        var root = new RootCommand("Kestrova — a top-down car chase. With no options it opens the game window.");
        // The version option and the directives are not this game's; "--version" is unknown until declared here.
        foreach (var version in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(version);
        // Without directives, an argument in square brackets such as "[suggest]" is a plain token,
        // and Parse reports it as unknown.
        root.Directives.Clear();
        // A fixed width wraps the help the same way whatever the size of the console.
        foreach (var help in root.Options.OfType<System.CommandLine.Help.HelpOption>())
            if (help.Action is System.CommandLine.Help.HelpAction action) action.MaxWidth = 110;
        var bindings = Declare().ToList();
        // The same objects go into the command and back to the caller, which is what lets
        // Binding.Read find its result.
        foreach (var binding in bindings) root.Options.Add(binding.Option);
        return (root, bindings);
    }

    // Response files would read an argument such as "@name" as a file to expand: the game never asks for that.
    private static ParserConfiguration Configuration() => new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Takes two whole numbers around one small x, from 320x180 to 7680x4320 inclusive. "1280x720"
    /// splits into two parts and passes; "1280X720" stays one part and "1x2x3" makes three, so both
    /// fail. A null text counts as empty and fails in the same way.
    /// </summary>
    private static bool TryParseWindow(string? text, out (int W, int H) size)
    {
        size = default;
        var parts = (text ?? "").Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ||
            w < 320 || h < 180 || w > 7680 || h > 4320)
            return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Func can't have an out parameter, hence a delegate of its own. The text is null when the
    /// option was typed with no value, so an implementation has to return false for null and not
    /// throw.
    /// </summary>
    private delegate bool TryParse<T>(string? text, out T value);

    /// <summary>An option that takes no value.</summary>
    private static Binding<bool> Flag(string name, string description, Action<CommandLine> set) =>
        new(new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero }, (c, _) => set(c));

    /// <summary>An option whose value is any text, checked by <paramref name="check"/> (an error line, or null).</summary>
    private static Binding<string> Text(string name, string helpName, string description, Action<CommandLine, string> set,
        Func<string, string?>? check = null) =>
        new(new Option<string>(name)
        {
            Description = description,
            HelpName = helpName,
            // A missing value reaches the parser, so its error line is ours, not the library's.
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                // Has to come before Tokens[0], which doesn't exist when the option ends the line
                // or another option follows it.
                if (r.Tokens.Count == 0)
                {
                    r.AddError($"{name} takes a value");
                    return null;
                }
                string value = r.Tokens[0].Value;
                // Without a check, any token is accepted. The value is kept as typed: a check that
                // trims, such as the one for --link-code, does so only to measure it.
                if (check?.Invoke(value) is { } problem) r.AddError(problem);
                return value;
            },
        }, set);

    /// <summary>An option whose value must parse; a missing or bad one is the same <paramref name="error"/> line.</summary>
    private static Binding<T> Parsed<T>(string name, string helpName, string description, string error, TryParse<T> parse,
        Action<CommandLine, T> set) =>
        new(new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrOne,
            CustomParser = r =>
            {
                // A missing value goes to the parser as null, which it refuses, so "--fps" and
                // "--fps 5" end in the same error line.
                if (parse(r.Tokens.Count == 0 ? null : r.Tokens[0].Value, out var value)) return value;
                r.AddError(error);
                return default!;
            },
        }, set);

    /// <summary>
    /// The base without a type parameter lets options of different value types stand in one list
    /// and be read in one loop.
    /// </summary>
    private abstract class Binding
    {
        public abstract Option Option { get; }
        /// <summary>
        /// Call it only on a result without errors, as Parse does.
        /// </summary>
        public abstract void Read(ParseResult result, CommandLine target);
    }

    private sealed class Binding<T>(Option<T> option, Action<CommandLine, T> set) : Binding
    {
        public override Option Option => option;

        public override void Read(ParseResult result, CommandLine target)
        {
            // No result, or an implicit one, means the option wasn't typed. The setter is skipped
            // then, so the property keeps its initial value, such as 30 frames per second or a
            // null that Program later replaces.
            if (result.GetResult(option) is { Implicit: false }) set(target, result.GetValue(option)!);
        }
    }
}
