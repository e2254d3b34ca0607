using System.Numerics;

namespace Kestrova.Platform.Rendering;

/// <summary>
/// Tyre marks on the road: a ring buffer of sections. Each section joins the previous section of its
/// trail (or starts a new trail with −1), and is drawn as a soft dark strip from it. When the ring wraps,
/// the oldest marks give way.
/// </summary>
public sealed class SkidMarks
{
    public struct Section
    {
        public Vector3 Position;
        public Vector3 Normal;
        public float Intensity;
        public int Previous;
        public long PreviousSerial;
        public long Serial;
    }

    private readonly Section[] sections;
    private long nextSerial = 1;
    private int next;

    public SkidMarks(int capacity = 4096)
    {
        sections = new Section[capacity];
    }

    public int Capacity => sections.Length;
    /// <summary>Width of a mark in world units.</summary>
    public float Width { get; set; } = 0.2f;
    public int Count { get; private set; }
    /// <summary>The serial of the newest section laid so far (0 before the first).</summary>
    public long LastSerial => nextSerial - 1;
    /// <summary>Sections laid after this serial are not drawn (a replay shows the marks as they were).</summary>
    public long ShowUpTo { get; set; } = long.MaxValue;
    /// <summary>Bumped on every change, so a renderer can cache what it built.</summary>
    public long Version { get; private set; }

    /// <summary>Adds a section and returns its index; <paramref name="previous"/> is the trail's last index or −1.</summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int previous)
    {
        int index = next;
        ref var s = ref sections[index];
        s.Position = position;
        s.Normal = normal;
        s.Intensity = Math.Clamp(intensity, 0f, 1f);
        s.Serial = nextSerial++;
        if (previous >= 0 && previous < sections.Length && previous != index && sections[previous].Serial != 0)
        {
            s.Previous = previous;
            s.PreviousSerial = sections[previous].Serial;
        }
        else
        {
            s.Previous = -1;
            s.PreviousSerial = 0;
        }
        next = (next + 1) % sections.Length;
        if (Count < sections.Length) Count++;
        Version++;
        return index;
    }

    public void Clear()
    {
        Array.Clear(sections);
        next = 0;
        Count = 0;
        Version++;
    }

    public ref readonly Section Get(int index) => ref sections[index];

    /// <summary>Whether the section at <paramref name="index"/> is to be drawn now.</summary>
    public bool IsShown(int index) => sections[index].Serial <= ShowUpTo;

    /// <summary>Whether the section at <paramref name="index"/> joins a previous section still in the ring.</summary>
    public bool TryGetPrevious(int index, out int previous)
    {
        ref readonly var s = ref sections[index];
        previous = s.Previous;
        return s.Serial != 0 && previous >= 0 && sections[previous].Serial == s.PreviousSerial;
    }
}
