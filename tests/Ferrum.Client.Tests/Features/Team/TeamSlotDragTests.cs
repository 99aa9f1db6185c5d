/*
 * Checks what dragging cards does to the team screen, both in the calls that reach the Lua panel
 * and in where the cards and slots end up. Each drag test builds its own fixture, usually empties
 * the call log with NewCalls, performs a drag and then compares the new log entries with the
 * parent, cur_Pos and curCard links. The cases cover moves between slots, deletion, the tutorial's
 * restriction, refusing slots and list cards, which either scroll the list or join the team. The
 * last test checks the direction rule directly, without a screen.
 */
using System.Numerics;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Features.Team;

[Collection(nameof(TeamScreenCollection))]
public sealed class TeamSlotDragTests
{
    [Fact]
    public void ACardDroppedOnAnEmptySlot_AsksForTheSwap_AndEndsInTheNewSlot()
    {
        using var f = new TeamScreenFixture();
        var card = f.AddCard(1, "cardA", army: 3);
        // Discards what building the screen and the card logged, so the next NewCalls holds the
        // drag alone.
        f.NewCalls();

        f.Drag(f.At(card.Owner), f.At(f.Slots[1].Owner));

        var calls = f.NewCalls();
        // The order matters here: the panel is prepared first, the swap is requested while the
        // drag is still open, and the drop state is reset last. The 3 is the card's army type, and
        // false marks a card already in the team, where a list card gives true. Entries of slot 1
        // are filtered out because the drag starts on top of it.
        Assert.Equal(
            [
                "setSlotCanDrop 3 false", "SetDropActive true", "SetDel true", "cardA playSE Sfx_006",
                "cardA checkFormat -1", "cardA checkFormat 2", "slot2 highlight true",
                "SwapSlotPos 1 2",
                "cardA checkFormat 2", "SetDropActive false", "SetDel false", "panelHighLight false", "setSlotIndicate false", "cardA playSE Sfx_003",
            ],
            calls.Where(c => !c.StartsWith("slot1", StringComparison.Ordinal)));
        Assert.Same(f.Slots[1].Placement, card.Placement.Parent);
        Assert.Same(f.Slots[1].Placement, card.cur_Pos);
        Assert.Same(card.Placement, f.Slots[1].curCard);
        // The old slot must let go of the card and keep no placeHolder child, or it would still
        // look occupied to the next drop.
        Assert.Null(f.Slots[0].curCard);
        Assert.Null(f.Slots[0].Placement.FindChild("placeHolder"));
        Assert.Equal(Vector3.Zero, card.Placement.LocalPosition);
        Assert.True(card.isSendRequest);
    }

    [Fact]
    public void ACardDroppedOnAnOccupiedSlot_MovesTheOccupantToItsOldSlot_AndBothSlotsFollow()
    {
        using var f = new TeamScreenFixture();
        var a = f.AddCard(1, "cardA");
        var b = f.AddCard(3, "cardB");
        f.NewCalls();

        f.Drag(f.At(a.Owner), f.At(f.Slots[2].Owner));

        // One request covers both cards: the panel hears only of 1 to 3, and the occupant's move
        // back to slot 1 shows in the links below.
        Assert.Contains("SwapSlotPos 1 3", f.NewCalls());
        Assert.Same(f.Slots[2].Placement, a.Placement.Parent);
        Assert.Same(f.Slots[0].Placement, b.Placement.Parent);
        Assert.Same(f.Slots[0].Placement, b.cur_Pos);
        Assert.Same(a.Placement, f.Slots[2].curCard);
        Assert.Same(b.Placement, f.Slots[0].curCard);
    }

    [Fact]
    public void AfterAMoveOntoAnEmptySlot_ADropOntoTheOldSlot_SwapsOnlyTheTwoCardsNamed()
    {
        using var f = new TeamScreenFixture();
        var a = f.AddCard(1, "cardA");
        var b = f.AddCard(3, "cardB");
        // Puts cardA in slot 2 and leaves slot 1 without a curCard, which is the state the second
        // drag depends on.
        f.Drag(f.At(a.Owner), f.At(f.Slots[1].Owner));
        f.NewCalls();

        // Slot 1 is empty now: b moving there must leave a in slot 2.
        f.Drag(f.At(b.Owner), f.At(f.Slots[0].Owner));

        Assert.Contains("SwapSlotPos 3 1", f.NewCalls());
        Assert.Same(f.Slots[1].Placement, a.Placement.Parent);
        Assert.Same(f.Slots[0].Placement, b.Placement.Parent);
        Assert.Same(a.Placement, f.Slots[1].curCard);
        Assert.Same(b.Placement, f.Slots[0].curCard);
        Assert.Null(f.Slots[2].curCard);
    }

    [Fact]
    public void ADropOnTheDeleteArea_ClearsTheSlotOnce_AndAnEmptyCardIsNeverCleared()
    {
        using var f = new TeamScreenFixture();
        var card = f.AddCard(2, "cardA");
        var empty = f.AddCard(4, "empty", army: 0);
        f.NewCalls();

        f.Drag(f.At(card.Owner), f.At(f.Delete));
        var calls = f.NewCalls();
        Assert.Single(calls, c => c.StartsWith("ClearSlotChar", StringComparison.Ordinal));
        Assert.Contains("ClearSlotChar 2", calls);
        // Deleting only asks the panel to clear the slot; the card object itself stays under slot
        // 2.
        Assert.Same(f.Slots[1].Placement, card.Placement.Parent);
        // A direct second request for the same card must add no further ClearSlotChar entry.
        card.ClearChar();
        Assert.DoesNotContain(f.NewCalls(), c => c.StartsWith("ClearSlotChar", StringComparison.Ordinal));

        // Army type 0 stands for an empty card. Its drag does not even begin, as the missing
        // setSlotCanDrop entry shows, so no request is marked as sent.
        f.Drag(f.At(empty.Owner), f.At(f.Delete));
        calls = f.NewCalls();
        Assert.DoesNotContain(calls, c => c.StartsWith("ClearSlotChar", StringComparison.Ordinal) || c.StartsWith("setSlotCanDrop", StringComparison.Ordinal));
        Assert.False(empty.isSendRequest);
    }

    /// <summary>
    /// The tutorial allows 1 to 2. The second row has the right start and a wrong target, and the
    /// third has a wrong start as well.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 3, false)]
    public void InTheTutorial_OnlyItsMoveIsTaken(int from, int to, bool taken)
    {
        using var f = new TeamScreenFixture();
        var card = f.AddCard(from, "cardA");
        f.Run("Newbie = { on = true, from = 1, to = 2 }");
        f.NewCalls();

        f.Drag(f.At(card.Owner), f.At(f.Slots[to - 1].Owner));

        Assert.Equal(taken, f.NewCalls().Contains("SwapSlotPos " + from + " " + to));
        // A refused card returns to its starting slot: for 1 to 3 the expected parent is Slots[0],
        // for the allowed 1 to 2 it is Slots[1].
        Assert.Same(f.Slots[(taken ? to : from) - 1].Placement, card.Placement.Parent);
        Assert.Equal(taken, f.Slots[0].CheckIsNewbieChangeCharPos(from, to));
    }

    [Fact]
    public void InTheTutorial_ACardOutsideAnySlotIsNotRestricted()
    {
        using var f = new TeamScreenFixture();
        var card = f.AddCard(1, "cardA");
        // Without a cur_Pos the card reports position -1. The move then goes through as
        // "SwapSlotPos -1 3", although the tutorial names 4 to 5.
        card.cur_Pos = null;
        f.Run("Newbie = { on = true, from = 4, to = 5 }");
        f.NewCalls();

        f.Drag(f.At(card.Owner), f.At(f.Slots[2].Owner));

        Assert.Contains("SwapSlotPos -1 3", f.NewCalls());
    }

    [Fact]
    public void ASlotThatRefusesDrops_NeitherHighlightsNorTakesTheCard()
    {
        using var f = new TeamScreenFixture();
        var card = f.AddCard(1, "cardA");
        // Changes the field that the stub's getCanDrop returns, for slot 2 alone.
        f.Table(f.Slots[1].Owner).Set("canDrop", false);
        f.NewCalls();

        f.Drag(f.At(card.Owner), f.At(f.Slots[1].Owner));

        var calls = f.NewCalls();
        Assert.DoesNotContain(calls, c => c.StartsWith("slot2", StringComparison.Ordinal) || c.StartsWith("SwapSlotPos", StringComparison.Ordinal));
        Assert.Same(f.Slots[0].Placement, card.Placement.Parent);
        Assert.Same(card.Placement, f.Slots[0].curCard);
    }

    [Fact]
    public void AListCardDraggedSideways_ScrollsTheList_ItsEndIncluded()
    {
        // Eight cards are wider than the view, so the list has room to scroll; three would fit and
        // leave nothing to move.
        using var f = new TeamScreenFixture(listCards: 8);
        var card = f.ListCards[1];
        var parent = card.Placement.Parent;
        float before = f.List!.ContentOffset.X;
        var from = f.At(card.Owner);

        // Moves 200 pixels to the left with no vertical part, so the drag counts as sideways and
        // belongs to the list.
        f.Drag(from, from - new Vector2(200f, 0f));

        Assert.True(f.List.ContentOffset.X > before + 100f, "offset " + f.List.ContentOffset.X);
        Assert.False(card.isEdit);
        Assert.Same(parent, card.Placement.Parent);
        // The ordinal prefix is case sensitive: "set" catches setSlotCanDrop and setNewTeamChar
        // but not SetDropActive.
        Assert.DoesNotContain(f.NewCalls(), c => c.StartsWith("set", StringComparison.Ordinal));

        // The end went to the list too: a later drag of the list starts from where this one stopped.
        float after = f.List.ContentOffset.X;
        f.Test.StepFrames(10);
        Assert.Equal(after, f.List.ContentOffset.X);
    }

    [Fact]
    public void AListCardDraggedUp_JoinsTheTeamAtTheSlot_OrGoesBackWhenReleasedElsewhere()
    {
        using var f = new TeamScreenFixture(listCards: 3);
        var card = f.ListCards[0];
        var parent = card.Placement.Parent;
        f.NewCalls();

        f.Drag(f.At(card.Owner), f.At(f.Slots[3].Owner));

        var calls = f.NewCalls();
        Assert.Equal("setSlotCanDrop 2 true", calls[0]);
        Assert.Contains("slot4 highlight true", calls);
        // Slot 4, the first list card's uid 5001 and its type 2.
        Assert.Contains("setNewTeamChar 4 5001 2", calls);
        // Even after a successful drop the image goes back to its holder in the list; the panel is
        // only told whom to add.
        Assert.Same(parent, card.Placement.Parent);
        Assert.Equal(Vector3.Zero, card.Placement.LocalPosition);

        // Released above the list but short of the slot row, so no slot receives the drop and the
        // drag must still clean up after itself.
        f.Drag(f.At(card.Owner), f.At(card.Owner) + new Vector2(0f, 150f));
        calls = f.NewCalls();
        Assert.DoesNotContain(calls, c => c.StartsWith("setNewTeamChar", StringComparison.Ordinal));
        Assert.Contains("SetDropActive false", calls);
        Assert.Same(parent, card.Placement.Parent);
        Assert.Equal(Vector3.Zero, card.Placement.LocalPosition);
        Assert.False(card.isEdit);
    }

    /// <summary>
    /// The larger part decides the axis and its sign the direction, with positive y meaning up.
    /// Sideways needs the horizontal part to be strictly larger, so (2, 2) gives Up and (-2, -2)
    /// gives Down; such a drag lifts the card instead of scrolling the list.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, OneTeamCharDrag.DraggedDirection.Right)]
    [InlineData(-3f, 1f, OneTeamCharDrag.DraggedDirection.Left)]
    [InlineData(1f, 3f, OneTeamCharDrag.DraggedDirection.Up)]
    [InlineData(1f, -3f, OneTeamCharDrag.DraggedDirection.Down)]
    [InlineData(2f, 2f, OneTeamCharDrag.DraggedDirection.Up)]
    [InlineData(-2f, -2f, OneTeamCharDrag.DraggedDirection.Down)]
    public void TheDirectionOfADrag_CountsEqualPartsAsVertical(float x, float y, OneTeamCharDrag.DraggedDirection expected) =>
        Assert.Equal(expected, OneTeamCharDrag.GetDragDirection(new Vector2(x, y)));
}

/// <summary>The team-screen tests drive the one pointer of their host; they run one at a time.</summary>
[CollectionDefinition(nameof(TeamScreenCollection), DisableParallelization = true)]
public sealed class TeamScreenCollection;
