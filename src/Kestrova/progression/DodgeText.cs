using System.Numerics;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Progression;

/// <summary>
/// The short floating label and sound of a close dodge, one of three by combo level: it appears 120 UI
/// units from its anchor in a random direction, rises 6 units a frame and fades out over 0.4 s.
/// </summary>
public sealed class DodgeText : Component, IFrame
{
    public const float Offset = 120f;
    public const float Rise = 6f;
    public const float Lifetime = 0.4f;

    public UiText Dodge1 = null!;
    public UiText Dodge2 = null!;
    public UiText Dodge3 = null!;
    public AudioSource DodgeSource = null!;
    public AudioClip? Dodge1Sound;
    public AudioClip? Dodge2Sound;
    public AudioClip? Dodge3Sound;
    public UiText? comboimage;

    // Each Appear is its own per-frame label routine working on whatever label is current; the routines
    // are kept as their elapsed times, oldest first, so a dodge allocates nothing once the list has grown.
    private readonly List<float> labels = new(16);

    /// <summary>Label routines still running.</summary>
    public int RunningLabels => labels.Count;

    public void Appear(Vector3 position, float combo)
    {
        if (comboimage != null && comboimage.Owner.ActiveSelf) comboimage.Owner.SetActive(false);
        float elapsed = 0f;
        var dir = LooksRandom.InsideUnitCircle();
        // The very centre gives no direction: the label goes straight up then.
        dir = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : Vector2.UnitY;

        UiText label;
        AudioClip? sound;
        if (combo == 1f)
        {
            label = Dodge1;
            sound = Dodge1Sound;
        }
        else if (combo == 2f)
        {
            label = Dodge2;
            sound = Dodge2Sound;
        }
        else
        {
            label = Dodge3;
            sound = Dodge3Sound;
        }
        comboimage = label;
        DodgeSource.Clip = sound;
        label.Owner.GetComponent<UiRect>()!.AnchoredPosition = dir * Offset;
        label.Owner.SetActive(true);
        DodgeSource.Play();

        if (Pass(ref elapsed)) labels.Add(elapsed);
    }

    /// <summary>One pass of a label routine; false when its time is up and it has hidden the current label.</summary>
    private bool Pass(ref float elapsed)
    {
        var label = comboimage;
        if (label == null) return false;
        if (elapsed > Lifetime)
        {
            label.Owner.SetActive(false);
            return false;
        }
        // The label keeps its own hue; the fade is its opacity.
        label.Color = label.Color.WithAlpha((byte)(255f * (1f - elapsed / Lifetime)));
        var rect = label.Owner.GetComponent<UiRect>()!;
        rect.AnchoredPosition += new Vector2(0f, Rise);
        elapsed += Time.FixedStep;
        return true;
    }

    public void Frame()
    {
        int kept = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            float elapsed = labels[i];
            if (Pass(ref elapsed)) labels[kept++] = elapsed;
        }
        labels.RemoveRange(kept, labels.Count - kept);
    }

    protected override void Disabled()
    {
        // A disabled component's routines stop with it.
        labels.Clear();
        if (comboimage != null) comboimage.Owner.SetActive(false);
    }
}
