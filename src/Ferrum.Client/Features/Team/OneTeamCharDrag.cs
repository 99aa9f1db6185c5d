using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using LuaInterface;
using Vector2 = System.Numerics.Vector2;
using static TeamDragCommon;

/// <summary>
/// A character card of the owned-characters list: a drag that starts sideways scrolls the list, one that starts
/// up or down lifts the card to be dropped on a slot; released elsewhere the card goes back to its place.
/// </summary>
/// <remarks>Main thread only: the pointer events.</remarks>
public sealed class OneTeamCharDrag : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    /// <summary>The scrolling list the sideways drags go to.</summary>
    public UiScrollArea? m_scroll;

    /// <summary>The screen's Lua object.</summary>
    public NUI_TeamAssignPanel? PanelLT;

    /// <summary>The list card's Lua object.</summary>
    public NUI_OneTeamChar? LT;

    /// <summary>This drag moves the card rather than the list.</summary>
    public bool isEdit;

    /// <summary>The screen's transform, which the lifted card floats under.</summary>
    public Placement? mainPanel;

    /// <summary>The parent the card came from.</summary>
    public Placement? orgButton;

    /// <summary>The card's army type, read when it is lifted.</summary>
    public int armyType;

    /// <summary>The normal layer's canvas.</summary>
    public UiCanvas? canvas;

    /// <summary>The UI camera.</summary>
    public ViewCamera? cam;

    /// <summary>Which way a drag points.</summary>
    public enum DraggedDirection
    {
        /// <summary>Upwards.</summary>
        Up = 0,

        /// <summary>Downwards.</summary>
        Down = 1,

        /// <summary>To the right.</summary>
        Right = 2,

        /// <summary>To the left.</summary>
        Left = 3,
    }

    /// <summary>Sideways when |x| &gt; |y|, else vertical (a diagonal of equal parts counts as vertical).</summary>
    public static DraggedDirection GetDragDirection(Vector2 dragVector) =>
        MathF.Abs(dragVector.X) > MathF.Abs(dragVector.Y)
            ? dragVector.X > 0 ? DraggedDirection.Right : DraggedDirection.Left
            : dragVector.Y > 0 ? DraggedDirection.Up : DraggedDirection.Down;

    /// <summary>Binds the card to its screen and list; called by the scripts.</summary>
    public void Init(SceneObject mainPanelObj, SceneObject scrollObj)
    {
        PanelLT = Proxy<NUI_TeamAssignPanel>(mainPanelObj);
        m_scroll = scrollObj?.Get<UiScrollArea>() ?? scrollObj?.FindInParents<UiScrollArea>();
        LT = Proxy<NUI_OneTeamChar>(Placement.Parent?.Owner);
        mainPanel = mainPanelObj?.Placement;
        orgButton = Placement.Parent;
        canvas = Canvas(Owner);
        cam = Camera(canvas);
    }

    /// <summary>The character joins the team at slot <paramref name="pos"/>.</summary>
    public void NewCharPos(int pos)
    {
        if (LT is not null)
        {
            PanelLT?.setNewTeamChar(pos, LT.getCharUID(), LT.getCharType());
        }
    }

    /// <summary>Does nothing: a list card has no slot to clear.</summary>
    public void ClearChar()
    {
    }

    /// <summary>Does nothing: a list card shows no hover.</summary>
    public void checkFormat(int pos)
    {
    }

    /// <inheritdoc/>
    public void OnBeginDrag(UiPointerData data)
    {
        var direction = GetDragDirection(Vector2.Normalize(data.Position - data.PressPosition));
        if (direction is DraggedDirection.Right or DraggedDirection.Left)
        {
            isEdit = false;
            Forward(data, UiEvents.ForwardBeginDrag);
            return;
        }

        Placement.Reparent(mainPanel, keepWorld: true);
        CatchRays(Owner, false);
        armyType = LT?.getArmyType() ?? 0;
        Log.Info("armyType:" + armyType);
        if (armyType != 0)
        {
            PanelLT?.setSlotCanDrop(armyType, true);
        }

        isEdit = true;
    }

    /// <inheritdoc/>
    public void OnDrag(UiPointerData data)
    {
        if (!isEdit)
        {
            Forward(data, UiEvents.ForwardDrag);
            return;
        }

        if (CanvasPoint(canvas, cam, data.Position) is { } point)
        {
            PlaceAt(Placement, point);
        }
    }

    /// <inheritdoc/>
    public void OnEndDrag(UiPointerData data)
    {
        if (!isEdit)
        {
            Forward(data, UiEvents.ForwardEndDrag);
            return;
        }

        isEdit = false;
        CatchRays(Owner, true);
        PanelLT?.SetDropActive(false);
        PanelLT?.setSlotHighLight(false);
        PanelLT?.setSlotIndicate(false);
        PutUnder(Placement, orgButton);
    }

    private void Forward(UiPointerData data, Func<SceneObject?, UiPointerData, bool> send)
    {
        if (m_scroll is not null)
        {
            send(m_scroll.Owner, data);
        }
    }
}
