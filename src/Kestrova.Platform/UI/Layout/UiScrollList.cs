using Kestrova.Platform.Scenes;

namespace Kestrova.Platform.UI.Layout;

/// <summary>
/// A long list in a fixed height: of its object's children it shows those that fit from <see cref="First"/>
/// on and hides the rest, and its column (a <see cref="UiLayout"/> on the same object) places what is shown.
/// The list owns its children's shown state. The keyboard focus scrolls it: a control in a hidden row is
/// brought into view before it takes the focus, and the mouse wheel over the list scrolls it a row a notch.
/// </summary>
public sealed class UiScrollList : Component
{
    public int First { get; private set; }

    /// <summary>How many rows the last refresh showed.</summary>
    public int Shown { get; private set; }

    public int Count => Owner.Children.Count;

    public bool CanScrollUp => First > 0;
    public bool CanScrollDown => First + Shown < Count;

    protected override void Enabled()
    {
        Scene.Ui.AddScrollList(this);
        Refresh();
    }

    protected override void Disabled() => Scene.Ui.RemoveScrollList(this);

    /// <summary>Moves the view by whole rows (positive: down the list), never past either end.</summary>
    public void ScrollBy(int rows)
    {
        First = Math.Clamp(First + rows, 0, LastFirst());
        Refresh();
    }

    /// <summary>Scrolls just far enough that the row holding <paramref name="item"/> is shown.</summary>
    public void Reveal(SceneObject item)
    {
        int row = RowOf(item);
        if (row < 0) return;
        if (row < First) First = row;
        else
            while (row >= First + Fits(First) && First < row) First++;
        Refresh();
    }

    /// <summary>
    /// Brings <paramref name="item"/> into view when it sits in a hidden row of a list; true when it is shown
    /// and enabled afterwards. The navigator asks before it steps the focus onto a control.
    /// </summary>
    public static bool TryReveal(UiButton item)
    {
        if (item.IsActiveAndEnabled) return true;
        for (var o = item.Owner; o.Parent != null; o = o.Parent)
        {
            if (o.Parent.GetComponent<UiScrollList>() is { IsActiveAndEnabled: true } list)
            {
                list.Reveal(o);
                return item.IsActiveAndEnabled;
            }
        }
        return false;
    }

    private int RowOf(SceneObject item)
    {
        for (var o = item; o.Parent != null; o = o.Parent)
            if (o.Parent == Owner)
            {
                var children = Owner.Children;
                for (int i = 0; i < children.Count; i++)
                    if (children[i] == o) return i;
            }
        return -1;
    }

    /// <summary>Shows the rows that fit from <see cref="First"/> on, hides the others and lays out the shown.</summary>
    public void Refresh()
    {
        First = Math.Clamp(First, 0, LastFirst());
        int fits = Fits(First);
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++) children[i].SetActive(i >= First && i < First + fits);
        Shown = fits;
        Owner.GetComponent<UiLayout>()?.Arrange();
    }

    // The first row from which the end of the list fills the view.
    private int LastFirst()
    {
        int last = Count - 1;
        while (last > 0 && Fits(last - 1) >= Count - (last - 1)) last--;
        return Math.Max(0, last);
    }

    // How many rows from `from` fit the view's height; at least one, so a list is never empty.
    private int Fits(int from)
    {
        var own = Owner.GetComponent<UiRect>();
        var layout = Owner.GetComponent<UiLayout>();
        if (own == null) return Count - from;
        float room = own.Size.Y - (layout == null ? 0f : layout.Padding.Top + layout.Padding.Bottom);
        float spacing = layout?.Spacing ?? 0f;
        float used = 0f;
        int n = 0;
        var children = Owner.Children;
        for (int i = from; i < children.Count; i++)
        {
            float h = children[i].GetComponent<UiRect>()?.Size.Y ?? 0f;
            float next = used + (n > 0 ? spacing : 0f) + h;
            if (n > 0 && next > room + 0.01f) break;
            used = next;
            n++;
        }
        return n;
    }
}
