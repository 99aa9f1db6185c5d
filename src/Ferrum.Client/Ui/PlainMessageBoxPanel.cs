/*
 * Builds a dimmed backdrop and a centred dialog from runtime widgets once, in the constructor, and
 * afterwards changes only texts, visibility and button positions. Create checks the parent before
 * construction; the caller then calls Init, which stores the three actions and hands the texts to
 * InitLayout. InitLayout can be called again on its own to change a box already on screen. A click
 * reaches Answer, which reads the stored action, removes the widget tree and then runs that
 * action.
 */
using System.Numerics;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;

namespace Ferrum.Client.Ui;

/// <summary>
/// The message box drawn without the scripts, for the boxes that come before the scripts can make theirs (an
/// unreachable server at the first start): the script panel's layout built from the runtime's widgets, with the
/// same three answers. Empty button texts show the description rows "SYS_MsgBox_Confirm" and "SYS_MsgBox_Cancel".
/// </summary>
/// <remarks>Main thread only. Each answer runs one action once and removes the panel's object first.</remarks>
public sealed class PlainMessageBoxPanel : IMessageBoxPanel
{
    /// <summary>The name of the panel's object under its parent.</summary>
    public const string ObjectName = "PlainMessageBoxPanel";

    private const string DefaultConfirm = "SYS_MsgBox_Confirm";
    private const string DefaultCancel = "SYS_MsgBox_Cancel";

    /// <summary>
    /// Half the distance between the two answer buttons: centres at -120 and 120 are 240 apart, so
    /// buttons 200 wide leave a gap of 40.
    /// </summary>
    private const float ButtonSide = 120f, ButtonRow = -130f;

    private static readonly Rgba ButtonColour = new(0.25f, 0.45f, 0.75f, 1f);

    private readonly SceneObject root;
    private readonly UiLabel title;
    private readonly UiLabel content;
    private readonly UiButton confirm;
    private readonly UiButton cancel;
    private readonly UiLabel confirmLabel;
    private readonly UiLabel cancelLabel;
    private Action? confirmAction;
    private Action? cancelAction;
    private Action? closeAction;
    /// <summary>
    /// Set by the first answer and never cleared, so a panel serves one box only.
    /// </summary>
    private bool answered;

    private PlainMessageBoxPanel(UiRect parent)
    {
        var rootRect = Stretch(Child(parent, ObjectName));
        root = rootRect.Owner;
        Stretch(Child(rootRect, "Backdrop")).Owner.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.6f);
        var panel = Place(Child(rootRect, "Panel"), Vector2.Zero, new Vector2(640f, 360f));
        panel.Owner.Add<UiImage>().Colour = new Rgba(0.12f, 0.14f, 0.18f, 1f);
        title = Label(Place(Child(panel, "TextTitle"), new Vector2(0f, 140f), new Vector2(600f, 40f)), 26);
        // The lambdas below read the action fields at the click, not here, so buttons wired now
        // run what Init stores later.
        content = Label(Place(Child(panel, "TextContent"), new Vector2(0f, 20f), new Vector2(600f, 200f)), 22);
        (confirm, confirmLabel) = Button(panel, "ButtonConfirm", new Vector2(-ButtonSide, ButtonRow), new Vector2(200f, 56f), () => Answer(confirmAction));
        (cancel, cancelLabel) = Button(panel, "ButtonCancel", new Vector2(ButtonSide, ButtonRow), new Vector2(200f, 56f), () => Answer(cancelAction));
        var (_, closeLabel) = Button(panel, "ButtonClose", new Vector2(290f, 150f), new Vector2(44f, 44f), () => Answer(closeAction));
        closeLabel.Text = "×";
    }

    /// <summary>A panel under <paramref name="parent"/>, or none when there is no live UI parent to hold it.</summary>
    public static PlainMessageBoxPanel? Create(SceneObject? parent) =>
        parent is not null && SceneObject.IsAlive(parent) && parent.Placement is UiRect rect ? new PlainMessageBoxPanel(rect) : null;

    /// <inheritdoc/>
    public void Init(string contentText, bool isConfirm, bool isCancel, Action confirmAction, Action cancelAction, Action closeAction, int confirmBtnType, int cancelBtnType, string confirmBtnText, string cancelBtnText, string titleText)
    {
        this.confirmAction = confirmAction;
        this.cancelAction = cancelAction;
        this.closeAction = closeAction;
        // The button texts are set here only, so a later InitLayout call keeps them along with the
        // actions.
        confirmLabel.Text = string.IsNullOrEmpty(confirmBtnText) ? DataManager.getDescription(DefaultConfirm) : confirmBtnText;
        cancelLabel.Text = string.IsNullOrEmpty(cancelBtnText) ? DataManager.getDescription(DefaultCancel) : cancelBtnText;
        InitLayout(contentText, isConfirm, isCancel, titleText);
    }

    /// <inheritdoc/>
    public void InitLayout(string contentText, bool isConfirm, bool isCancel, string titleText)
    {
        content.Text = contentText ?? string.Empty;
        title.Text = titleText ?? string.Empty;
        // An empty title hides the label's object.
        title.Owner.SetSelfActive(!string.IsNullOrEmpty(titleText));
        confirm.Owner.SetSelfActive(isConfirm);
        cancel.Owner.SetSelfActive(isCancel);

        // A lone answer sits in the middle, as the script panel's does.
        float side = isConfirm && isCancel ? ButtonSide : 0f;
        ((UiRect)confirm.Owner.Placement).OffsetFromAnchors = new Vector2(-side, ButtonRow);
        ((UiRect)cancel.Owner.Placement).OffsetFromAnchors = new Vector2(side, ButtonRow);
    }

    /// <inheritdoc/>
    public SceneObject? GetSceneItem() => SceneObject.IsAlive(root) ? root : null;

    /// <summary>
    /// The chosen action arrives as a parameter, already read from its field, so clearing the
    /// fields below does not lose it.
    /// </summary>
    private void Answer(Action? action)
    {
        if (answered)
        {
            return;
        }

        // Set before the action runs, so a click raised from inside the action, or a second one
        // after it, is ignored.
        answered = true;
        confirmAction = cancelAction = closeAction = null;
        // The tree goes before the action runs, because the action may bring up the next box under
        // the same parent.
        SceneObject.Discard(root);
        action?.Invoke();
    }

    private static (UiButton Button, UiLabel Label) Button(UiRect parent, string name, Vector2 offset, Vector2 size, Action clicked)
    {
        var rect = Place(Child(parent, name), offset, size);
        var image = rect.Owner.Add<UiImage>();
        image.Colour = ButtonColour;
        var button = rect.Owner.Add<UiButton>();
        button.Target = image;
        button.Clicked.Add(clicked);
        return (button, Label(Stretch(Child(rect, "Label")), 22));
    }

    private static UiLabel Label(UiRect rect, int size)
    {
        var label = rect.Owner.Add<UiLabel>();
        label.FontSize = size;
        label.Alignment = UiTextAlign.MiddleCentre;
        // The label covers its whole button, so it must not take the clicks meant for the button.
        label.Hittable = false;
        return label;
    }

    private static UiRect Child(UiRect parent, string name)
    {
        var rect = (UiRect)new SceneObject(name, owner => new UiRect(owner)).Placement;
        rect.Reparent(parent, keepWorld: false);
        // Each child copies its parent's layer, so the whole tree starts on the layer of the
        // parent given to Create.
        rect.Owner.Layer = parent.Owner.Layer;
        return rect;
    }

    private static UiRect Stretch(UiRect rect)
    {
        rect.AnchorLo = Vector2.Zero;
        rect.AnchorHi = Vector2.One;
        // With the anchors on the parent's corners, zero extra size makes the rectangle follow the
        // parent's size exactly.
        rect.SizeBeyondAnchors = Vector2.Zero;
        rect.OffsetFromAnchors = Vector2.Zero;
        return rect;
    }

    private static UiRect Place(UiRect rect, Vector2 offset, Vector2 size)
    {
        // Both anchors meet at the parent's centre and span nothing, so the size beyond them is
        // the full size, such as 640 by 360 for the dialog.
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        rect.SizeBeyondAnchors = size;
        rect.OffsetFromAnchors = offset;
        return rect;
    }
}
