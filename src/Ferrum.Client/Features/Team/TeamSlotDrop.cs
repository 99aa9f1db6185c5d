using Ferrum.Client.Lua;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using LuaInterface;
using static TeamDragCommon;

/// <summary>
/// A team slot as a drop target: it highlights under a card the slot's script accepts, takes slot cards (the two
/// slots swap) and list cards (the character joins there), and keeps its own card in <see cref="curCard"/>.
/// </summary>
/// <remarks>Main thread only: the pointer events, which deliver drops before the end of the drag.</remarks>
public sealed class TeamSlotDrop : Component, IUiPointerEnter, IUiPointerExit, IUiDrop
{
    private static readonly HostScoped<TutorialSlot> Tutorials = new(static _ => new TutorialSlot());

    /// <summary>The slot's position; -1 means none.</summary>
    public int Pos = -1;

    /// <summary>The slot card in the slot, or none.</summary>
    public Placement? curCard;

    /// <summary>The slot's Lua object (<c>NUI_OneSlot</c>).</summary>
    public NUI_OneSlot? LT;

    /// <summary>Binds the slot's Lua object from its panel object.</summary>
    public void SetLuaTable(SceneObject GO) => LT = Proxy<NUI_OneSlot>(GO);

    /// <summary>Binds the slot's Lua object itself (a script passing its own table).</summary>
    public void SetLuaTable(LuaTableHandle GO) => LT = new NUI_OneSlot().Setup(GO, string.Empty);

    /// <summary>Whether the tutorial asks for exactly this move.</summary>
    public bool CheckIsNewbieChangeCharPos(int fromPos, int toPos) =>
        Tutorials.Current?.Get() is { } control
        && fromPos == control.GetChangeCharTeamSlotTargetFromPos()
        && toPos == control.GetChangeCharTeamSlotTargetToPos();

    /// <inheritdoc/>
    public void OnPointerEnter(UiPointerData data)
    {
        if (data.Dragged is not { } dragged || !CanDrop())
        {
            return;
        }

        if (dragged.HasTag(NewCharTag))
        {
            dragged.Get<OneTeamCharDrag>()?.checkFormat(Pos);
        }
        else if (dragged.Get<TeamSlotDeatil>() is { } card)
        {
            card.placeHolderParent = Placement;
            card.checkFormat(Pos);
        }

        LT?.setSlotHighLight(true);
    }

    /// <inheritdoc/>
    public void OnPointerExit(UiPointerData data)
    {
        if (data.Dragged is not { } dragged || !CanDrop())
        {
            return;
        }

        if (dragged.HasTag(NewCharTag))
        {
            dragged.Get<OneTeamCharDrag>()?.checkFormat(-1);
        }
        else if (dragged.Get<TeamSlotDeatil>() is { } card && card.placeHolderParent == Placement)
        {
            card.placeHolderParent = card.parentToReturnTo;
            card.checkFormat(-1);
        }

        LT?.setSlotHighLight(false);
    }

    /// <inheritdoc/>
    public void OnDrop(UiPointerData data)
    {
        if (data.Dragged is not { } dragged || !CanDrop())
        {
            return;
        }

        if (dragged.HasTag(NewCharTag) && dragged.Get<OneTeamCharDrag>() is { } listCard)
        {
            listCard.NewCharPos(Pos);
            return;
        }

        if (dragged.Get<TeamSlotDeatil>() is not { } card)
        {
            return;
        }

        if (Tutorials.Current?.Get() is { } control && control.IsNewbieStage())
        {
            int fromPos = PosOf(card.cur_Pos);
            if (fromPos != -1 && !CheckIsNewbieChangeCharPos(fromPos, Pos))
            {
                return;
            }
        }

        card.SwapPos(Pos);
        var oldSlot = card.cur_Pos?.Owner.Get<TeamSlotDrop>();
        if (curCard is not null && SceneObject.IsAlive(curCard.Owner) && curCard.Owner.Get<TeamSlotDeatil>() is { } occupant)
        {
            PutUnder(curCard, card.cur_Pos);
            occupant.cur_Pos = card.cur_Pos;
            occupant.parentToReturnTo = card.cur_Pos;
            if (oldSlot is not null)
            {
                oldSlot.curCard = curCard;
            }
        }
        else if (oldSlot is not null && oldSlot != this)
        {
            // The old slot is empty now; pointing it at the moved card would pull the card back on a later drop.
            oldSlot.curCard = null;
        }

        curCard = card.Placement;
        card.parentToReturnTo = Placement;
    }

    private bool CanDrop() => LT?.getCanDrop() == true;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The script VM keeps this component while its scripts hold it: the binding goes, so the VM can close.
        LT?.releaseAllBinding();
        LT = null;
    }

    // The tutorial's static proxy of this host, made again after its VM closed; without the tutorial class there is no tutorial.
    private sealed class TutorialSlot
    {
        private NUI_NewbieControl? control;
        private bool failed;
        private LuaExecuter? subscribed;

        public NUI_NewbieControl? Get()
        {
            Follow();
            if (control is { isDisposed: false })
            {
                return control;
            }

            if (failed)
            {
                return null;
            }

            try
            {
                control = NUI_NewbieControl.NewLuaStatic(null);
                return control;
            }
            catch (ScriptError e)
            {
                failed = true;
                Log.Warning("team slots: no tutorial class: " + e.Message);
                return null;
            }
        }

        // A dropped VM cannot close while the proxy holds its functions: let go of it then.
        private void Follow()
        {
            if (LuaExecuter.Instance is not { } host || ReferenceEquals(subscribed, host))
            {
                return;
            }

            subscribed = host;
            host.EnvDropped += _ =>
            {
                control?.releaseAllBinding();
                control = null;
                failed = false;
            };
        }
    }
}
