using System.Numerics;
using Kestrova.Input;
using Kestrova.Platform.Rendering;
using Kestrova.Platform.UI;
using Kestrova.Platform.UI.Layout;
using SceneGraph = Kestrova.Platform.Scenes;

namespace Kestrova.Setup;

// Parts that a layout places: only their sizes are given here, and where a block is pinned to its parent's edge.
public sealed partial class UiKit
{
    /// <summary>A column or row pinned to an anchor of its parent, kept <paramref name="inset"/> inside the parent's edges.</summary>
    public UiLayout Pinned(SceneGraph.SceneObject parent, string name, Vector2 anchor, UiPadding inset, LayoutDirection direction,
        float spacing, LayoutAlign align = LayoutAlign.Start, float crossSize = 0f)
    {
        var size = direction == LayoutDirection.Column ? new Vector2(crossSize, 0) : new Vector2(0, crossSize);
        var o = Node(parent, name, anchor, inset.Inset(anchor), size, anchor);
        return o.AddComponent(new UiLayout { Direction = direction, Spacing = spacing, Align = align });
    }

    /// <summary>A row inside a layout: its height is given, its width follows what it holds.</summary>
    public UiLayout Row(SceneGraph.SceneObject parent, string name, float height, float spacing, LayoutAlign align = LayoutAlign.Center,
        bool active = true)
    {
        var o = Node(parent, name, Anchors.Center, Vector2.Zero, new Vector2(0, height), active: active);
        return o.AddComponent(new UiLayout { Direction = LayoutDirection.Row, Spacing = spacing, Align = align });
    }

    /// <summary>A column inside a layout: its width is given, its height follows what it holds.</summary>
    public UiLayout Stack(SceneGraph.SceneObject parent, string name, float width, float spacing, LayoutAlign align = LayoutAlign.Start)
    {
        var o = Node(parent, name, Anchors.Center, Vector2.Zero, new Vector2(width, 0));
        return o.AddComponent(new UiLayout { Direction = LayoutDirection.Column, Spacing = spacing, Align = align });
    }

    /// <summary>A text a layout places.</summary>
    public UiText Label(SceneGraph.SceneObject parent, string name, Vector2 size, string text, float fontSize, Color32? color = null,
        TextAlign align = TextAlign.Left) => Text(parent, name, Anchors.Center, Vector2.Zero, size, text, fontSize, color, align);

    /// <summary>A settings row's caption, named after its text.</summary>
    public UiText RowLabel(SceneGraph.SceneObject row, float width, string text) =>
        Label(row, text + " Label", new Vector2(width, Theme.RowHeight), text, Theme.RowFont, Theme.Text);

    /// <summary>A small pill-shaped button of a settings row.</summary>
    public UiButton Control(SceneGraph.SceneObject row, string name, float width, string label, Color32 color, float? fontSize = null,
        string? icon = null)
    {
        var b = Button(row, name, Anchors.Center, Vector2.Zero, new Vector2(width, Theme.ControlHeight), color, icon, label,
            fontSize ?? Theme.ControlFont);
        b.Owner.GetComponent<UiImage>()!.Roundness = 0.5f;
        return b;
    }

    /// <summary>The label of a button made with one.</summary>
    public static UiText LabelOf(UiButton b) => b.Owner.FindChild(b.Owner.Name + " Label")!.GetComponent<UiText>()!;

    /// <summary>An ON/OFF control shows its state in words and colour.</summary>
    public void ShowSwitch(UiButton b, bool on)
    {
        LabelOf(b).Text = on ? "ON" : "OFF";
        b.Owner.GetComponent<UiImage>()!.Color = on ? Theme.Go : Theme.Off;
    }

    /// <summary>
    /// A dialog: a dimmed screen that holds the input, a panel in the middle with its title at the top, and the
    /// navigator its controls join. Returns the panel; the root is what shows and hides.
    /// </summary>
    public SceneGraph.SceneObject Dialog(SceneGraph.SceneObject dialogs, string name, Vector2 size, string title, out UiNavigator nav,
        out SceneGraph.SceneObject root)
    {
        root = Fill(dialogs, name, active: false);
        root.AddComponent(new UiImage { Color = Theme.Backdrop });
        root.AddComponent(new UiModal());
        nav = root.AddComponent(new UiNavigator());
        var panel = Panel(root, name + " Panel", Anchors.Center, Vector2.Zero, size, Theme.Window, 0.08f).Owner;
        var image = panel.GetComponent<UiImage>()!;
        image.Outline = 3f;
        image.OutlineColor = Theme.Hairline;
        Text(panel, name + " Title", Anchors.Top, new UiPadding(0, 0, Theme.DialogTitleTop, 0).Inset(Anchors.Top),
            new Vector2(size.X - 80, Theme.DialogTitleHeight), title, Theme.DialogTitleFont, Theme.Accent);
        return panel;
    }

    /// <summary>
    /// A window over every screen, hidden until shown: a dimmed backdrop that alone takes input while shown (the
    /// keys and the gamepad move a focus in it), and a panel in the middle. Returns the root; the panel is what
    /// its content goes in.
    /// </summary>
    public SceneGraph.SceneObject Window(string name, Vector2 size, out SceneGraph.SceneObject panel)
    {
        var root = Root(name);
        root.AddComponent(new UiImage { Color = Theme.Backdrop });
        root.AddComponent(new UiModal());
        panel = Panel(root, name + " Panel", Anchors.Center, Vector2.Zero, size, Theme.Window, 0.08f).Owner;
        root.SetActive(false);
        return root;
    }

    /// <summary>The close button in a window's top-right corner.</summary>
    public UiButton CornerClose(SceneGraph.SceneObject panel, string name, params PlayerAction[] actions) =>
        Button(panel, name, Anchors.TopRight, UiPadding.All(CloseInset).Inset(Anchors.TopRight), new Vector2(CloseSide, CloseSide),
            Theme.PanelLight, "icon_close", actions: actions);

    public const float CloseSide = 84f;
    public const float CloseInset = 24f;

    /// <summary>Where a dialog's content starts under its title.</summary>
    public float UnderDialogTitle => Theme.DialogTitleTop + Theme.DialogTitleHeight + Theme.RowGap;

    /// <summary>
    /// The room of a dialog between its title and the answers along its bottom edge (<paramref name="answersTop"/>
    /// from it): a column that holds what the dialog says, centred in that room.
    /// </summary>
    public UiLayout DialogBody(SceneGraph.SceneObject panel, string name, float answersTop, float spacing = 0f)
    {
        var size = panel.GetComponent<UiRect>()!.Size;
        var o = Node(panel, name, Anchors.Center, Vector2.Zero, size);
        return o.AddComponent(new UiLayout
        {
            Direction = LayoutDirection.Column, FitContent = false, Justify = LayoutAlign.Center, Spacing = spacing,
            Padding = new UiPadding(0, 0, UnderDialogTitle, answersTop + Theme.RowGap),
        });
    }

    /// <summary>A row of answer buttons along the bottom edge of a dialog.</summary>
    public UiLayout Answers(SceneGraph.SceneObject panel, string name, float bottom, float spacing, float? height = null) =>
        Pinned(panel, name, Anchors.Bottom, new UiPadding(0, 0, 0, bottom), LayoutDirection.Row, spacing, LayoutAlign.Center,
            height ?? Theme.AnswerHeight);

    /// <summary>A dialog's answer button.</summary>
    public UiButton Answer(SceneGraph.SceneObject answers, string name, string label, Color32 color, string? icon = null,
        float? width = null, float? height = null, float? fontSize = null, params PlayerAction[] actions) =>
        Button(answers, name, Anchors.Center, Vector2.Zero, new Vector2(width ?? Theme.AnswerWidth, height ?? Theme.AnswerHeight), color,
            icon, label, fontSize ?? Theme.AnswerFont, null, actions);
}
