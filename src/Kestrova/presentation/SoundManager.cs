using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;
using Microsoft.Extensions.Logging;

namespace Kestrova.Presentation;

/// <summary>
/// The mute setting (kept in the preferences), the interface click, and a police helicopter that now and
/// then flies past somewhere off screen during a run.
/// </summary>
public sealed class SoundManager : Component, IFrame
{
    public const int HelicopterMinWait = 15;
    /// <summary>Exclusive: the wait is a whole number of seconds from 15 to 34.</summary>
    public const int HelicopterMaxWait = 35;

    public string EnabledImage = "icon_sound";
    public string MutedImage = "icon_muted";
    public UiImage? MuteButton;
    public AudioSource CanvasSource = null!;
    public AudioSource? HelicopterSource;
    public AudioClip? Touch;
    public bool ismuted;
    public New_GameState New_GameState = null!;
    /// <summary>Where the fly-by's waits and sides are drawn from (the scene's source when unset).</summary>
    public GameRandom? HelicopterRandom;
    public PreferenceStore Preferences = null!;

    /// <summary>Raised after every mute toggle, so the settings panel can follow it.</summary>
    public event Action? MuteChanged;

    protected override void FirstEnabled()
    {
        New_GameState = Owner.GetComponent<New_GameState>() ?? New_GameState;
        StartRoutine(Helicopter(), "Helicopter");
    }

    private IEnumerator<Wait> Helicopter()
    {
        var random = HelicopterRandom ?? Random;
        while (true)
        {
            if (New_GameState.currentstate == State.Playing && HelicopterSource != null)
            {
                // Off to one side, never overhead: it is looking for the player, not on top of them.
                float side = random.Range(0, 2) == 0 ? -1f : 1f;
                HelicopterSource.Pan = side * random.Range(0.55f, 0.9f);
                HelicopterSource.Volume = random.Range(0.45f, 0.75f);
                HelicopterSource.Play();
                Scene.Log.LogInformation("Helicopter");
            }
            yield return Wait.Seconds(random.Range(HelicopterMinWait, HelicopterMaxWait));
        }
    }

    public void Frame()
    {
        // A fly-by belongs to the run: it stops when the run ends and holds while the game is paused.
        var h = HelicopterSource;
        if (h == null) return;
        if (New_GameState.currentstate != State.Playing)
        {
            if (h.IsPlaying || h.IsPaused) h.Stop();
        }
        else if (Time.TimeScale == 0f) h.Pause();
        else h.UnPause();
    }

    public void MuteButtonClick()
    {
        ismuted = !ismuted;
        if (!ismuted)
        {
            Scene.Audio.ListenerVolume = 1f;
            if (MuteButton != null) MuteButton.Picture = EnabledImage;
            TouchSound();
            Preferences.SetInt("Muted", 0);
        }
        else
        {
            Scene.Audio.ListenerVolume = 0f;
            if (MuteButton != null) MuteButton.Picture = MutedImage;
            Preferences.SetInt("Muted", 1);
        }
        MuteChanged?.Invoke();
    }

    public void TouchSound()
    {
        CanvasSource.Clip = Touch;
        CanvasSource.Play();
    }
}
