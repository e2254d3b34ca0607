using System.Numerics;
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>
/// Makes the boost readable: a gauge over the controls hint that empties as the boost is used and lights up
/// while it burns, a flame from the car's tail while boosting, and a rush of air as a boost lights. The boost
/// itself is the car's and the controls'; this only shows it.
/// </summary>
public sealed class BoostShow : Component, IFrame
{
    public const string Label = "BOOST";
    public const string EmptyLabel = "BOOST EMPTY";
    /// <summary>The flame starts this far behind the car's centre, as a share of its length.</summary>
    public const float TailShare = 0.5f;

    public New_GameState New_GameState = null!;
    public PlayerMovementManager PlayerMovementManager = null!;
    public SceneObject Gauge = null!;
    public UiRect Fill = null!;
    public UiImage FillImage = null!;
    public UiText Caption = null!;
    public float FillWidth = 100f;
    public ParticleEffect Flame = null!;
    public AudioSource? Source;
    public AudioClip? Whoosh;
    public Color32 IdleColor = new(235, 80, 50);
    public Color32 BurningColor = new(255, 196, 54);
    /// <summary>How long a car is when its picture does not say.</summary>
    public float CarLength = 2.3f;

    private bool burning;

    /// <summary>The boost is burning this frame: the flame is out and the gauge lit.</summary>
    public bool Burning => burning;

    public void Frame()
    {
        var pm = PlayerMovementManager.PlayerMovement;
        bool playing = New_GameState.currentstate == State.Playing;
        bool show = playing && pm != null && pm.startingboostqty > 0;
        if (Gauge.ActiveSelf != show) Gauge.SetActive(show);
        bool now = show && pm!.boostmult > 1f;
        if (show)
        {
            float left = Math.Clamp(pm!.boostqty / pm.startingboostqty, 0f, 1f);
            Fill.Size = new Vector2(MathF.Max(1f, FillWidth * left), Fill.Size.Y);
            if (Fill.Owner.ActiveSelf != left > 0f) Fill.Owner.SetActive(left > 0f);
            FillImage.Color = now ? BurningColor : IdleColor;
            var caption = left > 0f ? Label : EmptyLabel;
            if (!ReferenceEquals(Caption.Text, caption)) Caption.Text = caption;
        }
        if (now)
        {
            if (!burning && Source != null && Whoosh != null)
            {
                Source.Clip = Whoosh;
                Source.Play();
            }
            var car = pm!.Owner.Transform;
            float length = pm.Owner.GetComponent<SpriteRenderer>()?.Size.Y ?? CarLength;
            Flame.Transform.SetPose(car.Position - car.Up * (length * TailShare), car.Rotation + 180f);
            var body = pm.rb;
            Flame.SourceVelocity = body != null ? body.Velocity * 0.6f : Vector2.Zero;
            if (!Flame.Owner.ActiveSelf) Flame.Owner.SetActive(true);
            if (!Flame.IsEmitting) Flame.Play(false);
        }
        else if (burning)
        {
            Flame.StopEmission(false);
        }
        burning = now;
    }
}
