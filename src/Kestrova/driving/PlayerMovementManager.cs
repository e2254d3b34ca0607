using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scene;
using Kestrova.Platform.UI;
using Kestrova.Progression;

namespace Kestrova.Driving;

/// <summary>
/// Connects the play screen's turn and boost controls to the current car: held flags become one steering
/// command and one boost step per fixed step; the boost left shows as the opacity of a red indicator.
/// </summary>
public sealed class PlayerMovementManager : Component, IFixedStep, IAppPaused
{
    public SceneObject player = null!;
    public UiButton? TurnRightButton;
    public UiButton? TurnLeftButton;
    public UiImage BoostImage = null!;
    public PlayerMovement PlayerMovement = null!;
    public EngineSound EngineSound = null!;
    public bool isturningright;
    public bool isturningleft;
    public bool isboosting;
    /// <summary>Where each step's controls are recorded, or played from when a tape is played again.</summary>
    public IStepInputTape? Tape;

    public void RightDown() => isturningright = true;
    public void RightUp() => isturningright = false;
    public void LeftDown() => isturningleft = true;
    public void LeftUp() => isturningleft = false;
    public void BoostDown() => isboosting = true;
    public void BoostUp() => isboosting = false;

    protected override void FirstEnabled()
    {
        var selector = Owner.GetComponent<New_CarSelector>()!;
        GetPlayer(selector.selected);
    }

    public void GetPlayer(SceneObject playergO)
    {
        player = playergO;
        PlayerMovement = playergO.GetComponent<PlayerMovement>()!;
        EngineSound = playergO.GetComponent<EngineSound>()!;
    }

    public void FixedStep()
    {
        if (PlayerMovement == null) return;
        // The one place a step reads the controls: whatever device or driver set them, the tape sees it here.
        var held = StepInput.Of(isturningright, isturningleft, isboosting);
        if (Tape != null) held = Tape.Step(held);
        if (held.Right) PlayerMovement.TurnRight();
        else if (held.Left) PlayerMovement.TurnLeft();
        else PlayerMovement.Straight();

        if (held.Boost)
        {
            PlayerMovement.Boost();
            if (PlayerMovement.boostqty <= 0)
            {
                BoostImage.Owner.SetActive(false);
            }
            else
            {
                int alpha = (int)MathF.Floor(PlayerMovement.boostqty / PlayerMovement.startingboostqty * 255f);
                BoostImage.Color = new Color32(255, 0, 0, (byte)Math.Clamp(alpha, 0, 255));
            }
        }
        else
        {
            PlayerMovement.boostmult = 1f;
        }
    }

    public void ResetPlayer()
    {
        if (PlayerMovement.startingboostqty <= 0)
        {
            BoostImage.Owner.SetActive(false);
        }
        else
        {
            BoostImage.Owner.SetActive(true);
            BoostImage.Color = new Color32(255, 0, 0, 255);
        }
        PlayerMovement.boostqty = PlayerMovement.startingboostqty;
        PlayerMovement.sparks?.Owner.SetActive(false);
        EngineSound?.Reset();
    }

    public void AppPaused(bool paused)
    {
        if (!paused) return;
        isturningright = false;
        isturningleft = false;
    }
}
