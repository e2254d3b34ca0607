using System.Globalization;
using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Progression;

namespace Kestrova.Presentation;

/// <summary>
/// What a run tells the player as it goes: the stars picked up beside the clock, the combo under it while a
/// combo window is open, a burst and a floating "+5" at the car for each star, and on the lost screen a
/// badge when the run beat the best time. Texts are rebuilt only when their value changes.
/// </summary>
public sealed class RunFeedback : Component, IFrame
{
    /// <summary>How long the "+5" floats, and how far it rises (canvas units) over that time.</summary>
    public const float PlusLifetime = 0.9f;
    public const float PlusRise = 110f;
    public const float PlusAbove = 70f;
    /// <summary>A chip that changes grows by this much and settles back over <see cref="PopSeconds"/>.</summary>
    public const float PopScale = 0.3f;
    public const float PopSeconds = 0.35f;
    /// <summary>The new-best badge breathes this much around its size.</summary>
    public const float BadgePulse = 0.06f;

    public New_GameState New_GameState = null!;
    public StarsManager StarsManager = null!;
    public CloseDodge CloseDodge = null!;
    public Timer Timer = null!;
    public PlayerMovementManager PlayerMovementManager = null!;
    public UiText StarsText = null!;
    public SceneObject ComboChip = null!;
    public UiText ComboText = null!;
    public ParticleEffect StarBurst = null!;
    public UiText PlusText = null!;
    public SceneObject NewBestBadge = null!;

    private static readonly string[] Counts = BuildCounts(100);
    private static readonly string[] ComboLevels = ["×1", "×2", "×3"];

    private int shownStars = -1;
    private int shownCombo = -1;
    private float plusAge = -1f;
    private Color32 plusColor;
    private float badgeAge;
    private float starsPop = -1f, comboPop = -1f;

    /// <summary>The "+5" is floating over the car.</summary>
    public bool ShowsPlus => plusAge >= 0f;

    private static string[] BuildCounts(int n)
    {
        var s = new string[n];
        for (int i = 0; i < n; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    protected override void Created()
    {
        plusColor = PlusText.Color;
        PlusText.Owner.SetActive(false);
        ComboChip.SetActive(false);
        NewBestBadge.SetActive(false);
    }

    public void Frame()
    {
        bool playing = New_GameState.currentstate == State.Playing;
        FollowStars(playing);
        FollowCombo(playing);
        FloatPlus();
        FollowBest();
        Pop(StarsText.Owner.Parent!, ref starsPop);
        Pop(ComboChip, ref comboPop);
    }

    /// <summary>A quick grow-and-settle of a chip whose value just changed.</summary>
    private void Pop(SceneObject chip, ref float age)
    {
        if (age < 0f) return;
        age += Time.DeltaTime;
        float t = age / PopSeconds;
        if (t >= 1f)
        {
            age = -1f;
            chip.Transform.Scale = 1f;
            return;
        }
        chip.Transform.Scale = 1f + PopScale * (1f - t) * (1f - t);
    }

    private void FollowStars(bool playing)
    {
        int stars = StarsManager.collected;
        if (stars == shownStars) return;
        if (playing && stars > shownStars && shownStars >= 0)
        {
            StarPicked();
            starsPop = 0f;
        }
        shownStars = stars;
        StarsText.Text = stars < Counts.Length ? Counts[stars] : stars.ToString(CultureInfo.InvariantCulture);
    }

    private void StarPicked()
    {
        var car = PlayerMovementManager.player;
        if (car == null) return;
        StarBurst.Transform.Position = car.Transform.Position;
        // The sparks fly with the car, so the burst is seen round it rather than left behind.
        var body = car.GetComponent<RigidBody>();
        StarBurst.SourceVelocity = body != null ? body.Velocity : Vector2.Zero;
        StarBurst.Owner.SetActive(true);
        StarBurst.Play();
        plusAge = 0f;
        PlusText.Owner.SetActive(true);
        PlacePlus();
    }

    private void FloatPlus()
    {
        if (plusAge < 0f) return;
        plusAge += Time.DeltaTime;
        if (plusAge >= PlusLifetime)
        {
            plusAge = -1f;
            PlusText.Owner.SetActive(false);
            return;
        }
        PlacePlus();
    }

    /// <summary>The "+5" sits over the car on screen, rising and fading as it ages.</summary>
    private void PlacePlus()
    {
        var car = PlayerMovementManager.player;
        var cam = Scene.MainCamera;
        if (car == null || cam == null) return;
        float t = plusAge / PlusLifetime;
        var screen = cam.WorldToScreen(car.Transform.Position);
        var canvas = Scene.Ui.ScreenToCanvas(screen);
        PlusText.Owner.GetComponent<UiRect>()!.AnchoredPosition = canvas + new Vector2(0, PlusAbove + PlusRise * t);
        PlusText.Color = plusColor.WithAlpha((byte)(255f * (1f - t * t)));
        PlusText.Owner.Transform.Scale = 1f + 0.35f * MathF.Max(0f, 1f - t * 5f);
    }

    private void FollowCombo(bool playing)
    {
        int level = playing && CloseDodge.combotimer > 0f ? Math.Clamp(CloseDodge.closecombo + 1, 1, 3) : 0;
        if (level == shownCombo) return;
        shownCombo = level;
        ComboChip.SetActive(level > 0);
        if (level > 0)
        {
            ComboText.Text = ComboLevels[level - 1];
            comboPop = 0f;
        }
    }

    private void FollowBest()
    {
        bool show = New_GameState.currentstate == State.Lost && Timer.NewBest;
        if (show != NewBestBadge.ActiveSelf)
        {
            NewBestBadge.SetActive(show);
            badgeAge = 0f;
        }
        if (!show) return;
        badgeAge += Time.DeltaTime;
        NewBestBadge.Transform.Scale = 1f + BadgePulse * MathF.Sin(badgeAge * 5f);
    }
}
