using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// The change events: 36 class-level, 31 on the instance, and the five throttling units that deliver five of
/// them at most once per 200 ms, on the trailing edge of the first request of a burst.
/// </summary>
/// <remarks>
/// Subscribing and unsubscribing swap the handler list by compare-and-swap, retried until it holds, so no
/// subscription is lost to another thread; unsubscribing removes the most recent subscription of a handler.
/// Raising reads the list once and runs every handler in subscription order on the calling thread; a handler
/// that throws is logged and the others still run. Events marked "no operation" are never raised by the client.
/// </remarks>
public sealed partial class DataManager
{
    /// <summary>Raised with the reply code of the table data request.</summary>
    public static event Action<long>? dsDataCompletedEvent
    {
        add => Subscribe(ref Statics.dsDataCompletedEvent, value);
        remove => Unsubscribe(ref Statics.dsDataCompletedEvent, value);
    }

    /// <summary>Raised with the reply code when the asset synchronisation has finished.</summary>
    public static event Action<long>? intanceCompletedEvent
    {
        add => Subscribe(ref Statics.intanceCompletedEvent, value);
        remove => Unsubscribe(ref Statics.intanceCompletedEvent, value);
    }

    /// <summary>Raised when the data preparation has completed.</summary>
    public static event Action? prepareCompletedEvent
    {
        add => Subscribe(ref Statics.prepareCompletedEvent, value);
        remove => Unsubscribe(ref Statics.prepareCompletedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? questDataReadyEvent
    {
        add => Subscribe(ref Statics.questDataReadyEvent, value);
        remove => Unsubscribe(ref Statics.questDataReadyEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? resultDataReadyEvent
    {
        add => Subscribe(ref Statics.resultDataReadyEvent, value);
        remove => Unsubscribe(ref Statics.resultDataReadyEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? replayDataReadyEvent
    {
        add => Subscribe(ref Statics.replayDataReadyEvent, value);
        remove => Unsubscribe(ref Statics.replayDataReadyEvent, value);
    }

    /// <summary>Raised when the table bundle has been updated.</summary>
    public static event Action? updateAssetBundleEvent
    {
        add => Subscribe(ref Statics.updateAssetBundleEvent, value);
        remove => Unsubscribe(ref Statics.updateAssetBundleEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action<WeaponInstance>? weaponInsUpdatedEvent
    {
        add => Subscribe(ref Statics.weaponInsUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.weaponInsUpdatedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? LoginBoundsDataUdatedEvent
    {
        add => Subscribe(ref Statics.LoginBoundsDataUdatedEvent, value);
        remove => Unsubscribe(ref Statics.LoginBoundsDataUdatedEvent, value);
    }

    /// <summary>Raised when the friend list changed.</summary>
    public static event Action? FriendUdatedEvent
    {
        add => Subscribe(ref Statics.FriendUdatedEvent, value);
        remove => Unsubscribe(ref Statics.FriendUdatedEvent, value);
    }

    /// <summary>Raised when the mail list changed.</summary>
    public static event Action? MailUdatedEvent
    {
        add => Subscribe(ref Statics.MailUdatedEvent, value);
        remove => Unsubscribe(ref Statics.MailUdatedEvent, value);
    }

    /// <summary>Raised right after the friend list event.</summary>
    public static event Action? FriendDetailUpdatedEvent
    {
        add => Subscribe(ref Statics.FriendDetailUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.FriendDetailUpdatedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? StackItemListUpdateEvent
    {
        add => Subscribe(ref Statics.StackItemListUpdateEvent, value);
        remove => Unsubscribe(ref Statics.StackItemListUpdateEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? GuildListUdatedEvent
    {
        add => Subscribe(ref Statics.GuildListUdatedEvent, value);
        remove => Unsubscribe(ref Statics.GuildListUdatedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action<bool>? GuildMemberListUdatedEvent
    {
        add => Subscribe(ref Statics.GuildMemberListUdatedEvent, value);
        remove => Unsubscribe(ref Statics.GuildMemberListUdatedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? GuildMsgUdatedEvent
    {
        add => Subscribe(ref Statics.GuildMsgUdatedEvent, value);
        remove => Unsubscribe(ref Statics.GuildMsgUdatedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? GuildDetailUpdatedEvent
    {
        add => Subscribe(ref Statics.GuildDetailUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.GuildDetailUpdatedEvent, value);
    }

    /// <summary>Raised with the touched mission IDs.</summary>
    public static event Action<List<int>>? MissionRecordUpdateEvent
    {
        add => Subscribe(ref Statics.MissionRecordUpdateEvent, value);
        remove => Unsubscribe(ref Statics.MissionRecordUpdateEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? BattleListUpdateEvent
    {
        add => Subscribe(ref Statics.BattleListUpdateEvent, value);
        remove => Unsubscribe(ref Statics.BattleListUpdateEvent, value);
    }

    /// <summary>Raised with the received buildings and the stored records they replace.</summary>
    public static event Action<List<BuildingInstance>?, List<BuildingInstance>>? UpdateBuildingInsEvent
    {
        add => Subscribe(ref Statics.UpdateBuildingInsEvent, value);
        remove => Unsubscribe(ref Statics.UpdateBuildingInsEvent, value);
    }

    /// <summary>Raised when the point list changed.</summary>
    public static event Action? UpdatePointInsEvent
    {
        add => Subscribe(ref Statics.UpdatePointInsEvent, value);
        remove => Unsubscribe(ref Statics.UpdatePointInsEvent, value);
    }

    /// <summary>Raised when the event periods changed.</summary>
    public static event Action? UpdateEventPeriodEvent
    {
        add => Subscribe(ref Statics.UpdateEventPeriodEvent, value);
        remove => Unsubscribe(ref Statics.UpdateEventPeriodEvent, value);
    }

    /// <summary>Raised when the arena data changed.</summary>
    public static event Action? UpdateArenaDataEvent
    {
        add => Subscribe(ref Statics.UpdateArenaDataEvent, value);
        remove => Unsubscribe(ref Statics.UpdateArenaDataEvent, value);
    }

    /// <summary>Raised when the battle records changed.</summary>
    public static event Action? UpdateBattleRecordEvent
    {
        add => Subscribe(ref Statics.UpdateBattleRecordEvent, value);
        remove => Unsubscribe(ref Statics.UpdateBattleRecordEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? urlInInvitecodeChangedEvent
    {
        add => Subscribe(ref Statics.urlInInvitecodeChangedEvent, value);
        remove => Unsubscribe(ref Statics.urlInInvitecodeChangedEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? StoryDataUpdateEvent
    {
        add => Subscribe(ref Statics.StoryDataUpdateEvent, value);
        remove => Unsubscribe(ref Statics.StoryDataUpdateEvent, value);
    }

    /// <summary>Raised when a final battle state has been stored.</summary>
    public static event Action? FinalBattleStateInfoEvent
    {
        add => Subscribe(ref Statics.FinalBattleStateInfoEvent, value);
        remove => Unsubscribe(ref Statics.FinalBattleStateInfoEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? StrongEnemyDataUpdateEvent
    {
        add => Subscribe(ref Statics.StrongEnemyDataUpdateEvent, value);
        remove => Unsubscribe(ref Statics.StrongEnemyDataUpdateEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? StrongEnemyBattleReportListEvent
    {
        add => Subscribe(ref Statics.StrongEnemyBattleReportListEvent, value);
        remove => Unsubscribe(ref Statics.StrongEnemyBattleReportListEvent, value);
    }

    /// <summary>Raised by no operation of the client; scripts may subscribe.</summary>
    public static event Action? StrongEnemyBattleInfoEvent
    {
        add => Subscribe(ref Statics.StrongEnemyBattleInfoEvent, value);
        remove => Unsubscribe(ref Statics.StrongEnemyBattleInfoEvent, value);
    }

    /// <summary>Raised, throttled, when the clan missions changed.</summary>
    public static event Action? ClanMissionInsListUpdateEvent
    {
        add => Subscribe(ref Statics.ClanMissionInsListUpdateEvent, value);
        remove => Unsubscribe(ref Statics.ClanMissionInsListUpdateEvent, value);
    }

    /// <summary>Raised when the clan members changed.</summary>
    public static event Action? ClanMemberListUpdatedEvent
    {
        add => Subscribe(ref Statics.ClanMemberListUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.ClanMemberListUpdatedEvent, value);
    }

    /// <summary>Raised when the clan details changed.</summary>
    public static event Action? ClanDetailListUpdatedEvent
    {
        add => Subscribe(ref Statics.ClanDetailListUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.ClanDetailListUpdatedEvent, value);
    }

    /// <summary>Raised when the clan invitations changed.</summary>
    public static event Action? ClanInvitationListUpdatedEvent
    {
        add => Subscribe(ref Statics.ClanInvitationListUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.ClanInvitationListUpdatedEvent, value);
    }

    /// <summary>Raised when the clan help requests changed.</summary>
    public static event Action? ClanHelpRequestListUpdatedEvent
    {
        add => Subscribe(ref Statics.ClanHelpRequestListUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.ClanHelpRequestListUpdatedEvent, value);
    }

    /// <summary>Raised when the clan activity log changed.</summary>
    public static event Action? ClanActivityLogListUpdatedEvent
    {
        add => Subscribe(ref Statics.ClanActivityLogListUpdatedEvent, value);
        remove => Unsubscribe(ref Statics.ClanActivityLogListUpdatedEvent, value);
    }

    // Raised by the player-state updates, which land beside this file.
#pragma warning disable CS0067
    /// <summary>Raised, throttled, when the characters changed.</summary>
    public event Action? CharInsUpdatedEvent;

    /// <summary>Raised, throttled, when the team slots changed.</summary>
    public event Action? TeamSlotUpdateEvent;

    /// <summary>Raised when the equipment changed.</summary>
    public event Action? EQInsUpdateEvent;

    /// <summary>Raised, throttled, with every stored item and the received records of already-held stacks since the last firing.</summary>
    public event Action<List<StackItemInstance>, List<StackItemInstance>>? ItemInsUpdateEvent;

    /// <summary>Raised when the precious items changed.</summary>
    public event Action? PreciousInsUpdateEvent;

    /// <summary>Raised when the account record was replaced.</summary>
    public event Action? AccountDataUdatedEvent;

    /// <summary>Raised when the computed account attributes were replaced.</summary>
    public event Action? AccountDataCalcAttriUdatedEvent;

    /// <summary>Raised when the collections changed.</summary>
    public event Action? CollectionUpdateEvent;

    /// <summary>Raised when the quest history changed.</summary>
    public event Action? QuestHistoryUpdateEvent;

    /// <summary>Raised when the chapter history changed.</summary>
    public event Action? QuestChapterHistoryUpdateEvent;

    /// <summary>Raised when the technologies changed.</summary>
    public event Action? TechInsUpdateEvent;

    /// <summary>Raised when the event skills changed.</summary>
    public event Action? EventSkillInsUpdateEvent;

    /// <summary>Raised when the formations changed.</summary>
    public event Action? FormationInsUpdateEvent;

    /// <summary>Raised with a received chat message.</summary>
    public event Action<ResponseChatMsg>? ChatMsgUpdateEvent;

    /// <summary>Raised with a chat message, when its caller asks for the event.</summary>
    public event Action<ChatMsg>? GetChatMsgUpdateEvent;

    /// <summary>Raised with a scrolling announcement.</summary>
    public event Action<ResponseRunHorse>? GetResponseRunHorseEvent;

    /// <summary>Raised when the purchase history changed.</summary>
    public event Action? PurchaseHistoryUpdateEvent;

    /// <summary>Raised when the premium currency record was replaced.</summary>
    public event Action? GMoneyDataUpdatedEvent;

    /// <summary>Raised, throttled, when the world map window changed.</summary>
    public event Action? MapObjectUpdatedEvent;

    /// <summary>Raised when the player's own city arrived.</summary>
    public event Action? selfMapCityUpdatedEvent;

    /// <summary>Raised when the player's city was relocated.</summary>
    public event Action? selfMapCityRandomMoveEvent;

    /// <summary>Raised when the map attack information changed.</summary>
    public event Action? MapAttackInfoEvent;

    /// <summary>Raised when the real-name record was stored.</summary>
    public event Action? UpdateSaveRealNameEvent;

    /// <summary>Raised when a map search answered.</summary>
    public event Action? UpdateSearchMapEvent;

    /// <summary>Raised when the saved map positions changed.</summary>
    public event Action? SavePositionEvent;

    /// <summary>Raised when the buff items changed.</summary>
    public event Action? UpdateBuffItemInsEvent;

    /// <summary>Raised with a shop reply.</summary>
    public event Action<ResponseShopInstance>? ShopInstanceResponsedEvent;

    /// <summary>Raised with a quest sweep reply.</summary>
    public event Action<ResponseQuestMop>? QuestMopResponsedEvent;

    /// <summary>Raised when the double-pay recharge list was replaced.</summary>
    public event Action? DoublePayRechargeIDListUpdateEvent;

    /// <summary>Raised when the accounts on all servers are announced.</summary>
    public event Action? AllServerAccountDataListUpdateEvent;

    /// <summary>Raised with the received shop records (none when the update carried none).</summary>
    public event Action<List<ShopInstance>?>? ShopInsListAddEvent;

#pragma warning restore CS0067

    /// <summary>Delivers <see cref="ItemInsUpdateEvent"/>; made by the creation step.</summary>
    internal ThrottlingUnit? ItemInsUpdateEvent_D { get; private set; }

    /// <summary>Delivers <see cref="CharInsUpdatedEvent"/>; made by the creation step.</summary>
    internal ThrottlingUnit? CharInsUpdateEvent_D { get; private set; }

    /// <summary>Delivers <see cref="ClanMissionInsListUpdateEvent"/>; made by the creation step.</summary>
    internal ThrottlingUnit? ClanMissionInsUpdateEvent_D { get; private set; }

    /// <summary>Delivers <see cref="TeamSlotUpdateEvent"/>; made by the creation step.</summary>
    internal ThrottlingUnit? TeamInsUpdateEvent_D { get; private set; }

    /// <summary>Delivers <see cref="MapObjectUpdatedEvent"/> after the map list refresh; made by the creation step.</summary>
    internal ThrottlingUnit? MapObjUpdateEvent_D { get; private set; }

    /// <summary>Runs every handler of <paramref name="handlers"/>, each guarded; nothing when there is none.</summary>
    internal static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Runs every handler of <paramref name="handlers"/> with <paramref name="arg"/>, each guarded.</summary>
    internal static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Runs every handler of <paramref name="handlers"/> with both arguments, each guarded.</summary>
    internal static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(arg1, arg2);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static void Subscribe<T>(ref T? field, T? handler)
        where T : Delegate
    {
        T? seen = field;
        T? expected;
        do
        {
            expected = seen;
            seen = Interlocked.CompareExchange(ref field, (T?)Delegate.Combine(expected, handler), expected);
        }
        while (!ReferenceEquals(seen, expected));
    }

    private static void Unsubscribe<T>(ref T? field, T? handler)
        where T : Delegate
    {
        T? seen = field;
        T? expected;
        do
        {
            expected = seen;
            seen = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(expected, handler), expected);
        }
        while (!ReferenceEquals(seen, expected));
    }

    /// <summary>Makes the five throttling units; their actions do nothing once this instance has been destroyed.</summary>
    private void setupDebounce(ClassState state)
    {
        ItemInsUpdateEvent_D = new ThrottlingUnit(eventThrottlingInterval, () =>
        {
            if (!_awake)
            {
                return;
            }

            // The accumulated records go at every firing, also when nobody listens.
            var updated = ItemInsupdatedList;
            ItemInsupdatedList = [];
            Raise(ItemInsUpdateEvent, _itemInsList, updated);
        });
        CharInsUpdateEvent_D = new ThrottlingUnit(eventThrottlingInterval, () =>
        {
            if (_awake)
            {
                Raise(CharInsUpdatedEvent);
            }
        });
        ClanMissionInsUpdateEvent_D = new ThrottlingUnit(eventThrottlingInterval, () =>
        {
            if (_awake)
            {
                Raise(state.ClanMissionInsListUpdateEvent);
            }
        });
        TeamInsUpdateEvent_D = new ThrottlingUnit(eventThrottlingInterval, () =>
        {
            if (_awake)
            {
                Raise(TeamSlotUpdateEvent);
            }
        });
        MapObjUpdateEvent_D = new ThrottlingUnit(eventThrottlingInterval, () =>
        {
            if (_awake)
            {
                ClearMapList();
                Raise(MapObjectUpdatedEvent);
            }
        });
    }

    /// <summary>The world map's list refresh before the throttled map event.</summary>
    partial void ClearMapList();

    /// <summary>The class-level handler lists of one runtime host.</summary>
    internal sealed partial class ClassState
    {
        public Action<long>? dsDataCompletedEvent;
        public Action<long>? intanceCompletedEvent;
        public Action? prepareCompletedEvent;
        public Action? questDataReadyEvent;
        public Action? resultDataReadyEvent;
        public Action? replayDataReadyEvent;
        public Action? updateAssetBundleEvent;
        public Action<WeaponInstance>? weaponInsUpdatedEvent;
        public Action? LoginBoundsDataUdatedEvent;
        public Action? FriendUdatedEvent;
        public Action? MailUdatedEvent;
        public Action? FriendDetailUpdatedEvent;
        public Action? StackItemListUpdateEvent;
        public Action? GuildListUdatedEvent;
        public Action<bool>? GuildMemberListUdatedEvent;
        public Action? GuildMsgUdatedEvent;
        public Action? GuildDetailUpdatedEvent;
        public Action<List<int>>? MissionRecordUpdateEvent;
        public Action? BattleListUpdateEvent;
        public Action<List<BuildingInstance>?, List<BuildingInstance>>? UpdateBuildingInsEvent;
        public Action? UpdatePointInsEvent;
        public Action? UpdateEventPeriodEvent;
        public Action? UpdateArenaDataEvent;
        public Action? UpdateBattleRecordEvent;
        public Action? urlInInvitecodeChangedEvent;
        public Action? StoryDataUpdateEvent;
        public Action? FinalBattleStateInfoEvent;
        public Action? StrongEnemyDataUpdateEvent;
        public Action? StrongEnemyBattleReportListEvent;
        public Action? StrongEnemyBattleInfoEvent;
        public Action? ClanMissionInsListUpdateEvent;
        public Action? ClanMemberListUpdatedEvent;
        public Action? ClanDetailListUpdatedEvent;
        public Action? ClanInvitationListUpdatedEvent;
        public Action? ClanHelpRequestListUpdatedEvent;
        public Action? ClanActivityLogListUpdatedEvent;
    }
}
