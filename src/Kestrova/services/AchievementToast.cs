using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Services;

/// <summary>
/// A short note at the top of the screen when an achievement is reached for the first time; on the lost
/// screen it rises from the bottom instead, above the two answers, so the title and what ended the run stay
/// in view. It runs on real time, so it shows in the menu, during a run, on the lost screen and while paused
/// alike; several reached at once queue up.
/// </summary>
public sealed class AchievementToast : Component, IFrame
{
    public const float SlideSeconds = 0.3f;
    public const float HoldSeconds = 2.6f;

    public SceneObject Root = null!;
    public UiGroup Group = null!;
    public UiRect Rect = null!;
    public UiText Title = null!;
    public AudioSource? Source;
    public AudioClip? Clip;
    public float ShownY = -24f;
    public float HiddenY = 140f;
    /// <summary>On the lost screen: from the bottom edge, shown and hidden.</summary>
    public float LowShownY = 212f;
    public float LowHiddenY = -140f;
    public New_GameState? New_GameState;
    /// <summary>Achievement titles by id; an id not listed shows as itself.</summary>
    public IReadOnlyDictionary<string, string> Titles = new Dictionary<string, string>();

    private readonly Queue<string> waiting = new();
    private float age = -1f;
    private float lastRealTime;
    private bool low;

    public bool IsShowing => age >= 0f;
    public int Waiting => waiting.Count;

    protected override void FirstEnabled()
    {
        Root.SetActive(false);
        lastRealTime = Time.RealTime;
    }

    public void Show(string id)
    {
        waiting.Enqueue(Titles.TryGetValue(id, out var title) ? title : id);
    }

    public void Frame()
    {
        float now = Time.RealTime;
        float dt = Math.Clamp(now - lastRealTime, 0f, 0.1f);
        lastRealTime = now;
        if (age < 0f)
        {
            if (waiting.Count == 0) return;
            Title.Text = waiting.Dequeue();
            age = 0f;
            Place(New_GameState?.currentstate == State.Lost);
            Root.SetActive(true);
            if (Source != null && Clip != null)
            {
                Source.Clip = Clip;
                Source.Play();
            }
        }
        else
        {
            age += dt;
            // A note reached late in a run is still up when the run is lost: it comes in again at the bottom.
            if (!low && New_GameState?.currentstate == State.Lost)
            {
                Place(true);
                age = MathF.Min(age, SlideSeconds);
            }
        }
        float total = SlideSeconds * 2 + HoldSeconds;
        if (age >= total)
        {
            age = -1f;
            Root.SetActive(false);
            return;
        }
        float t = age < SlideSeconds ? age / SlideSeconds : age > total - SlideSeconds ? (total - age) / SlideSeconds : 1f;
        t = Math.Clamp(t, 0f, 1f);
        Group.Opacity = t;
        float shown = low ? LowShownY : ShownY, hidden = low ? LowHiddenY : HiddenY;
        Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, hidden + (shown - hidden) * t);
    }

    /// <summary>Bottom or top middle of the screen, hanging from the edge it slides in at.</summary>
    private void Place(bool atBottom)
    {
        low = atBottom;
        Rect.Anchor = Rect.Pivot = low ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
    }
}
