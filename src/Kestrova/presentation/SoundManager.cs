using Kestrova.Platform.Audio;
using Kestrova.Platform.Scene;
using Kestrova.Platform.Storage;
using Kestrova.Platform.UI;

namespace Kestrova.Presentation;

/// <summary>The mute setting (kept in the preferences) and the interface click.</summary>
public sealed class SoundManager : Component
{
    public string EnabledImage = "icon_sound";
    public string MutedImage = "icon_muted";
    public UiImage? MuteButton;
    public AudioSource CanvasSource = null!;
    public AudioClip? Touch;
    public bool ismuted;
    public PreferenceStore Preferences = null!;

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
    }

    public void TouchSound()
    {
        CanvasSource.Clip = Touch;
        CanvasSource.Play();
    }
}
