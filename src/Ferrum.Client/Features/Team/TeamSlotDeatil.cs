using System.Numerics;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Ui;
using LuaInterface;
using Vector2 = System.Numerics.Vector2;
using static TeamDragCommon;

/// <summary>
/// A character card in a team slot: dragged, it floats above the slots with a placeholder keeping its place, and
/// when the drag ends it goes to the slot a drop chose (or back). The screen decides and sends everything.
/// </summary>
/// <remarks>Main thread only: the pointer events.</remarks>
public sealed class TeamSlotDeatil : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    /// <summary>The start sound of a drag.</summary>
    public const string BeginSound = "Sfx_006";

    /// <summary>The end sound of a drag.</summary>
    public const string EndSound = "Sfx_003";

    /// <summary>Game seconds after the start at which the screen's Lua object is taken.</summary>
    public const float PanelDelay = 0.2f;

    /// <summary>The slot the card sits in.</summary>
    public Placement? cur_Pos;

    /// <summary>The slot the card goes to when the drag ends.</summary>
    public Placement? parentToReturnTo;

    /// <summary>The slot under the pointer that holds the placeholder.</summary>
    public Placement? placeHolderParent;

    /// <summary>Keeps the card's place during a drag.</summary>
    public SceneObject? placeHolder;

    /// <summary>The card's Lua object (<c>NUI_OneTeamSlot</c>).</summary>
    public NUI_OneTeamSlot? LT;

    /// <summary>The screen's Lua object (<c>NUI_TeamAssignPanel</c>).</summary>
    public NUI_TeamAssignPanel? PanelLT;

    /// <summary>The card's army type, read at the drag's start; 0 means no character.</summary>
    public int armyType;

    /// <summary>The drag has ended; the card can no longer be cleared by it.</summary>
    public bool isSendRequest;

    /// <summary>The normal layer's canvas.</summary>
    public UiCanvas? canvas;

    /// <summary>The UI camera.</summary>
    public ViewCamera? cam;

    /// <summary>Divisor of the pointer position.</summary>
    public float dragVal = 1f;

    /// <summary>Offset taken from the pointer position.</summary>
    public Vector2 PosVal;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The script VM keeps this component while its scripts hold it: the bindings go, so the VM can close.
        LT?.releaseAllBinding();
        PanelLT?.releaseAllBinding();
        LT = null;
        PanelLT = null;
    }

    /// <summary>Moves the slot's character to <paramref name="pos"/>: the screen swaps the two slots.</summary>
    public void SwapPos(int pos) => PanelLT?.SwapSlotPos(PosOf(cur_Pos), pos);

    /// <summary>Empties the card's slot, once a drag and only for a card with a character.</summary>
    public void ClearChar()
    {
        if (armyType != 0 && !isSendRequest)
        {
            PanelLT?.ClearSlotChar(PosOf(cur_Pos));
        }
    }

    /// <summary>Tells the card's script the slot it hovers over; -1 for none.</summary>
    public void checkFormat(int pos) => LT?.checkFormat(pos);

    /// <inheritdoc/>
    public void OnBeginDrag(UiPointerData data)
    {
        armyType = LT?.getArmyType() ?? 0;
        isSendRequest = false;
        if (armyType != 0)
        {
            PanelLT?.setSlotCanDrop(armyType, false);
        }

        var slot = Placement.Parent;
        placeHolder = new SceneObject("placeHolder", owner => new UiRect(owner));
        placeHolder.Placement.Reparent(slot, keepWorld: false);
        placeHolder.Placement.SiblingIndex = Placement.SiblingIndex;
        parentToReturnTo = slot;
        placeHolderParent = slot;

        Placement.Reparent(slot?.Parent, keepWorld: true);
        CatchRays(Owner, false);

        PanelLT?.SetDropActive(true);
        PanelLT?.SetDel(true);
        if (PanelLT is { } panel)
        {
            // A missing or zero divisor would send the card to infinity; it stays at 1 then.
            float divisor = panel.getDragVal();
            dragVal = float.IsFinite(divisor) && divisor != 0f ? divisor : 1f;
            PosVal = panel.getPosVal();
        }

        LT?.playSE(BeginSound);
    }

    /// <inheritdoc/>
    public void OnDrag(UiPointerData data)
    {
        if (placeHolder is not null && SceneObject.IsAlive(placeHolder) && placeHolder.Placement.Parent != placeHolderParent)
        {
            placeHolder.Placement.Reparent(placeHolderParent, keepWorld: false);
        }

        if (CanvasPoint(canvas, cam, data.Position) is { } point)
        {
            PlaceAt(Placement, (point / dragVal) - PosVal);
        }
    }

    /// <inheritdoc/>
    public void OnEndDrag(UiPointerData data)
    {
        PutUnder(Placement, parentToReturnTo);
        cur_Pos = parentToReturnTo;
        checkFormat(PosOf(cur_Pos));

        CatchRays(Owner, true);
        if (placeHolder is not null)
        {
            SceneObject.Discard(placeHolder);
            placeHolder = null;
        }

        PanelLT?.SetDropActive(false);
        PanelLT?.SetDel(false);
        PanelLT?.setSlotHighLight(false);
        PanelLT?.setSlotIndicate(false);
        LT?.playSE(EndSound);
        if (armyType != 0)
        {
            isSendRequest = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        canvas = Canvas(Owner);
        cam = Camera(canvas);
        LT = Proxy<NUI_OneTeamSlot>(Owner);
        HelpDelayer.Instance?.DelayDo(PanelDelay, () =>
        {
            if (SceneObject.IsAlive(this) && LT is not null)
            {
                PanelLT = Proxy<NUI_TeamAssignPanel>(LT.getMainPanelObj());
            }
        });
    }
}
