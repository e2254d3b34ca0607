using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Kestrova.Replay;

/// <summary>
/// Keeps the last seconds of every run on a <see cref="ReplayTape"/> and, on the lost screen, plays them back
/// in the world behind the tally: the world stands still (time scale 0) while stand-in pictures ("puppets")
/// of every car and star drive the recorded poses, the camera follows its recorded path, the skid marks grow
/// as they were laid, and the last second runs at half speed onto the marked contact point. Any press skips
/// it; afterwards the world and the camera are exactly as they were.
/// </summary>
public sealed class CrashReplay : Component, IFixedStep, IFrame
{
    public const float Seconds = 8f;
    public const float SlowSeconds = 1f;
    public const float SlowRate = 0.5f;
    /// <summary>The last frame stays up this long (real seconds) before the lost screen comes back.</summary>
    public const float HoldSeconds = 0.9f;
    public const float ContactMarkSize = 2.6f;

    public New_GameState New_GameState = null!;
    public Camera Camera = null!;
    public SkidMarks SkidMarks = null!;
    /// <summary>The pulsing ring over the contact point, on an object of its own.</summary>
    public SpriteRenderer ContactMark = null!;
    /// <summary>The "REPLAY" badge on the lost screen, shown while the replay runs.</summary>
    public SceneObject? Badge;
    /// <summary>Fills left to right as the replay runs.</summary>
    public UiRect? ProgressBar;
    public float ProgressWidth = 400f;
    /// <summary>The lost screen's replay control, hidden while there is nothing to show or while it runs.</summary>
    public UiButton? ReplayButton;
    /// <summary>The lost screen: dimmed while the replay runs so the crash shows through the tally.</summary>
    public UiGroup? Screen;
    public float ScreenOpacity = 0.15f;
    /// <summary>Plays the tape winding back as the replay starts and, slowed, the crash as it reaches the contact.</summary>
    public AudioSource? Source;
    public AudioClip? RewindClip;
    public AudioClip? CrashClip;
    /// <summary>Sparks at the contact when the replay reaches it, stepped in real time (game time stands still).</summary>
    public ParticleEffect? Sparks;

    private readonly List<SceneObject> tracked = [];
    private SpriteRenderer[][] real = [];
    private SpriteRenderer[][] puppets = [];
    private bool[][] savedShown = [];
    private ReplayTape tape = null!;
    private bool playing;
    private float position;
    private float hold;
    private float lastReal;
    private float savedTimeScale = 1f;
    private Vector2 savedCamera;
    private float savedCameraSize;
    private float savedOpacity = 1f;
    private long pressMark;
    private bool haveContact;
    private bool awaitingContact;
    private bool reachedContact;
    private Vector2 contact;

    public bool IsPlaying => playing;
    /// <summary>Frames of the replay shown since it last started.</summary>
    public int FramesShown { get; private set; }
    /// <summary>Frames shown since the replay reached the contact; −1 before.</summary>
    public int FramesSinceContact { get; private set; } = -1;
    public ReplayTape Tape => tape;
    /// <summary>Where the player's car was hit, once the run has ended on a contact.</summary>
    public bool HasContact => haveContact;
    public Vector2 ContactPoint => contact;
    /// <summary>Seconds of the tape shown so far in the running replay.</summary>
    public float Position => position;
    /// <summary>Seconds the tape holds, first sample to last.</summary>
    public float Duration => tape == null || tape.Count < 2 ? 0f : (tape.Count - 1) * Time.FixedStep;
    public bool CanPlay => !playing && New_GameState.currentstate == State.Lost && tape != null && tape.Count >= 2;

    /// <summary>Puts an object on the tape (the builder calls it for every car and star before <see cref="Build"/>).</summary>
    public void Track(SceneObject o) => tracked.Add(o);

    /// <summary>Makes the tape and one hidden puppet per tracked object; all the memory a replay ever uses.</summary>
    public void Build(int stepsPerSecond)
    {
        int pictures = 1;
        real = new SpriteRenderer[tracked.Count][];
        puppets = new SpriteRenderer[tracked.Count][];
        savedShown = new bool[tracked.Count][];
        for (int s = 0; s < tracked.Count; s++)
        {
            var o = tracked[s];
            var list = new List<SpriteRenderer>();
            foreach (var c in o.Components)
                if (c is SpriteRenderer r && list.Count < ReplayTape.MaxPictures) list.Add(r);
            real[s] = [.. list];
            savedShown[s] = new bool[list.Count];
            pictures = Math.Max(pictures, list.Count);
            var puppet = Scene.CreateObject("Replay " + o.Name);
            puppets[s] = new SpriteRenderer[list.Count];
            for (int k = 0; k < list.Count; k++)
            {
                var r = list[k];
                puppets[s][k] = puppet.AddComponent(new SpriteRenderer(r.Picture!, r.Size, r.SortingOrder)
                {
                    Offset = r.Offset, RotationOffset = r.RotationOffset, Additive = r.Additive, Color = r.Color, Shown = false,
                });
            }
        }
        tape = new ReplayTape(tracked.Count, pictures, (int)(Seconds * stepsPerSecond) + 2);
        ContactMark.Shown = false;
        if (Badge != null) Badge.SetActive(false);
    }

    /// <summary>A run starts: the tape starts afresh. A run ends: one last sample, after the crash step.</summary>
    public void OnStateChanged(State from, State to)
    {
        if (to == State.Playing)
        {
            tape.Clear();
            haveContact = false;
            awaitingContact = false;
        }
        RefreshButton();
    }

    public void OnLosing()
    {
        Record();
        // The contact that ended the run is handed over just after, in the same notification.
        haveContact = false;
        awaitingContact = true;
    }

    /// <summary>A contact on the player's car (its witness calls it); the first after the loss is the one that ended the run.</summary>
    public void OnCrashContact(Vector2 point)
    {
        if (!awaitingContact) return;
        awaitingContact = false;
        contact = point;
        haveContact = true;
    }

    public void FixedStep()
    {
        if (!playing && New_GameState.currentstate == State.Playing) Record();
    }

    private void Record()
    {
        if (tape == null) return;
        int i = tape.Append();
        ref var f = ref tape.FrameAt(i);
        f.Camera = Camera.Transform.Position;
        f.CameraSize = Camera.OrthographicSize;
        f.SkidSerial = SkidMarks.LastSerial;
        for (int s = 0; s < real.Length; s++)
        {
            var o = tracked[s];
            ref var p = ref tape.PoseAt(i, s);
            if (!o.ActiveInHierarchy)
            {
                p.Shown = 0;
                continue;
            }
            p.Position = o.Transform.Position;
            p.Rotation = o.Transform.Rotation;
            byte shown = 0;
            var pics = real[s];
            for (int k = 0; k < pics.Length; k++)
            {
                var r = pics[k];
                if (r.Visible) shown |= (byte)(1 << k);
                tape.ColorAt(i, s, k) = r.Color;
            }
            // A car on the map with every picture hidden still counts as there (bit 7 is never a picture's).
            p.Shown = shown == 0 ? (byte)0x80 : shown;
        }
    }

    public void Play()
    {
        if (!CanPlay) return;
        playing = true;
        position = 0f;
        hold = 0f;
        reachedContact = false;
        FramesShown = 0;
        FramesSinceContact = -1;
        PlayClip(RewindClip, 1f);
        Scene.Log.LogInformation("Replay of the last {Seconds:F1} s, from frame {Frame}", Duration, Time.FrameCount);
        lastReal = Time.RealTime;
        pressMark = Scene.Ui.PressCount;
        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        savedCamera = Camera.Transform.Position;
        savedCameraSize = Camera.OrthographicSize;
        for (int s = 0; s < real.Length; s++)
            for (int k = 0; k < real[s].Length; k++) savedShown[s][k] = real[s][k].Shown;
        if (!haveContact && tape.Count > 0) contact = tape.PoseAt(tape.IndexOf(tape.Count - 1), PlayerSlot()).Position;
        if (Badge != null) Badge.SetActive(true);
        if (Screen != null)
        {
            savedOpacity = Screen.Opacity;
            Screen.Opacity = ScreenOpacity;
        }
        RefreshButton();
        Show();
    }

    /// <summary>Ends the replay and puts the world, the camera and the marks back as they were.</summary>
    public void Stop()
    {
        if (!playing) return;
        playing = false;
        if (Time.TimeScale == 0f) Time.TimeScale = savedTimeScale;
        Camera.Transform.Position = savedCamera;
        Camera.OrthographicSize = savedCameraSize;
        SkidMarks.ShowUpTo = long.MaxValue;
        for (int s = 0; s < real.Length; s++)
        {
            for (int k = 0; k < real[s].Length; k++) real[s][k].Shown = savedShown[s][k];
            for (int k = 0; k < puppets[s].Length; k++) puppets[s][k].Shown = false;
        }
        ContactMark.Shown = false;
        Sparks?.Clear();
        if (Badge != null) Badge.SetActive(false);
        if (Screen != null) Screen.Opacity = savedOpacity;
        RefreshButton();
    }

    public void Frame()
    {
        if (!playing) return;
        if (Scene.Ui.PressCount != pressMark || New_GameState.currentstate != State.Lost)
        {
            Stop();
            return;
        }
        float dt = Math.Clamp(Time.RealTime - lastReal, 0f, 0.1f);
        lastReal = Time.RealTime;
        Advance(dt);
        if (!playing) return;
        FramesShown++;
        if (reachedContact) FramesSinceContact++;
        Show();
        // The effects run at the replay's pace: half speed over the last second.
        Sparks?.Advance(dt * SlowRate);
    }

    /// <summary>Moves the replay on by <paramref name="realSeconds"/>; ends it after the hold on the last frame.</summary>
    public void Advance(float realSeconds)
    {
        if (!playing) return;
        float end = Duration;
        if (position >= end)
        {
            hold += realSeconds;
            if (hold >= HoldSeconds) Stop();
            return;
        }
        float rate = position >= end - SlowSeconds ? SlowRate : 1f;
        position = MathF.Min(end, position + realSeconds * rate);
        if (position >= end && !reachedContact) ReachContact();
    }

    private void ReachContact()
    {
        reachedContact = true;
        PlayClip(CrashClip, 0.7f);
        if (Sparks == null) return;
        Sparks.Transform.Position = contact;
        Sparks.Play(false);
    }

    private void PlayClip(AudioClip? clip, float pitch)
    {
        if (Source == null || clip == null) return;
        Source.Clip = clip;
        Source.Pitch = pitch;
        Source.Play();
    }

    private void Show()
    {
        float step = Time.FixedStep;
        float at = position / step;
        int age0 = Math.Clamp((int)at, 0, tape.Count - 1);
        int age1 = Math.Min(age0 + 1, tape.Count - 1);
        float a = Math.Clamp(at - age0, 0f, 1f);
        int i0 = tape.IndexOf(age0), i1 = tape.IndexOf(age1);

        ref var f0 = ref tape.FrameAt(i0);
        ref var f1 = ref tape.FrameAt(i1);
        Camera.Transform.Position = Vector2.Lerp(f0.Camera, f1.Camera, a);
        Camera.OrthographicSize = f0.CameraSize + (f1.CameraSize - f0.CameraSize) * a;
        SkidMarks.ShowUpTo = f0.SkidSerial;

        for (int s = 0; s < real.Length; s++)
        {
            // The real objects stand frozen where the run left them; their looks keep updating, so hide them each frame.
            var r = real[s];
            for (int k = 0; k < r.Length; k++) r[k].Shown = false;
            ref var p0 = ref tape.PoseAt(i0, s);
            ref var p1 = ref tape.PoseAt(i1, s);
            var pics = puppets[s];
            if (p0.Shown == 0)
            {
                for (int k = 0; k < pics.Length; k++) pics[k].Shown = false;
                continue;
            }
            var pos = p0.Position;
            float rot = p0.Rotation;
            if (p1.Shown != 0)
            {
                pos = Vector2.Lerp(p0.Position, p1.Position, a);
                rot = LerpAngle(p0.Rotation, p1.Rotation, a);
            }
            if (pics.Length > 0) pics[0].Transform.SetPose(pos, rot);
            for (int k = 0; k < pics.Length; k++)
            {
                pics[k].Shown = (p0.Shown & (1 << k)) != 0;
                pics[k].Color = tape.ColorAt(i0, s, k);
            }
        }

        // The contact point: a ring that tightens and brightens over the last second, then pulses.
        float end = Duration;
        float toEnd = end - position;
        float near = Math.Clamp(1f - toEnd / (SlowSeconds * 2f), 0f, 1f);
        float pulse = toEnd <= 0f ? 0.5f + 0.5f * MathF.Sin(Time.RealTime * 14f) : 0f;
        ContactMark.Transform.Position = contact;
        float size = ContactMarkSize * (2.2f - 1.2f * near + 0.35f * pulse);
        ContactMark.Size = new Vector2(size, size);
        ContactMark.Color = new Color32(255, 70, 40, (byte)(100 + 130 * near + 25 * pulse));
        ContactMark.Shown = true;

        if (ProgressBar != null)
        {
            float k = end > 0 ? Math.Clamp(position / end, 0f, 1f) : 1f;
            ProgressBar.Size = new Vector2(MathF.Max(1f, ProgressWidth * k), ProgressBar.Size.Y);
        }
    }

    private int PlayerSlot()
    {
        var car = New_GameState.New_CarSelector.selected;
        for (int s = 0; s < tracked.Count; s++)
            if (tracked[s] == car) return s;
        return 0;
    }

    private void RefreshButton()
    {
        if (ReplayButton == null) return;
        bool offer = !playing && tape != null && tape.Count >= 2 && New_GameState.currentstate == State.Lost;
        if (ReplayButton.Owner.ActiveSelf != offer) ReplayButton.Owner.SetActive(offer);
    }

    /// <summary>The shorter way round from <paramref name="a"/> to <paramref name="b"/> (degrees; rotations are never wrapped).</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }
}
