using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Presentation;

/// <summary>
/// A road block's amber lamps: all blink together, slowly, on the road block's animation cycle. Road works
/// blink amber; only a chasing police car flashes red and blue, so the two are never mistaken.
/// </summary>
public sealed class BarrierLamps : Component, IFrame
{
    public SpriteRenderer[] lamps = [];
    /// <summary>The road block's animation: each block keeps its own phase, so they do not blink as one.</summary>
    public Animator myAnimator = null!;
    /// <summary>The share of each cycle the lamps are lit.</summary>
    public float onshare = 0.55f;

    public bool Lit => myAnimator.NormalizedTime < onshare;

    public void Frame()
    {
        bool lit = Lit;
        for (int i = 0; i < lamps.Length; i++) lamps[i].Shown = lit;
    }
}
