using Kestrova.Driving;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Population;

namespace Kestrova.Flow;

/// <summary>
/// Stops and resumes a run: time scale 0 (no fixed steps, no clock, no game-time routines), held turns
/// released, the play controls swapped for the pause menu, the engine and the sirens paused. The run state
/// stays Playing; the pause is this component's own flag.
/// </summary>
public sealed class PauseGame : Component
{
    private static readonly Color32 Hidden = new(255, 255, 255, 0);
    private static readonly Color32 Shown = new(255, 255, 255, 255);

    public bool ispaused;
    public UiImage image = null!;
    public string? pauseimage;
    public string? resumeimage;
    public SceneObject PauseMenu = null!;
    /// <summary>The pause menu's resume button (the pause action's keys press it too).</summary>
    public UiButton? ResumeButton;
    public SceneObject ControlImages = null!;
    public SceneObject TurnButtons = null!;
    public SceneObject BoostButton = null!;
    public SceneObject PauseButton = null!;
    public PlayerMovementManager PlayerMovementManager = null!;
    /// <summary>Whose pursuers' sirens pause with the run; none in a scene without pools.</summary>
    public ObjectPooler? ObjectPooler;
    /// <summary>The siren call that announces a new pursuer; paused with the pursuers' own sirens.</summary>
    public AudioSource? PursuerCall;

    public void PausePressed()
    {
        ispaused = !ispaused;
        if (ispaused)
        {
            Time.TimeScale = 0f;
            PlayerMovementManager.LetGoOfSteering();
            image.Color = Hidden;
            PauseMenu.SetActive(true);
            ControlImages.SetActive(false);
            TurnButtons.SetActive(false);
            BoostButton.SetActive(false);
            PauseButton.SetActive(false);
        }
        else
        {
            Time.TimeScale = 1f;
            image.Color = Shown;
            PauseMenu.SetActive(false);
            ControlImages.SetActive(true);
            TurnButtons.SetActive(true);
            BoostButton.SetActive(true);
            PauseButton.SetActive(true);
        }
        PauseSounds();
    }

    public void PauseSounds()
    {
        PlayerMovementManager.EngineSound?.Pause(ispaused);
        // The call that announced a pursuer is a siren too.
        Toggle(PursuerCall);
        if (ObjectPooler == null) return;
        var enemies = ObjectPooler.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var o = enemies[i];
            var enemy = o.GetComponent<EnemyMovement>();
            if (enemy != null)
            {
                Toggle(enemy.sirens);
                continue;
            }
            var special = o.GetComponent<SpecialMovement>();
            if (special != null) Toggle(special.sirens);
        }
    }

    private void Toggle(AudioSource? sirens)
    {
        if (sirens == null) return;
        if (ispaused) sirens.Pause();
        else sirens.UnPause();
    }
}
