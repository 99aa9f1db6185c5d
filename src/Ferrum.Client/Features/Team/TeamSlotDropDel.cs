using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Ui;
using static TeamDragCommon;

/// <summary>The delete area of the team screen: a slot card dropped on it empties its slot.</summary>
/// <remarks>Main thread only: the pointer events.</remarks>
public sealed class TeamSlotDropDel : Component, IUiPointerEnter, IUiPointerExit, IUiDrop
{
    /// <inheritdoc/>
    public void OnPointerEnter(UiPointerData data)
    {
    }

    /// <inheritdoc/>
    public void OnPointerExit(UiPointerData data)
    {
    }

    /// <inheritdoc/>
    public void OnDrop(UiPointerData data)
    {
        if (data.Dragged is not { } dragged)
        {
            return;
        }

        if (dragged.HasTag(NewCharTag))
        {
            dragged.Get<OneTeamCharDrag>()?.ClearChar();
        }
        else
        {
            dragged.Get<TeamSlotDeatil>()?.ClearChar();
        }
    }
}
