using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;

namespace Kestrova.Progression;

/// <summary>
/// A star pick-up on the map. Driving through it picks it up: it vanishes, counts, chimes, and goes back
/// to its pool once the chime is over. A star that lands on scenery or on another star is removed at once.
/// </summary>
public sealed class starscript : Component, ITriggerHandler, IFrame
{
    public StarsManager StarsManager = null!;
    public AudioSource audiocoin = null!;
    public SpriteRenderer sprite = null!;

    // The pick-up routine waits out its chime and then puts the star away. Each pick-up starts one, and
    // the first to finish deactivates the star (stopping the rest), so only the earliest end matters.
    private bool collecting;
    private double collectedUntil;

    /// <summary>A pick-up is waiting for its chime to end.</summary>
    public bool IsCollecting => collecting;

    protected override void Created()
    {
        sprite = Owner.GetComponent<SpriteRenderer>()!;
        audiocoin = Owner.GetComponent<AudioSource>()!;
    }

    protected override void Enabled() => sprite.Shown = true;

    protected override void Disabled() => collecting = false;

    public void TriggerEntered(SceneObject other)
    {
        if (other.Tag == Tags.Player) CoinCollected();
        if (other.Tag is Tags.Map or Tags.Star)
        {
            StarsManager.spawnedcounter -= 1;
            StarsManager.spawntimer = 0;
            Owner.SetActive(false);
        }
    }

    /// <summary>The pick-up routine's first pass; the star goes away when the chime's length has passed.</summary>
    public void CoinCollected()
    {
        sprite.Shown = false;
        StarsManager.HasCollected();
        StarsManager.spawnedcounter -= 1;
        audiocoin.Play();
        double until = Time.TimeExact + (audiocoin.Clip?.Length ?? 0f);
        if (!collecting || until < collectedUntil) collectedUntil = until;
        collecting = true;
    }

    public void Frame()
    {
        // Same test as a routine waiting for game time, resumed after the frame's hooks.
        if (collecting && Time.TimeExact + 1e-9 >= collectedUntil) Owner.SetActive(false);
    }
}
