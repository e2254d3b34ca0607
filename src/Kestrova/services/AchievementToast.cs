using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;

namespace Kestrova.Services;

/// <summary>
/// A short note at the top of the screen when an achievement is reached for the first time; on the lost
/// screen it rises from the bottom edge instead, a strip under the two answers, so nothing of the lost screen
/// is covered (<see cref="AchievementToastPanel"/> declares both looks). It runs on real time, so it shows in the menu, during a run, on the lost screen and while paused
/// alike; several reached at once queue up.
/// </summary>
public sealed class AchievementToast : Component, IFrame
{
    /// <summary>
    /// One place of the note: its size, the medal's side, whether the caption goes over the title (a column)
    /// or beside it (a row) and their sizes, and where it rests and where it slides from, from its edge.
    /// </summary>
    public readonly record struct Look(Vector2 Size, float Icon, LayoutDirection Words, Vector2 Caption, Vector2 Title,
        float ShownFromEdge, float HiddenFromEdge);

    public const float SlideSeconds = 0.3f;
    public const float HoldSeconds = 2.6f;

    public SceneObject Root = null!;
    public UiGroup Group = null!;
    public UiRect Rect = null!;
    public UiText Title = null!;
    public UiRect Icon = null!;
    public UiRect Caption = null!;
    /// <summary>The medal beside the words, and the caption and title in the words.</summary>
    public UiLayout Row = null!;
    public UiLayout Words = null!;
    /// <summary>At the top of the screen, and on the lost screen along its bottom edge.</summary>
    public Look TopLook;
    public Look LowLook;
    public AudioSource? Source;
    public AudioClip? Clip;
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
        var look = low ? LowLook : TopLook;
        float shown = look.ShownFromEdge, hidden = look.HiddenFromEdge;
        Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, hidden + (shown - hidden) * t);
    }

    /// <summary>Bottom or top middle of the screen, hanging from the edge it slides in at, in that place's look.</summary>
    private void Place(bool atBottom)
    {
        low = atBottom;
        Rect.Anchor = Rect.Pivot = low ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        var look = low ? LowLook : TopLook;
        Rect.Size = look.Size;
        Icon.Size = new Vector2(look.Icon, look.Icon);
        Words.Direction = look.Words;
        // Over each other from the left edge; beside each other on one line through the middle.
        Words.Align = look.Words == LayoutDirection.Row ? LayoutAlign.Center : LayoutAlign.Start;
        Words.Owner.GetComponent<UiRect>()!.Size = look.Words == LayoutDirection.Row
            ? new Vector2(look.Caption.X + look.Title.X, look.Size.Y)
            : new Vector2(MathF.Max(look.Caption.X, look.Title.X), look.Size.Y);
        Caption.Size = look.Caption;
        Title.Owner.GetComponent<UiRect>()!.Size = look.Title;
        Row.Arrange();
    }
}
