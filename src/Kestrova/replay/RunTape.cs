using System.Buffers.Binary;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Kestrova.Flow;
using Kestrova.Saving;

namespace Kestrova.Replay;

/// <summary>What a run came to: its length in fixed steps, stars, dodges (plain and weighted), points and what ended it.</summary>
public readonly record struct RunOutcome(int Steps, int Stars, int Dodges, int WeightedDodges, int Points, string EndedBy);

/// <summary>
/// One finished run as its input: the build and content it was played on, the car, the run's seed, the seed that
/// parked the traffic, how it was started and the game clock it started at, then per frame the frame's game time
/// (and whether the game was paused) and per fixed step the controls. The claim is what the game counted; a
/// verifier plays the rest and compares.
/// </summary>
public sealed class RunTape
{
    public const int HashBytes = 16;

    public byte[] Build { get; init; } = new byte[HashBytes];
    public byte[] Content { get; init; } = new byte[HashBytes];
    public float FixedStep { get; init; }
    public int Car { get; init; }
    public int RunSeed { get; init; }
    public int TrafficSeed { get; init; }
    public RunStartKind Start { get; init; }
    /// <summary>The frame clock and the fixed clock as the run's first frame began.</summary>
    public double Clock { get; init; }
    public double FixedClock { get; init; }
    /// <summary>The crash count each heavy pursuer carried into the run, in pool order.</summary>
    public byte[] HeavyCrashes { get; init; } = [];
    public RunOutcome Claim { get; init; }
    /// <summary>Each frame's game time in seconds (0 while paused).</summary>
    public float[] Frames { get; init; } = [];
    public bool[] Paused { get; init; } = [];
    /// <summary>Each fixed step's controls (<see cref="Driving.StepInput"/> bits).</summary>
    public byte[] Inputs { get; init; } = [];

    /// <summary>
    /// The build of the simulation this process runs: a hash of the game's and the engine layer's assembly ids
    /// (a deterministic build gives the same ids for the same sources and compiler, wherever it is built) and of
    /// the physics library's name and version.
    /// </summary>
    public static byte[] CurrentBuild() => BuildOf(typeof(RunTape).Assembly, typeof(Platform.Scenes.Scene).Assembly);

    private static byte[] BuildOf(Assembly game, Assembly engine)
    {
        var text = new StringBuilder();
        text.Append(game.ManifestModule.ModuleVersionId.ToString("N")).Append('|');
        text.Append(engine.ManifestModule.ModuleVersionId.ToString("N"));
        foreach (var r in engine.GetReferencedAssemblies())
            if (r.Name != null && r.Name.StartsWith("Aether", StringComparison.Ordinal)) text.Append('|').Append(r.FullName);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()))[..HashBytes];
    }

    /// <summary>The hash of the scene data files a run reads (map, cars, pursuers and traffic), in that order.</summary>
    public static byte[] ContentOf(string contentDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var name in ContentFiles)
        {
            var bytes = Kestrova.Content.ContentFile.Read(Path.Combine(contentDir, name));
            BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        return sha.GetHashAndReset()[..HashBytes];
    }

    public static readonly string[] ContentFiles = ["city.tmj", "cars.json", "pursuers.json"];
}

/// <summary>How much a tape may ask of whoever plays it.</summary>
public sealed record TapeLimits
{
    /// <summary>Bytes of the whole tape file.</summary>
    public int MaxBytes { get; init; } = 2 << 20;
    /// <summary>Fixed steps of the run: an hour at 50 a second.</summary>
    public int MaxSteps { get; init; } = 180_000;
    /// <summary>Frames of the run: an hour at about 110 frames a second.</summary>
    public int MaxFrames { get; init; } = 400_000;
    /// <summary>Wall-clock time one verification may take; null: no limit but the steps.</summary>
    public TimeSpan? MaxWallTime { get; init; } = TimeSpan.FromSeconds(60);

    public static TapeLimits Default { get; } = new();
}

/// <summary>
/// "*.ktape", little-endian, in the framing of the save and ghost files:
/// <code>
/// "KTAP"  magic
/// u16     format version (1)
/// u32     payload length
/// payload:
///   str   record type name ("RunTape")
///   u16   member count, then per member: str name, str type name (the list below, in order)
///   build Byte16, content Byte16, step Single, car Int32, seed Int32, traffic Int32, start Byte,
///   clock Double, fixedClock Double, heavyCrashes Byte[] (u8 count, then one byte each),
///   steps Int32, stars Int32, dodges Int32, weighted Int32, points Int32, endedBy String,
///   frames FrameRuns: count, then runs of (u8 flags: 1 = paused; f32 game time; count repeats)
///   inputs InputRuns: count, then runs of (u8 controls; count repeats)
///   (count = unsigned LEB128)
/// u32     CRC-32 of the payload
/// </code>
/// </summary>
public static class RunTapeFile
{
    public const string LastFileName = "lastrun.ktape";
    public const string BestFileName = "bestrun.ktape";
    public const ushort Version = 1;
    public const string RecordType = "RunTape";

    private static ReadOnlySpan<byte> Magic => "KTAP"u8;
    private const int MaxEndedByBytes = 32;

    private static readonly (string Name, string Type)[] Members =
    [
        ("build", "Byte16"), ("content", "Byte16"), ("step", "Single"), ("car", "Int32"), ("seed", "Int32"),
        ("traffic", "Int32"), ("start", "Byte"), ("clock", "Double"), ("fixedClock", "Double"), ("heavyCrashes", "Byte[]"),
        ("steps", "Int32"), ("stars", "Int32"), ("dodges", "Int32"), ("weighted", "Int32"), ("points", "Int32"),
        ("endedBy", "String"), ("frames", "FrameRuns"), ("inputs", "InputRuns"),
    ];

    public static byte[] Write(RunTape tape) =>
        Write(tape, tape.Frames, tape.Paused, tape.Frames.Length, tape.Inputs, tape.Inputs.Length);

    /// <summary>Writes a tape whose frames and inputs are the first <paramref name="frameCount"/> and <paramref name="stepCount"/> of the buffers given.</summary>
    internal static byte[] Write(RunTape head, float[] frames, bool[] paused, int frameCount, byte[] inputs, int stepCount)
    {
        var payload = new MemoryStream(64 + frameCount * 6 + stepCount / 4);
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            RecordFile.WriteDescription(w, RecordType, Members);
            w.Write(head.Build, 0, RunTape.HashBytes);
            w.Write(head.Content, 0, RunTape.HashBytes);
            w.Write(head.FixedStep);
            w.Write(head.Car);
            w.Write(head.RunSeed);
            w.Write(head.TrafficSeed);
            w.Write((byte)head.Start);
            w.Write(head.Clock);
            w.Write(head.FixedClock);
            w.Write((byte)head.HeavyCrashes.Length);
            w.Write(head.HeavyCrashes);
            var c = head.Claim;
            w.Write(c.Steps);
            w.Write(c.Stars);
            w.Write(c.Dodges);
            w.Write(c.WeightedDodges);
            w.Write(c.Points);
            RecordFile.WriteString(w, c.EndedBy);

            RecordFile.WriteCount(w, CountRuns(frameCount, i => (BitConverter.SingleToInt32Bits(frames[i]), paused[i])));
            for (int i = 0; i < frameCount;)
            {
                int n = 1;
                while (i + n < frameCount && SameFrame(frames, paused, i, i + n)) n++;
                w.Write((byte)(paused[i] ? 1 : 0));
                w.Write(frames[i]);
                RecordFile.WriteCount(w, n);
                i += n;
            }
            RecordFile.WriteCount(w, CountRuns(stepCount, i => (inputs[i], false)));
            for (int i = 0; i < stepCount;)
            {
                int n = 1;
                while (i + n < stepCount && inputs[i + n] == inputs[i]) n++;
                w.Write(inputs[i]);
                RecordFile.WriteCount(w, n);
                i += n;
            }
        }
        return RecordFile.Frame(Magic, Version, payload.GetBuffer().AsSpan(0, (int)payload.Length));
    }

    private static bool SameFrame(float[] frames, bool[] paused, int a, int b) =>
        paused[a] == paused[b] && BitConverter.SingleToInt32Bits(frames[a]) == BitConverter.SingleToInt32Bits(frames[b]);

    private static int CountRuns<T>(int count, Func<int, T> key) where T : IEquatable<T>
    {
        int runs = 0;
        for (int i = 0; i < count; i++)
            if (i == 0 || !key(i).Equals(key(i - 1))) runs++;
        return runs;
    }

    /// <summary>
    /// Reads a tape; false with a reason unless the bytes are a whole tape of this format within the limits:
    /// every count is checked against the limits and against the bytes left before anything is made.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, TapeLimits limits, out RunTape? tape, out string error)
    {
        tape = null;
        error = "";
        if (file.Length > limits.MaxBytes) return Fail($"{file.Length} bytes, more than the {limits.MaxBytes} a tape may have", out error);
        if (!RecordFile.TryUnframe(file, Magic, Version, "run tape", out var payload, out error)) return false;
        var r = new SpanReader(payload);
        if (!RecordFile.TryReadDescription(ref r, RecordType, Members, "run tape", out error)) return false;
        if (!r.ReadBytes(RunTape.HashBytes, out var build) || !r.ReadBytes(RunTape.HashBytes, out var content) ||
            !r.ReadSingle(out float step) || !r.ReadInt32(out int car) || !r.ReadInt32(out int seed) ||
            !r.ReadInt32(out int traffic) || !r.ReadByte(out byte start) || !r.ReadDouble(out double clock) ||
            !r.ReadDouble(out double fixedClock) || !r.ReadByte(out byte heavyCount) || !r.ReadBytes(heavyCount, out var heavy) ||
            !r.ReadInt32(out int steps) || !r.ReadInt32(out int stars) ||
            !r.ReadInt32(out int dodges) || !r.ReadInt32(out int weighted) || !r.ReadInt32(out int points) ||
            !r.ReadString(out var endedBy, MaxEndedByBytes))
            return Fail("values cut short", out error);
        if (!float.IsFinite(step) || step < 0.001f || step > 0.1f) return Fail("fixed step out of range", out error);
        if (car < 0 || car >= New_CarSelectorCars) return Fail($"car {car} out of range", out error);
        if (start > (byte)RunStartKind.Restart) return Fail($"unknown start {start}", out error);
        if (!double.IsFinite(clock) || !double.IsFinite(fixedClock) || clock < 0 || fixedClock < 0 ||
            clock > Platform.Scenes.GameTime.MaxClock || fixedClock > Platform.Scenes.GameTime.MaxClock)
            return Fail("start clock out of range", out error);
        if (steps < 0 || stars < 0 || dodges < 0 || weighted < 0 || points < 0) return Fail("negative claim", out error);

        if (!ReadFrames(ref r, limits, out var frames, out var paused, out error)) return false;
        if (!ReadInputs(ref r, limits, out var inputs, out error)) return false;
        if (r.Remaining != 0) return Fail("bytes after the inputs", out error);
        tape = new RunTape
        {
            Build = build.ToArray(), Content = content.ToArray(), FixedStep = step, Car = car, RunSeed = seed,
            TrafficSeed = traffic, Start = (RunStartKind)start, Clock = clock, FixedClock = fixedClock, HeavyCrashes = heavy.ToArray(),
            Claim = new RunOutcome(steps, stars, dodges, weighted, points, endedBy),
            Frames = frames, Paused = paused, Inputs = inputs,
        };
        return true;
    }

    // The garage's size: a car index past it names no car.
    private const int New_CarSelectorCars = Progression.New_CarSelector.carssize;

    private static bool ReadFrames(ref SpanReader r, TapeLimits limits, out float[] frames, out bool[] paused, out string error)
    {
        frames = [];
        paused = [];
        // Each run takes at least six bytes, so the run count is checked against the bytes before the runs are read.
        if (!r.ReadCount(out int runs) || runs > r.Remaining / 6) return Fail("frame runs cut short", out error);
        int total = 0;
        var probe = r;
        for (int i = 0; i < runs; i++)
        {
            if (!probe.ReadByte(out byte flags) || !probe.ReadSingle(out float dt) || !probe.ReadCount(out int n))
                return Fail("frame runs cut short", out error);
            if (flags > 1) return Fail("unknown frame flags", out error);
            if (!float.IsFinite(dt) || dt < 0 || dt > Platform.Scenes.GameTime.MaxFrameDelta) return Fail("frame time out of range", out error);
            if (flags == 1 && dt != 0) return Fail("a paused frame with game time", out error);
            if (n < 1) return Fail("empty frame run", out error);
            if (n > limits.MaxFrames - total) return Fail($"more than {limits.MaxFrames} frames", out error);
            total += n;
        }
        frames = new float[total];
        paused = new bool[total];
        int at = 0;
        for (int i = 0; i < runs; i++)
        {
            r.ReadByte(out byte flags);
            r.ReadSingle(out float dt);
            r.ReadCount(out int n);
            Array.Fill(frames, dt, at, n);
            if (flags == 1) Array.Fill(paused, true, at, n);
            at += n;
        }
        error = "";
        return true;
    }

    private static bool ReadInputs(ref SpanReader r, TapeLimits limits, out byte[] inputs, out string error)
    {
        inputs = [];
        if (!r.ReadCount(out int runs) || runs > r.Remaining / 2) return Fail("input runs cut short", out error);
        int total = 0;
        var probe = r;
        for (int i = 0; i < runs; i++)
        {
            if (!probe.ReadByte(out byte bits) || !probe.ReadCount(out int n)) return Fail("input runs cut short", out error);
            if ((bits & ~Driving.StepInput.AllBits) != 0) return Fail("unknown control bits", out error);
            if (n < 1) return Fail("empty input run", out error);
            if (n > limits.MaxSteps - total) return Fail($"more than {limits.MaxSteps} steps", out error);
            total += n;
        }
        inputs = new byte[total];
        int at = 0;
        for (int i = 0; i < runs; i++)
        {
            r.ReadByte(out byte bits);
            r.ReadCount(out int n);
            Array.Fill(inputs, bits, at, n);
            at += n;
        }
        error = "";
        return true;
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }
}
