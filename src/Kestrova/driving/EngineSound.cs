using Kestrova.Platform.Audio;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Scenes;

namespace Kestrova.Driving;

/// <summary>
/// The car's looping engine sound: its pitch rises with speed; an electric engine also grows louder with
/// speed, a combustion engine plays at full volume. A crash fades it out over a few frames; a reset brings
/// it back; the pause stops it and starts it again from the top.
/// </summary>
public sealed class EngineSound : Component, IFrame
{
    public const string DecreaseVolumeRoutine = "DecreaseVolume";
    public const float FadeStep = 0.05f;
    /// <summary>Pitch lost per count of the drift counter: the engine sags a little while the tyres scrub.</summary>
    public const float DriftPitchDrop = 0.01f;

    public AudioSource MyEngine = null!;
    public float startingpitch = 1f;
    public RigidBody myrb = null!;
    public PlayerMovement PlayerMovement = null!;
    public int decreasepitch;
    public bool iselectric;

    private bool found;

    protected override void FirstEnabled()
    {
        FindParts();
        MyEngine.Volume = iselectric ? 0f : 1f;
    }

    private void FindParts()
    {
        if (found) return;
        found = true;
        PlayerMovement = Owner.GetComponent<PlayerMovement>()!;
        myrb = Owner.GetComponent<RigidBody>()!;
        // The car carries its crash sound too; the engine is the looping one.
        var comps = Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AudioSource { Loop: true } loop)
            {
                MyEngine = loop;
                break;
            }
        }
        MyEngine ??= Owner.GetComponent<AudioSource>()!;
        startingpitch = MyEngine.Pitch;
    }

    public void Frame()
    {
        if (PlayerMovement.pressedleft || PlayerMovement.pressedright)
        {
            if (decreasepitch > 9) decreasepitch -= 1;
            else decreasepitch += 1;
        }
        else if (decreasepitch >= 1)
        {
            decreasepitch -= 1;
        }

        float speed = myrb.Speed;
        float drop = decreasepitch * DriftPitchDrop;
        if (iselectric)
        {
            MyEngine.Volume = speed / 15f;
            MyEngine.Pitch = startingpitch + speed / 24f - 0.6f - drop;
        }
        else
        {
            MyEngine.Pitch = startingpitch + speed / 25f - drop;
        }
    }

    public void Crashed() => StartRoutine(DecreaseVolume(), DecreaseVolumeRoutine);

    private IEnumerator<Wait> DecreaseVolume()
    {
        while (MyEngine.Volume > 0)
        {
            MyEngine.Volume -= FadeStep;
            yield return Wait.NextFrame;
        }
        yield return Wait.NextFrame;
    }

    public void Reset()
    {
        FindParts();
        StopRoutines(DecreaseVolumeRoutine);
        MyEngine.Volume = 1f;
        MyEngine.Pitch = startingpitch;
    }

    public void Pause(bool ispaused)
    {
        FindParts();
        if (ispaused) MyEngine.Pause();
        // Play starts the loop again from its beginning, as the resume should.
        else MyEngine.Play();
    }
}
