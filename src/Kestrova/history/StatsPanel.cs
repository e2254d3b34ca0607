using System.Globalization;
using System.Numerics;
using Kestrova.Flow;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.Scenes;
using Kestrova.Platform.UI;

namespace Kestrova.History;

/// <summary>
/// The menu's "stats" window: a chart of the last runs' times (one bar per run in its car's colour, a dot
/// on top as the car's marker, the best time as a line across) and the all-time totals under it. The chart
/// is plain panels laid out on the canvas, so it scales with the window like the rest of the UI; it is laid
/// out afresh only when the window opens or the history changes while it is open.
/// </summary>
public sealed class StatsPanel : Component, IFrame
{
    public const int Bars = 100;
    public const int GridLines = 6;

    public RunHistory RunHistory = null!;
    public Timer Timer = null!;
    public New_GameState New_GameState = null!;
    /// <summary>Called with true when the window opens and false when it closes (the modal gate).</summary>
    public Action<SceneObject, bool>? Opened;
    public SceneObject Root = null!;
    /// <summary>The plot area; bars stand on its bottom edge.</summary>
    public UiRect Plot = null!;
    public UiRect[] BarRects = [];
    public UiImage[] BarImages = [];
    public UiRect[] MarkRects = [];
    public UiImage[] MarkImages = [];
    public UiRect BestLine = null!;
    public UiText BestLabel = null!;
    public UiRect[] GridRects = [];
    public UiText[] GridLabels = [];
    public UiText Empty = null!;
    public UiText Caption = null!;
    /// <summary>Runs, time driven, stars, dodges, pursuers wrecked, points earned.</summary>
    public UiText[] Totals = [];
    public Color32[] CarColors = [];

    private int shownVersion = -1;

    public bool IsOpen => Root.ActiveSelf;

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (IsOpen || New_GameState.currentstate != State.Menu) return;
        Root.SetActive(true);
        Opened?.Invoke(Root, true);
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        Root.SetActive(false);
        Opened?.Invoke(Root, false);
    }

    public void Frame()
    {
        if (IsOpen && (shownVersion != RunHistory.Version || New_GameState.currentstate != State.Menu))
        {
            if (New_GameState.currentstate != State.Menu) Close();
            else Refresh();
        }
    }

    /// <summary>The chart's top value: a little above the longest run or the best time, in whole steps of a readable size.</summary>
    public static float Scale(float longest) => Scale(longest, out _);

    /// <summary>The chart's top value and the step between its grid lines (at most six lines).</summary>
    public static float Scale(float longest, out float step)
    {
        float top = MathF.Max(longest * 1.1f, 10f);
        step = top <= 40 ? 10 : top <= 120 ? 30 : top <= 300 ? 60 : top <= 1200 ? 300 : top <= 3600 ? 600 : 3600;
        while (top / step > GridLines) step *= 2;
        return MathF.Ceiling(top / step) * step;
    }

    public static string Clock(double seconds)
    {
        long s = (long)Math.Max(0, Math.Floor(seconds));
        return s >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    public void Refresh()
    {
        shownVersion = RunHistory.Version;
        var runs = RunHistory.Entries;
        int n = Math.Min(Bars, runs.Count);
        int first = runs.Count - n;
        // The save keeps the best in whole seconds; the history knows the fraction.
        float best = Timer.BestTime;
        for (int i = 0; i < runs.Count; i++)
            if ((int)runs[i].Time == (int)best) best = MathF.Max(best, runs[i].Time);
        float longest = best;
        for (int i = first; i < runs.Count; i++) longest = MathF.Max(longest, runs[i].Time);
        float top = Scale(longest, out float step);
        var size = Plot.Size;
        float slot = size.X / Bars;

        for (int i = 0; i < Bars; i++)
        {
            bool on = i < n;
            BarRects[i].Owner.SetActive(on);
            MarkRects[i].Owner.SetActive(on);
            if (!on) continue;
            var run = runs[first + i];
            float h = MathF.Max(3f, size.Y * Math.Clamp(run.Time / top, 0f, 1f));
            float x = slot * i + slot * 0.5f;
            BarRects[i].AnchoredPosition = new Vector2(x, 0);
            BarRects[i].Size = new Vector2(MathF.Max(2f, slot * 0.72f), h);
            var color = CarColors.Length == 0 ? Color32.White : CarColors[Math.Clamp(run.Car, 0, CarColors.Length - 1)];
            BarImages[i].Color = color.WithAlpha(150);
            float dot = MathF.Min(MathF.Max(slot * 0.95f, 8f), 18f);
            MarkRects[i].AnchoredPosition = new Vector2(x, h);
            MarkRects[i].Size = new Vector2(dot, dot);
            MarkImages[i].Color = color;
        }

        for (int g = 0; g < GridRects.Length; g++)
        {
            float v = step * (g + 1);
            bool on = v <= top + 0.01f;
            GridRects[g].Owner.SetActive(on);
            if (!on) continue;
            GridRects[g].AnchoredPosition = new Vector2(0, size.Y * v / top);
            GridLabels[g].Text = Clock(v);
        }

        bool showBest = best > 0;
        BestLine.Owner.SetActive(showBest);
        if (showBest)
        {
            float y = size.Y * Math.Clamp(best / top, 0f, 1f);
            BestLine.AnchoredPosition = new Vector2(0, y);
            BestLabel.Text = "BEST " + Clock(best);
        }

        Empty.Owner.SetActive(n == 0);
        Caption.Text = n == 0 ? "" : n == 1 ? "your last run" : $"your last {n} runs, oldest on the left";

        var t = RunHistory.Totals;
        SetTotal(0, t.Runs.ToString("N0", CultureInfo.InvariantCulture));
        SetTotal(1, Clock(t.Time));
        SetTotal(2, t.Stars.ToString("N0", CultureInfo.InvariantCulture));
        SetTotal(3, t.Dodges.ToString("N0", CultureInfo.InvariantCulture));
        SetTotal(4, t.Wrecked.ToString("N0", CultureInfo.InvariantCulture));
        SetTotal(5, t.Points.ToString("N0", CultureInfo.InvariantCulture));
    }

    private void SetTotal(int i, string value)
    {
        if (i < Totals.Length) Totals[i].Text = value;
    }
}
