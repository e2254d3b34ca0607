using System.Numerics;
using Kestrova.Platform.Rendering;

namespace Kestrova.Replay;

/// <summary>
/// The last seconds of a run, one sample per fixed step, in a ring made once up front: recording only
/// writes into arrays, so it never allocates. A sample holds the camera, how far the skid marks had got,
/// and for every tracked object its pose, which of its pictures showed and in what colour.
/// </summary>
public sealed class ReplayTape
{
    public struct Pose
    {
        public Vector2 Position;
        public float Rotation;
        /// <summary>Bit i: the object's picture i was showing; 0 means the object was not on the map.</summary>
        public byte Shown;
    }

    public struct Frame
    {
        public Vector2 Camera;
        public float CameraSize;
        /// <summary>The serial of the newest skid mark section laid by then.</summary>
        public long SkidSerial;
    }

    /// <summary>An object shows at most this many pictures on the tape.</summary>
    public const int MaxPictures = 8;

    private readonly Frame[] frames;
    private readonly Pose[] poses;
    private readonly Color32[] colors;
    private int start;

    public ReplayTape(int slots, int picturesPerSlot, int capacity)
    {
        if (slots < 0 || capacity < 2 || picturesPerSlot < 0 || picturesPerSlot > MaxPictures)
            throw new ArgumentOutOfRangeException(nameof(slots), "a tape needs room for two samples and at most eight pictures an object");
        Slots = slots;
        PicturesPerSlot = picturesPerSlot;
        Capacity = capacity;
        frames = new Frame[capacity];
        poses = new Pose[capacity * slots];
        colors = new Color32[capacity * slots * picturesPerSlot];
    }

    public int Slots { get; }
    public int PicturesPerSlot { get; }
    public int Capacity { get; }
    /// <summary>Samples held, oldest first; at most <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        start = 0;
        Count = 0;
    }

    /// <summary>Makes room for a new sample (dropping the oldest when full) and returns its ring index for the writes.</summary>
    public int Append()
    {
        int index;
        if (Count < Capacity)
        {
            index = (start + Count) % Capacity;
            Count++;
        }
        else
        {
            index = start;
            start = (start + 1) % Capacity;
        }
        return index;
    }

    /// <summary>The ring index of the <paramref name="age"/>th sample, 0 the oldest.</summary>
    public int IndexOf(int age) => (start + Math.Clamp(age, 0, Math.Max(Count - 1, 0))) % Capacity;

    public ref Frame FrameAt(int index) => ref frames[index];

    public ref Pose PoseAt(int index, int slot) => ref poses[index * Slots + slot];

    public ref Color32 ColorAt(int index, int slot, int picture) => ref colors[(index * Slots + slot) * PicturesPerSlot + picture];
}
