using System.Diagnostics;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrova.Platform.Scenes;

/// <summary>One exception thrown by a component hook, caught by the scene.</summary>
public sealed record CaughtException(string Component, string Type, string Message, float GameTime);

/// <summary>
/// The one scene and its loop. A frame runs in this order:
/// 1. real time advances; game time advances by real time × time scale (a hitch is clamped to 0.1 s);
/// 2. input: queued pointer and key events become button press / release / click events on the UI;
/// 3. fixed steps: while the accumulated game time holds a whole fixed step, every live component's
///    fixed step in the declared order (<see cref="OrderFixedSteps"/>; registration order within a type
///    and for undeclared types, which come last), then one physics step, then that step's contact and
///    trigger notifications; with time scale 0 (as the frame began) no fixed step runs;
/// 4. every live component's frame hook, then routines waiting for the next frame or for game time resume;
/// 5. draw (the backend's renderer);
/// 6. routines waiting for the end of the frame resume.
/// Components first enabled since the last check get their first-enabled hook before each fixed step
/// and before the frame hooks.
/// </summary>
public sealed class Scene
{
    private enum Phase { Idle, Fixed, Frame, Routines, Draw, EndOfFrame }

    /// <summary>At most this many fixed steps catch up in one frame.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<SceneObject> objects = [];
    private readonly List<Component> fixedSteppers = [];
    private Type[] fixedStepOrder = [];
    private readonly List<Component> framers = [];
    private readonly List<IAppPaused> pauseListeners = [];
    private readonly List<Component> startQueue = [];
    // Room for a pile-up's worth of waiting routines, so queueing them never grows a list in a run.
    private List<Routine> frameRoutines = new(256);
    private List<Routine> frameRoutinesSpare = new(256);
    private List<Routine> endRoutines = new(64);
    private List<Routine> endRoutinesSpare = new(64);
    private readonly List<CaughtException> exceptions = [];
    private double accumulator;
    private bool fixedStepsHeld;
    private readonly List<Transform> interpolatedTransforms = [];
    private Phase phase = Phase.Idle;

    public Scene(int seed = 0, ILoggerFactory? loggerFactory = null, IAudioDevice? audio = null)
    {
        LoggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        Log = LoggerFactory.CreateLogger("Kestrova");
        Random = new GameRandom(seed);
        LooksRandom = new GameRandom(unchecked(seed * 7919 + 0x2F6B));
        Audio = audio ?? new RecordingAudioDevice();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Rendering = new RenderLists();
        // A pile-up starts a slow-down routine per heavy car and crash: have them ready before the first run.
        for (int i = 0; i < ReadyRoutines; i++) routinePool.Push(new Routine());
    }

    /// <summary>Routine objects made with the scene, so starting routines in a run takes, not makes, them.</summary>
    public const int ReadyRoutines = 64;

    public GameTime Time { get; } = new();

    private StepTimings timings;

    /// <summary>Where the fixed steps' time went since the last clear.</summary>
    public ref StepTimings Timings => ref timings;
    /// <summary>The draws of the simulation: anything that can change how a run plays out.</summary>
    public GameRandom Random { get; }
    /// <summary>
    /// The draws that change only what is seen and heard (shake, labels, pitches, looks) and the helpers' own
    /// (the autopilot), so they may depend on frame rate or settings without moving the simulation's draws.
    /// </summary>
    public GameRandom LooksRandom { get; }
    public ILoggerFactory LoggerFactory { get; }
    public ILogger Log { get; }
    public IAudioDevice Audio { get; set; }
    /// <summary>The player's volume settings, applied to every source.</summary>
    public AudioMix Mix { get; } = new();
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public RenderLists Rendering { get; }
    public Camera? MainCamera { get; set; }
    public SkidMarks? SkidMarks { get; set; }
    /// <summary>The window: fullscreen on request.</summary>
    public GameWindow Window { get; } = new();

    /// <summary>Window size in pixels; set by the backend.</summary>
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;

    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>
    /// How far the game time has gone into the next fixed step after this frame's steps, 0 to 1: the share of
    /// the way from an object's pose before its last step to its pose after it at which to draw it. 1 when no
    /// step ran this frame (paused), so things are drawn where they are.
    /// </summary>
    public float StepFraction { get; private set; } = 1f;

    /// <summary>
    /// Draws the object between its poses before and after each fixed step, so motion stepped at 50 Hz looks
    /// smooth at any frame rate. The simulation itself is untouched: only <see cref="Transform.DrawnPosition"/>
    /// and <see cref="Transform.DrawnRotation"/> differ.
    /// </summary>
    public void InterpolateDrawing(SceneObject o)
    {
        if (o.Transform.Interpolated) return;
        o.Transform.StartInterpolating();
        interpolatedTransforms.Add(o.Transform);
    }
    public List<AudioSource> AudioSources { get; } = [];
    private float lastRealDelta;
    public const int MaxExceptionsKept = 1000;

    /// <summary>The first <see cref="MaxExceptionsKept"/> exceptions caught in component hooks and routines.</summary>
    public IReadOnlyList<CaughtException> Exceptions => exceptions;

    /// <summary>Every exception caught, kept or not.</summary>
    public long ExceptionCount { get; private set; }

    /// <summary>
    /// Raised at the very start of each frame, once the frame's game time is known (<see cref="GameTime.DeltaTime"/>,
    /// <see cref="GameTime.FrameScale"/>) and before it is counted or any hook runs: the clocks still read as the
    /// last frame left them. A recorder of frames listens here.
    /// </summary>
    public event Action? FrameBegan;

    /// <summary>Raised for every caught component exception (the report counts them).</summary>
    public event Action<CaughtException>? ExceptionCaught;

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(this, name, parent, active);
        objects.Add(o);
        return o;
    }

    internal void Register(Component c)
    {
        if (c is IFixedStep) InsertFixedStepper(c);
        if (c is IFrame) framers.Add(c);
        if (c is IAppPaused p) pauseListeners.Add(p);
        if (c is SpriteRenderer s) Rendering.Sprites.Add(s);
        if (c is ParticleEffect pe) Rendering.Particles.Add(pe);
    }

    /// <summary>
    /// Declares the order of the fixed-step hooks by component type, first to last: a component runs at the
    /// place of its own type or of the nearest base type listed, components of one place in the order they
    /// were made, and components of types not listed after all of them. So what a step reads is written
    /// earlier in the same step because it is declared so, not because of which object happened to be made first.
    /// </summary>
    /// <exception cref="ArgumentException">A type is listed twice or has no fixed step.</exception>
    public void OrderFixedSteps(IReadOnlyList<Type> order)
    {
        var types = new Type[order.Count];
        for (int i = 0; i < types.Length; i++)
        {
            var t = order[i];
            if (!typeof(IFixedStep).IsAssignableFrom(t)) throw new ArgumentException($"{t.Name} has no fixed step", nameof(order));
            if (Array.IndexOf(types, t, 0, i) >= 0) throw new ArgumentException($"{t.Name} is listed twice", nameof(order));
            types[i] = t;
        }
        fixedStepOrder = types;
        var made = fixedSteppers.ToArray();
        fixedSteppers.Clear();
        foreach (var c in made) InsertFixedStepper(c);
    }

    /// <summary>The declared order of the fixed-step hooks.</summary>
    public IReadOnlyList<Type> FixedStepOrder => fixedStepOrder;

    /// <summary>The components with a fixed step, in the order their steps run.</summary>
    public IReadOnlyList<Component> FixedSteppers => fixedSteppers;

    private int FixedRankOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            int i = Array.IndexOf(fixedStepOrder, t);
            if (i >= 0) return i;
        }
        return fixedStepOrder.Length;
    }

    private void InsertFixedStepper(Component c)
    {
        c.FixedRank = FixedRankOf(c.GetType());
        int at = fixedSteppers.Count;
        while (at > 0 && fixedSteppers[at - 1].FixedRank > c.FixedRank) at--;
        fixedSteppers.Insert(at, c);
    }

    internal void QueueStart(Component c)
    {
        c.StartPending = true;
        startQueue.Add(c);
    }

    /// <summary>Runs every pending first-enabled hook, in the order the components were enabled.</summary>
    public void RunPendingStarts()
    {
        // A hook may enable further components; they join the end of the queue and run in this pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsActiveAndEnabled) c.RunFirstEnabled();
            else c.StartPending = false;
        }
        startQueue.Clear();
    }

    internal void Guard(Component c, Hook hook)
    {
        try
        {
            c.CallHook(hook);
        }
        catch (Exception e)
        {
            Report(c, e);
        }
    }

    public void Report(object source, Exception e)
    {
        string name = source is Component c ? c.GetType().Name : source.GetType().Name;
        var caught = new CaughtException(name, e.GetType().Name, e.Message, Time.Time);
        // A fault that repeats every step must not fill the memory of a long session: the first ones are kept, all counted.
        if (exceptions.Count < MaxExceptionsKept) exceptions.Add(caught);
        ExceptionCount++;
        Log.LogError(e, "Exception in {Component}: {Message}", name, e.Message);
        ExceptionCaught?.Invoke(caught);
    }

    /// <summary>Tells every listener that the app went to the background (true) or came back (false).</summary>
    public void SendAppPaused(bool paused)
    {
        if (paused) Ui.FocusLost();
        foreach (var l in pauseListeners)
        {
            if (l is Component c && !c.IsActiveAndEnabled) continue;
            try
            {
                l.AppPaused(paused);
            }
            catch (Exception e)
            {
                Report(l, e);
            }
        }
    }

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds; <paramref name="draw"/> is step 5.</summary>
    public void RunFrame(float realDelta, Action? draw = null)
    {
        BeginFrame(realDelta);
        phase = Phase.Draw;
        if (draw != null)
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Report(this, e);
            }
        }
        EndFrame();
    }

    /// <summary>Steps 1 to 4 of a frame.</summary>
    public void BeginFrame(float realDelta)
    {
        Time.FrameCount++;
        float clamped = Math.Clamp(realDelta, 0f, GameTime.MaxFrameDelta);
        Time.realTime += realDelta;
        lastRealDelta = realDelta;
        double scaled = clamped * (double)Time.TimeScale;
        Time.DeltaTime = (float)scaled;
        Time.FrameScale = Time.TimeScale;
        fixedStepsHeld = false;
        if (FrameBegan != null)
        {
            try
            {
                FrameBegan();
            }
            catch (Exception e)
            {
                Report(this, e);
            }
        }

        // Fixed steps consume game time as it accumulates; the clock itself reads the frame's time.
        accumulator += scaled;
        Ui.ProcessInput();

        phase = Phase.Fixed;
        double step = Time.FixedStep;
        int steps = 0;
        // A small epsilon keeps 1/30 s frames from losing a step to rounding.
        // The frame's steps run at the scale the frame began with: a pause pressed in this frame's input stops the
        // steps from the next frame on, so the frame's time and scale alone say how many steps it runs.
        while (Time.FrameScale > 0 && !fixedStepsHeld && accumulator + 1e-9 >= step && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= step;
            Time.fixedTime += step;
            Time.inFixed = true;
            RunFixedStep();
            Time.inFixed = false;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && accumulator > step) accumulator = 0;
        StepFraction = steps == 0 ? 1f : (float)Math.Clamp(accumulator / step, 0, 1);
        Time.frameTime += scaled;
        phase = Phase.Frame;
        RunPendingStarts();
        long f0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < framers.Count; i++)
        {
            var c = framers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                ((IFrame)c).Frame();
            }
            catch (Exception e)
            {
                Report(c, e);
            }
        }
        timings.FrameHooks += Stopwatch.GetTimestamp() - f0;
        Rendering.StepParticles(Time.DeltaTime);
        for (int i = 0; i < AudioSources.Count; i++) AudioSources[i].Advance(lastRealDelta);
        try
        {
            Audio.Update(AudioSources);
        }
        catch (Exception e)
        {
            Report(Audio, e);
        }
        phase = Phase.Routines;
        ResumeRoutines(ref frameRoutines, ref frameRoutinesSpare);
    }

    /// <summary>Step 6 of a frame.</summary>
    public void EndFrame()
    {
        phase = Phase.EndOfFrame;
        ResumeRoutines(ref endRoutines, ref endRoutinesSpare);
        phase = Phase.Idle;
        RecycleRoutines();
    }

    private void RecycleRoutines()
    {
        int kept = 0;
        for (int i = 0; i < routinesToReturn.Count; i++)
        {
            var r = routinesToReturn[i];
            // Still listed for a resume that will drop it: try again next frame.
            if (IsQueued(r))
            {
                routinesToReturn[kept++] = r;
                continue;
            }
            r.Body = null!;
            r.Owner = null!;
            routinePool.Push(r);
        }
        routinesToReturn.RemoveRange(kept, routinesToReturn.Count - kept);
    }

    private bool IsQueued(Routine r) => frameRoutines.Contains(r) || endRoutines.Contains(r);

    /// <summary>One fixed step: components, physics, notifications.</summary>
    private void RunFixedStep()
    {
        Time.FixedStepCount++;
        for (int i = 0; i < interpolatedTransforms.Count; i++) interpolatedTransforms[i].MarkStepStart();
        RunPendingStarts();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < fixedSteppers.Count; i++)
        {
            var c = fixedSteppers[i];
            if (!c.IsActiveAndEnabled) continue;
            // Enabled by an earlier hook of this step: its first-enabled hook still comes before its first step.
            if (c.StartPending)
            {
                c.RunFirstEnabled();
                if (!c.IsActiveAndEnabled) continue;
            }
            try
            {
                ((IFixedStep)c).FixedStep();
            }
            catch (Exception e)
            {
                Report(c, e);
            }
        }
        long t1 = Stopwatch.GetTimestamp();
        Physics.Step(Time.FixedStep, ref timings);
        long t2 = Stopwatch.GetTimestamp();
        Physics.Dispatch();
        timings.FixedHooks += t1 - t0;
        timings.Dispatch += Stopwatch.GetTimestamp() - t2;
        timings.Steps++;
    }

    /// <summary>
    /// Starts the fixed-step clock afresh: game time held over from earlier frames is dropped and this frame runs
    /// no further fixed step, so what comes next steps in the frames that follow, from zero (a recorded run starts so).
    /// </summary>
    public void RestartFixedClock()
    {
        // The dropped time counts as stepped, so the fixed clock keeps up with the frame clock.
        Time.fixedTime += accumulator;
        accumulator = 0;
        fixedStepsHeld = true;
    }

    /// <summary>Runs whole frames of 1/<paramref name="fps"/> s until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, int fps = 30)
    {
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) RunFrame(1f / fps);
    }

    /// <summary>Runs frames of exactly one fixed step each, <paramref name="count"/> times.</summary>
    public void RunFixedSteps(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(Time.FixedStep);
    }

    private readonly Stack<Routine> routinePool = new(256);
    private readonly List<Routine> routinesToReturn = new(256);

    internal Routine RentRoutine() => routinePool.Count > 0 ? routinePool.Pop() : new Routine();

    // An ended routine may still sit in a resume list this frame: it goes back to the pool at the frame's end.
    internal void ReturnRoutine(Routine r)
    {
        r.Generation++;
        routinesToReturn.Add(r);
    }

    internal void RunRoutinePass(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Report(r.Owner, e);
            more = false;
        }
        if (!r.IsRunning) return;
        if (!more)
        {
            r.Stop();
            return;
        }
        var w = r.Body.Current;
        r.Waiting = w;
        switch (w.Kind)
        {
            case WaitKind.EndOfFrame:
                r.ReadyFrame = phase == Phase.EndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
                endRoutines.Add(r);
                break;
            case WaitKind.Seconds:
                r.ResumeAt = Time.TimeExact + w.Duration;
                frameRoutines.Add(r);
                break;
            default:
                r.ReadyFrame = phase is Phase.Routines or Phase.Draw or Phase.EndOfFrame
                    ? Time.FrameCount + 1
                    : Time.FrameCount;
                frameRoutines.Add(r);
                break;
        }
    }

    private void ResumeRoutines(ref List<Routine> list, ref List<Routine> spare)
    {
        // Passes re-queue into a fresh list, so a routine resumes at most once per phase.
        var current = list;
        list = spare;
        list.Clear();
        for (int i = 0; i < current.Count; i++)
        {
            var r = current[i];
            if (!r.IsRunning) continue;
            bool ready = r.Waiting.Kind == WaitKind.Seconds
                ? Time.frameTime + 1e-9 >= r.ResumeAt
                : r.ReadyFrame <= Time.FrameCount;
            if (ready) RunRoutinePass(r);
            else list.Add(r);
        }
        current.Clear();
        spare = current;
    }
}
