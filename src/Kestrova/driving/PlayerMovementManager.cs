using Kestrova.Flow;
using Kestrova.Platform.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scene;
using Kestrova.Platform.UI;
using Kestrova.Presentation;
using Kestrova.Progression;

namespace Kestrova.Driving;

/// <summary>
/// Drives the current car from the actions: at each fixed step the held steer and boost actions (whatever
/// holds them: keys, the gamepad, the on-screen turn and boost buttons) become one steering command and one
/// boost step; the boost left shows as the opacity of a red indicator.
/// </summary>
public sealed class PlayerMovementManager : Component, IFixedStep, IAppPaused
{
    public SceneObject player = null!;
    public UiButton? TurnRightButton;
    public UiButton? TurnLeftButton;
    public UiImage BoostImage = null!;
    public PlayerMovement PlayerMovement = null!;
    public EngineSound EngineSound = null!;
    public ActionMap Actions = null!;

    /// <summary>What one fixed step gave the car: the steer and boost actions as they were held then.</summary>
    public readonly record struct StepInput(bool Left, bool Right, bool Boost);

    /// <summary>The input the last fixed step drove the car with (what a run tape records).</summary>
    public StepInput LastInput { get; private set; }

    // Held right now, during a run: a key held in the garage steers nothing, nor one held through a pause (a
    // boost held into a pause stays held: it only counts again once the run goes on).
    public bool isturningright => Steering && Actions.IsHeld((int)PlayerAction.SteerRight);
    public bool isturningleft => Steering && Actions.IsHeld((int)PlayerAction.SteerLeft);
    public bool isboosting => Driving && Actions.IsHeld((int)PlayerAction.Boost);

    private bool Driving => PlayerMovement?.New_GameState?.currentstate == State.Playing;
    private bool Steering => Driving && Time.TimeScale > 0f;

    // The on-screen controls (and tests) hold the actions as a key would.
    public void RightDown() => Actions.Hold((int)PlayerAction.SteerRight);
    public void RightUp() => Actions.LetGo((int)PlayerAction.SteerRight);
    public void LeftDown() => Actions.Hold((int)PlayerAction.SteerLeft);
    public void LeftUp() => Actions.LetGo((int)PlayerAction.SteerLeft);
    public void BoostDown() => Actions.Hold((int)PlayerAction.Boost);
    public void BoostUp() => Actions.LetGo((int)PlayerAction.Boost);

    /// <summary>
    /// Lets go of what the on-screen controls held (a run starts or ends); keys still down keep steering, so a
    /// D held while the run starts turns the car at once.
    /// </summary>
    public void LetGo()
    {
        LetGoOfSteering();
        Actions.LetGo((int)PlayerAction.Boost);
    }

    /// <summary>The pause drops the on-screen turns (a turn button shown again after it hears its press again).</summary>
    public void LetGoOfSteering()
    {
        Actions.LetGo((int)PlayerAction.SteerLeft);
        Actions.LetGo((int)PlayerAction.SteerRight);
    }

    /// <summary>
    /// The one place the car's input for a step is read: the steer and boost actions' held state, as the
    /// action map has it at the start of the step.
    /// </summary>
    private StepInput ReadInput() => new(isturningleft, isturningright, isboosting);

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
        var input = LastInput = ReadInput();
        if (input.Right) PlayerMovement.TurnRight();
        else if (input.Left) PlayerMovement.TurnLeft();
        else PlayerMovement.Straight();

        if (input.Boost)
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
        // Keys held as the window lost the focus may never be seen going up: they count again when pressed again.
        Actions.Forget((int)PlayerAction.SteerLeft);
        Actions.Forget((int)PlayerAction.SteerRight);
    }
}
