/*
 * Drives the garage from one index, currentselected, which picks the same car in the parallel
 * arrays of clones, prices, ownership and challenge thresholds. BuildCars has to run first, since
 * it fills the clones that the steps switch on and off and that StarsManager reads through
 * selected. An arrow press swaps the active clone and goes through AfterStep, while a purchase
 * changes Bought and the wallet. Both paths end in CheckBought, which works out the buttons afresh
 * from the current state and raises Refreshed.
 */
using Kestrova.Driving;
using Kestrova.Flow;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Services;

namespace Kestrova.Progression;

/// <summary>
/// The garage: steps through the eight cars, shows each one's stats and price, buys cars with points, and
/// lets a run start only with an owned car. The car shown is the car the next run uses.
/// </summary>
public sealed class New_CarSelector : Component
{
    public const int carssize = 8;

    public New_GameState New_GameState = null!;
    public SkidMarks SkidMarks = null!;
    public PlayerMovement? playerMovement;
    public PointsManager PointsManager = null!;
    public CarStatsManager CarStatsManager = null!;
    public ChallengesManager ChallengesManager = null!;
    public ObjectTemplate[] AllCars = new ObjectTemplate[carssize];
    public SceneObject[] CloneCars = new SceneObject[carssize];
    public bool[] Bought = new bool[carssize];
    /// <summary>
    /// Completed challenges needed before the car of the same index can be bought; the number also
    /// appears in the blocked text.
    /// </summary>
    public int[] ChallengeBlock = new int[carssize];
    public UiButton Right_Selector = null!;
    public UiButton Left_Selector = null!;
    public UiImage Right_Selector_Image = null!;
    public UiImage Left_Selector_Image = null!;
    /// <summary>
    /// The clone at currentselected. StarsManager takes its RigidBody from here when enabled, and
    /// the replay finds the player's car by comparing against it, so it must change together with
    /// the index.
    /// </summary>
    public SceneObject selected = null!;
    public SceneObject playerspawn = null!;
    public UiButton PlayButton = null!;
    public UiButton BuyButton = null!;
    public UiButton BlockedButton = null!;
    public UiText Price = null!;
    public UiText BlockedText = null!;
    public int currentselected;
    public int[] prices = new int[carssize];
    public AudioSource audiosource = null!;
    public AudioClip? changecarsound;
    public AudioClip? cantbuycarsound;
    public AudioClip? boughtsound;

    /// <summary>Raised after every refresh, so the garage's read-outs (name, stats) follow the car shown.</summary>
    public event Action? Refreshed;

    /// <summary>Raised when BUY is pressed with too few points in the wallet.</summary>
    public event Action? BuyRefused;

    /// <summary>Raised when a car is bought, with its index and price.</summary>
    public event Action<int, int>? CarBought;

    protected override void FirstEnabled() => BuildCars();

    /// <summary>Makes one copy of every car at the spawn point; the scene may call it early, before other start-up hooks need the cars.</summary>
    public void BuildCars()
    {
        // A filled first slot means the cars exist, so the start-up hook does nothing after an
        // early call.
        if (CloneCars[0] != null) return;
        var pose = playerspawn.Transform;
        for (int i = 0; i < AllCars.Length; i++)
        {
            var copy = AllCars[i].Instantiate(Scene, pose.Position, pose.Rotation);
            var pm = copy.GetComponent<PlayerMovement>()!;
            // The copies stand in the garage with their driving switched off; nothing in this
            // class turns it on.
            pm.IsEnabled = false;
            pm.New_GameState = New_GameState;
            pm.SkidMarks = SkidMarks;
            CloneCars[i] = copy;
            playerMovement = pm;
        }
        selected = CloneCars[currentselected];
        // The first car is owned whatever its price. This is set before CheckBought so that the
        // first refresh already counts it.
        Bought[0] = true;
        CheckBought();
    }

    public void CheckBought()
    {
        int i = currentselected;
        Price.Text = prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool owned = Bought[i];
        // Exactly one of the three buttons ends up active. For an unowned car with a threshold of
        // 3, two completed challenges show the blocked button and three show BUY.
        bool forSale = !owned && ChallengesManager.completed >= ChallengeBlock[i];
        PlayButton.Owner.SetActive(owned);
        BuyButton.Owner.SetActive(forSale);
        BlockedButton.Owner.SetActive(!owned && !forSale);
        if (!owned && !forSale)
            BlockedText.Text = "Complete challenge #" + ChallengeBlock[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool all = true;
        foreach (bool b in Bought) all &= b;
        if (all) New_GameState.PlayGamesController.UpdateAchievement(GameServiceIds.achievement_buy_all_cars, 100);
        // Raised last, so handlers find the price and buttons already matching the car.
        Refreshed?.Invoke();
    }

    public void ChangeCarRight()
    {
        PlaySound(changecarsound, 1f);
        int last = CloneCars.Length - 1;
        if (currentselected < last)
        {
            CloneCars[currentselected].SetActive(false);
            currentselected++;
            CloneCars[currentselected].SetActive(true);
            // The arrows change only on the steps that reach or leave an end: with eight cars, 6
            // to 7 hides the right one and 0 to 1 brings back the left. A press at the end moves
            // nothing but still plays the sound and refreshes.
            if (currentselected == last)
            {
                Right_Selector.Owner.SetActive(false);
                Right_Selector_Image.IsEnabled = false;
            }
            if (currentselected == 1)
            {
                Left_Selector.Owner.SetActive(true);
                Left_Selector_Image.IsEnabled = true;
            }
        }
        AfterStep();
    }

    public void ChangeCarLeft()
    {
        PlaySound(changecarsound, 1f);
        if (currentselected > 0)
        {
            CloneCars[currentselected].SetActive(false);
            currentselected--;
            CloneCars[currentselected].SetActive(true);
            // Length - 2 is the index just after leaving the last car, 6 of 0 to 7, where a step
            // right becomes possible again.
            if (currentselected == CloneCars.Length - 2)
            {
                Right_Selector.Owner.SetActive(true);
                Right_Selector_Image.IsEnabled = true;
            }
            if (currentselected == 0)
            {
                Left_Selector.Owner.SetActive(false);
                Left_Selector_Image.IsEnabled = false;
            }
        }
        AfterStep();
    }

    private void AfterStep()
    {
        CarStatsManager.UpdateStats(currentselected);
        selected = CloneCars[currentselected];
        // Comes after selected is set, because it raises Refreshed and handlers may read the new
        // car.
        CheckBought();
    }

    public void BuyPressed()
    {
        int i = currentselected;
        // Only the points are tested here; ownership and the challenge threshold are settled by
        // CheckBought, which shows BUY only for a car on sale. A wallet equal to the price is
        // enough.
        if (PointsManager.totalpoints < prices[i])
        {
            PlaySound(cantbuycarsound, 1f);
            BuyRefused?.Invoke();
        }
        else
        {
            Bought[i] = true;
            // The price goes in as a negative change, so the wallet's own path updates the total
            // and floats the loss: 500 points less a price of 300 leaves 200.
            PointsManager.UpdateTotalPointsOutside(-prices[i]);
            // Saving waits until both the car and the payment are recorded, so neither is saved
            // without the other.
            New_GameState.Save(false, inBackground: true);
            PlaySound(boughtsound, 1f);
            // Handlers run before the refresh below: the car is already owned and paid for, but
            // the buttons still show it for sale.
            CarBought?.Invoke(i, prices[i]);
            if (i == 5) New_GameState.PlayGamesController.UpdateAchievement(GameServiceIds.achievement_go_electric, 100);
        }
        CheckBought();
    }

    public void BlockedPressed() => PlaySound(cantbuycarsound, 1f);

    public void PlaySound(AudioClip? clip, float volume)
    {
        // The garage's sounds share this one source, so each call replaces its clip and volume.
        audiosource.Volume = volume;
        audiosource.Clip = clip;
        audiosource.Play();
    }
}
