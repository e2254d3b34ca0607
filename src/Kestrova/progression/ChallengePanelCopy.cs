using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Progression;

/// <summary>
/// A second, smaller challenge panel (during play, on the lost screen) that shows what the menu's panel
/// shows, so the player watches the counter climb and sees "COMPLETED!" when it happens. It copies the
/// manager's texts only when they change, and lights up and pops when the challenge is completed.
/// </summary>
public sealed class ChallengePanelCopy : Component, IFrame
{
    public const string CompletedText = "COMPLETED!";
    public const float PopSeconds = 0.5f;
    public const float PopScale = 0.18f;

    public ChallengesManager ChallengesManager = null!;
    public UiText? Title;
    public UiText? Description;
    public UiText Counter = null!;
    public UiImage? Background;
    public Color32 CounterColor = new(46, 204, 113);
    public Color32 CompletedColor = new(255, 196, 54);
    public Color32 CompletedBackground = new(70, 52, 10, 230);
    /// <summary>Breaks the description before its closing words, for a narrow panel.</summary>
    public string? BreakBefore;

    private Color32 background;
    private string? copiedDescription;
    private bool completed;
    private float pop = -1f;

    /// <summary>The copy shows the challenge as completed.</summary>
    public bool ShowsCompleted => completed;

    protected override void Created()
    {
        if (Background != null) background = Background.Color;
    }

    protected override void Enabled() => Copy();

    public void Frame()
    {
        Copy();
        if (pop < 0f) return;
        pop += Time.DeltaTime;
        float t = pop / PopSeconds;
        Owner.Transform.Scale = t >= 1f ? 1f : 1f + PopScale * MathF.Sin(t * MathF.PI);
        if (t >= 1f) pop = -1f;
    }

    private void Copy()
    {
        var m = ChallengesManager;
        if (m.Title != null && Title != null && !ReferenceEquals(Title.Text, m.Title.Text)) Title.Text = m.Title.Text;
        if (m.Description != null && Description != null && !ReferenceEquals(copiedDescription, m.Description.Text))
        {
            copiedDescription = m.Description.Text;
            Description.Text = BreakBefore == null ? copiedDescription : copiedDescription.Replace(" " + BreakBefore, "\n" + BreakBefore);
        }
        if (m.Counter == null || ReferenceEquals(Counter.Text, m.Counter.Text)) return;
        Counter.Text = m.Counter.Text;
        bool now = Counter.Text == CompletedText;
        if (now == completed) return;
        completed = now;
        Counter.Color = now ? CompletedColor : CounterColor;
        if (Background != null) Background.Color = now ? CompletedBackground : background;
        // Only a completion seen as it happens pops; one already done when the panel shows just stands lit.
        if (now && IsActiveAndEnabled && Time.FrameCount > 0) pop = 0f;
    }
}
