using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.Flow;

/// <summary>
/// One UI group per screen (menu, play, lost) and the short cross-fade between them: the outgoing screen
/// fades out while it grows, the incoming one fades in while it shrinks to its normal size.
/// </summary>
public sealed class New_UIController : Component
{
    public const float FadeSeconds = 0.15f;

    public SceneObject Menu_UI = null!;
    public SceneObject Play_UI = null!;
    public SceneObject Lost_UI = null!;
    public UiGroup MenuGroup = null!;
    public UiGroup PlayGroup = null!;
    public UiGroup LostGroup = null!;
    public UiGroup[] groups = null!;
    public SceneObject[] objects = null!;

    // Only one fade runs at a time: two fades in flight would each end by hiding their own outgoing screen,
    // and a quick pause-and-menu or a restart right after a crash could leave no screen at all.
    private RoutineHandle fade;

    protected override void Created()
    {
        groups = new UiGroup[3];
        objects = new SceneObject[3];
    }

    protected override void FirstEnabled()
    {
        MenuGroup = Menu_UI.GetComponent<UiGroup>()!;
        PlayGroup = Play_UI.GetComponent<UiGroup>()!;
        LostGroup = Lost_UI.GetComponent<UiGroup>()!;
        groups[0] = MenuGroup;
        groups[1] = PlayGroup;
        groups[2] = LostGroup;
        objects[0] = Menu_UI;
        objects[1] = Play_UI;
        objects[2] = Lost_UI;
        Menu_UI.SetActive(true);
        Play_UI.SetActive(false);
        Lost_UI.SetActive(false);
    }

    public void UpdateUI(State changedFrom, State changedTo)
    {
        // A new fade supersedes a running one; the screen the old one was leaving is put away at once.
        fade.Stop();
        for (int i = 0; i < objects.Length; i++)
        {
            if (i == (int)changedFrom || i == (int)changedTo || objects[i] == null) continue;
            if (!objects[i].ActiveSelf) continue;
            groups[i].Interactable = false;
            objects[i].SetActive(false);
            objects[i].Transform.Scale = 1f;
        }
        fade = StartRoutine(Fade(groups[(int)changedFrom], groups[(int)changedTo], objects[(int)changedFrom],
            objects[(int)changedTo]), "Fade");
    }

    /// <summary>Whether a fade is under way.</summary>
    public bool IsFading => fade.IsRunning;

    private IEnumerator<Wait> Fade(UiGroup from, UiGroup to, SceneObject fromGO, SceneObject toGO)
    {
        toGO.SetActive(true);
        from.Interactable = false;
        to.Interactable = true;
        float starttime = Time.Time;
        while (true)
        {
            float t = Math.Clamp((Time.Time - starttime) / FadeSeconds, 0f, 1f);
            from.Opacity = 1f - t;
            fromGO.Transform.Scale = 1f + t;
            toGO.Transform.Scale = 2f - t;
            to.Opacity = t;
            if (t >= 1f)
            {
                if (fromGO != toGO) fromGO.SetActive(false);
                yield break;
            }
            yield return Wait.EndOfFrame;
        }
    }
}
