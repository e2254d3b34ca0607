using Kestrova.Flow;
using Kestrova.Input;
using Kestrova.Platform.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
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
    /// <summary>Where each step's controls are recorded, or played from when a tape is played again.</summary>
    public IStepInputTape? Tape;

    /// <summary>The controls the last fixed step drove the car with (after the tape, when one plays).</summary>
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
    private StepInput ReadInput() => StepInput.Of(isturningright, isturningleft, isboosting);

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
        // Whatever device or driver holds the actions, the tape sees the step's controls here.
        var held = ReadInput();
        if (Tape != null) held = Tape.Step(held);
        LastInput = held;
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
        // Keys held as the window lost the focus may never be seen going up: they count again when pressed again.
        Actions.Forget((int)PlayerAction.SteerLeft);
        Actions.Forget((int)PlayerAction.SteerRight);
    }
}
