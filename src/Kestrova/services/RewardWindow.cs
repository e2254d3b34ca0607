using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using Kestrova.Setup;

namespace Kestrova.Services;

/// <summary>
/// The daily reward window: the gift and the title over the rule of the ladder, the seven days' cards in a
/// row, and at the bottom the time to the next reward over CLAIM (which shows only when a reward is due).
/// <see cref="TimeManager"/> fills it in.
/// </summary>
public static class RewardWindow
{
    public static readonly Vector2 WindowSize = new(1380, 640);
    public static readonly Vector2 CardSize = new(164, 200);
    public static readonly Vector2 ClaimSize = new(420, 110);
    public const float CardGap = 16f;
    public const float ClaimBottom = 60f;

    public sealed record Parts(UiText[] DayTitles, UiButton Claim, UiText TimeRemaining);

    public static Parts Build(UiKit ui, SceneObject panel, IReadOnlyList<int> rewards)
    {
        var theme = ui.Theme;
        var top = ui.Pinned(panel, "RewardHeader", Anchors.Top, new UiPadding(0, 0, 50, 0), LayoutDirection.Column, 5, LayoutAlign.Center,
            1300);
        var heading = ui.Row(top.Owner, "RewardHeading", 90, 20, LayoutAlign.Start).Owner;
        ui.Image(heading, "RewardIcon", Anchors.Center, Vector2.Zero, new Vector2(80, 80), "icon_gift", theme.Accent);
        ui.Label(heading, "RewardTitle", new Vector2(580, 90), "DAILY REWARDS", theme.Fonts.Title, theme.Accent, TextAlign.Center);
        ui.Label(top.Owner, "RewardHint", new Vector2(1300, 44),
            "Come back every day: each day in a row pays more. Miss two days and the ladder starts again.", theme.Fonts.Label, theme.TextDim,
            TextAlign.Center);
        var days = ui.Row(top.Owner, "RewardDays", CardSize.Y, CardGap).Owner;
        var titles = new UiText[rewards.Count];
        for (int i = 0; i < rewards.Count; i++)
        {
            var card = ui.Panel(days, "Step " + (i + 1), Anchors.Center, Vector2.Zero, CardSize, theme.Card, 0.18f).Owner;
            card.AddComponent(new UiLayout { FitContent = false, Spacing = 8, Padding = new UiPadding(0, 0, 16, 18) });
            titles[i] = ui.Label(card, "StepTitle", new Vector2(156, 44), "DAY " + (i + 1), theme.Fonts.Text, theme.Text, TextAlign.Center);
            ui.Image(card, "StepCoin", Anchors.Center, Vector2.Zero, new Vector2(56, 56), "icon_coin", theme.Accent);
            ui.Label(card, "StepAmount", new Vector2(156, 50), "+" + rewards[i], theme.Fonts.Medium, theme.Accent, TextAlign.Center);
        }

        // Each pinned on its own: the window shows one or the other, and neither moves when the other goes.
        var claim = ui.Button(panel, "ClaimReward", Anchors.Bottom, new UiPadding(0, 0, 0, ClaimBottom).Inset(Anchors.Bottom), ClaimSize,
            theme.Go, "icon_coin", "CLAIM", theme.Fonts.Heading, null, PlayerAction.Confirm);
        var remaining = ui.Text(panel, "TimeRemaining", Anchors.Bottom,
            new UiPadding(0, 0, 0, ClaimBottom + ClaimSize.Y + 15).Inset(Anchors.Bottom), new Vector2(900, 50), "", theme.Fonts.Body, theme.Text);
        claim.Owner.SetActive(false);
        top.Arrange();
        return new Parts(titles, claim, remaining);
    }
}
