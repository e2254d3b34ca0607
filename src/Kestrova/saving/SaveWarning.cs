using Kestrova.Platform.Audio;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Saving;

/// <summary>
/// Tells the player, once and plainly, that progress is not being saved and why (a full or read-only disk,
/// a save file that can't be opened). The failures themselves come from the save system; this only shows them.
/// </summary>
public sealed class SaveWarning : Component, IFrame
{
    /// <summary>How long the notice stays, in real seconds (it shows through a pause too).</summary>
    public const float ShowFor = 9f;
    /// <summary>How often background writes are asked whether they failed, in real seconds.</summary>
    public const float CheckEvery = 1f;

    public required SaveSystem SaveSystem;
    public required SceneObject Banner;
    public required UiText Message;
    /// <summary>Plays its clip as the notice comes up.</summary>
    public AudioSource? Alert;

    public bool shown;
    private float hideAt;
    private float nextCheck;

    public void Frame()
    {
        float now = Time.RealTime;
        if (!shown && now >= nextCheck)
        {
            nextCheck = now + CheckEvery;
            SaveSystem.ReportFailures();
        }
        if (!shown && SaveSystem.NotSaving is { } why)
        {
            shown = true;
            hideAt = now + ShowFor;
            Message.Text = "Progress is not being saved: " + why;
            Banner.SetActive(true);
            Alert?.Play();
        }
        else if (shown && Banner.ActiveSelf && now >= hideAt)
        {
            Banner.SetActive(false);
        }
    }
}
