using Kestrova.Driving;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Presentation;

/// <summary>
/// A police car's looks: the light bar flashes red and blue with its animation's cycle (each car at its own
/// phase) and throws a pool of the same light on the road round a chasing car, so a pursuer never reads as
/// a parked car; on a road block the lights burn steady; a wreck goes dark and smokes until it is back in its pool.
/// </summary>
public sealed class PoliceLook : Component, IFrame
{
    public static readonly Color32 WreckTint = new(90, 90, 90);

    public SpriteRenderer body = null!;
    public SpriteRenderer lightsred = null!;
    public SpriteRenderer lightsblue = null!;
    /// <summary>The light thrown on the road round a chasing car: red and blue in turn with the bar.</summary>
    public SpriteRenderer? glow;
    public Color32 glowred = new(255, 40, 40, 200);
    public Color32 glowblue = new(50, 110, 255, 215);
    public ParticleEffect? smoke;
    /// <summary>The ordinary car's animation: its cycle times the lights, its "HasCrashed" flag the wreck.</summary>
    public Animator? myAnimator;
    /// <summary>The heavy car has no animation: it reads its own wreck flag and keeps its own cycle.</summary>
    public SpecialMovement? special;
    public float cycleseconds = 0.6f;
    public Color32 tint = Color32.White;
    /// <summary>Both lights on without flashing, as a road block shows them; a chasing car flashes.</summary>
    public bool steady;

    private float phase;
    private bool wrecked;

    public bool ShowsWreck => wrecked;

    protected override void FirstEnabled()
    {
        float start = LooksRandom.Range(0f, 1f);
        if (myAnimator != null) myAnimator.Play(start);
        else phase = start;
    }

    protected override void Enabled()
    {
        wrecked = false;
        body.Color = tint;
        smoke?.StopEmission(false);
    }

    public void Frame()
    {
        bool crashed = myAnimator != null ? myAnimator.GetBool("HasCrashed") : special != null && special.hascrashed;
        if (crashed != wrecked)
        {
            wrecked = crashed;
            body.Color = crashed ? WreckTint : tint;
            if (smoke != null)
            {
                if (crashed) smoke.Play(false);
                else smoke.StopEmission(false);
            }
        }
        if (myAnimator != null)
        {
            phase = myAnimator.NormalizedTime;
        }
        else if (cycleseconds > 0)
        {
            phase += Time.DeltaTime / cycleseconds;
            phase -= MathF.Floor(phase);
        }
        bool red = steady || phase < 0.5f;
        lightsred.Shown = !wrecked && red;
        lightsblue.Shown = !wrecked && (steady || !red);
        if (glow != null)
        {
            glow.Shown = !wrecked;
            glow.Color = red ? glowred : glowblue;
        }
    }
}
