using Ferrum.Protocol;

/// <summary>
/// The network events: 23 class-level (kept per runtime host) and 9 on the live manager. Raising runs every handler
/// in subscription order on the calling thread; a handler that throws is logged and the others still run.
/// </summary>
public sealed partial class NetworkManager
{
    /// <summary>Raised with 0 by the login success push.</summary>
    public static event Action<long>? loginReplyEvent
    {
        add => Statics.loginReplyEvent += value;
        remove => Statics.loginReplyEvent -= value;
    }

    /// <summary>Raised with the server's code once the asset synchronisation has ended and the send gate is open.</summary>
    public static event Action<long>? syncFinishedEvent
    {
        add => Statics.syncFinishedEvent += value;
        remove => Statics.syncFinishedEvent -= value;
    }

    /// <summary>Raised with 0 once the table patch is applied.</summary>
    public static event Action<long>? requestDataReplyEvent
    {
        add => Statics.requestDataReplyEvent += value;
        remove => Statics.requestDataReplyEvent -= value;
    }

    /// <summary>Raised with the code and the description of every server error reply.</summary>
    public static event Action<long, string>? errorReplyEvent
    {
        add => Statics.errorReplyEvent += value;
        remove => Statics.errorReplyEvent -= value;
    }

    /// <summary>Raised with the strong-enemy hit reply.</summary>
    public static event Action<ResponseHitStrongEnemy>? ResponseHitStrongEnemyEvent
    {
        add => Statics.ResponseHitStrongEnemyEvent += value;
        remove => Statics.ResponseHitStrongEnemyEvent -= value;
    }

    /// <summary>Raised with the strong-enemy final result.</summary>
    public static event Action<ResponseStrongEnemyPrize>? ResponseStrongEnemyPrizeEvent
    {
        add => Statics.ResponseStrongEnemyPrizeEvent += value;
        remove => Statics.ResponseStrongEnemyPrizeEvent -= value;
    }

    /// <summary>Raised before every login request is queued.</summary>
    public static event Action? PreLoginEvent
    {
        add => Statics.PreLoginEvent += value;
        remove => Statics.PreLoginEvent -= value;
    }

    /// <summary>Raised with the type and code of every failure report, and by the debug switch.</summary>
    public static event Action<DISCONNECTION_TYPE, long>? DisconnectEvent
    {
        add => Statics.DisconnectEvent += value;
        remove => Statics.DisconnectEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<long>? startQuestReplyEvent
    {
        add => Statics.startQuestReplyEvent += value;
        remove => Statics.startQuestReplyEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<long>? endQuestReplyEvent
    {
        add => Statics.endQuestReplyEvent += value;
        remove => Statics.endQuestReplyEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<long>? requestBattleReplayReplyEvent
    {
        add => Statics.requestBattleReplayReplyEvent += value;
        remove => Statics.requestBattleReplayReplyEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action? requestSyncBattleReplyEvent
    {
        add => Statics.requestSyncBattleReplyEvent += value;
        remove => Statics.requestSyncBattleReplyEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<ResponseMissionGift>? ResponseMissionGiftEvent
    {
        add => Statics.ResponseMissionGiftEvent += value;
        remove => Statics.ResponseMissionGiftEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<MailDataSync>? GetGiftRequestReplyEvent
    {
        add => Statics.GetGiftRequestReplyEvent += value;
        remove => Statics.GetGiftRequestReplyEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<long>? MailSendRequestReplyEvent
    {
        add => Statics.MailSendRequestReplyEvent += value;
        remove => Statics.MailSendRequestReplyEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<FriendDataSync>? SearchFriendEvent
    {
        add => Statics.SearchFriendEvent += value;
        remove => Statics.SearchFriendEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<FriendDataSync>? PokeFriendEvent
    {
        add => Statics.PokeFriendEvent += value;
        remove => Statics.PokeFriendEvent -= value;
    }

    /// <summary>Raised by its raiser only (scripts).</summary>
    public static event Action<ResponseSerialCode>? ResponseSerialCodeEvent
    {
        add => Statics.ResponseSerialCodeEvent += value;
        remove => Statics.ResponseSerialCodeEvent -= value;
    }

    /// <summary>Never raised; scripts may subscribe.</summary>
    public static event Action? requestReviveCharEvent
    {
        add => Statics.requestReviveCharEvent += value;
        remove => Statics.requestReviveCharEvent -= value;
    }

    /// <summary>Never raised; scripts may subscribe.</summary>
    public static event Action? SpiritEvent
    {
        add => Statics.SpiritEvent += value;
        remove => Statics.SpiritEvent -= value;
    }

    /// <summary>Never raised; scripts may subscribe.</summary>
    public static event Action<ResponsePurchase>? ResponsePurchaseEvent
    {
        add => Statics.ResponsePurchaseEvent += value;
        remove => Statics.ResponsePurchaseEvent -= value;
    }

    /// <summary>Never raised; scripts may subscribe.</summary>
    public static event Action<FriendDataSync>? FriendDataSyncEvent
    {
        add => Statics.FriendDataSyncEvent += value;
        remove => Statics.FriendDataSyncEvent -= value;
    }

    /// <summary>Never raised; scripts may subscribe.</summary>
    public static event Action<ResponseShopInstance>? ResponseShopInstanceEvent
    {
        add => Statics.ResponseShopInstanceEvent += value;
        remove => Statics.ResponseShopInstanceEvent -= value;
    }

    /// <summary>Raised with the PVP rank list.</summary>
    public event Action<ResponsePvpRankInfoList>? ResponsePvpRankInfoListEvent
    {
        add => ResponsePvpRankInfoListEventHandlers += value;
        remove => ResponsePvpRankInfoListEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponsePvpRankInfoListEvent"/>, for its raiser.</summary>
    internal Action<ResponsePvpRankInfoList>? ResponsePvpRankInfoListEventHandlers;

    /// <summary>Raised with the arena opponents.</summary>
    public event Action<ResponseArenaEnemy>? ResponseArenaEnemyEvent
    {
        add => ResponseArenaEnemyEventHandlers += value;
        remove => ResponseArenaEnemyEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponseArenaEnemyEvent"/>, for its raiser.</summary>
    internal Action<ResponseArenaEnemy>? ResponseArenaEnemyEventHandlers;

    /// <summary>Raised with the item-use reply.</summary>
    public event Action<ResponseItemUse>? ResponseItemUseEvent
    {
        add => ResponseItemUseEventHandlers += value;
        remove => ResponseItemUseEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponseItemUseEvent"/>, for its raiser.</summary>
    internal Action<ResponseItemUse>? ResponseItemUseEventHandlers;

    /// <summary>Raised with the item-sale reply.</summary>
    public event Action<ResponseSellItem>? ResponseSellItemEvent
    {
        add => ResponseSellItemEventHandlers += value;
        remove => ResponseSellItemEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponseSellItemEvent"/>, for its raiser.</summary>
    internal Action<ResponseSellItem>? ResponseSellItemEventHandlers;

    /// <summary>Raised with the quest-end reply.</summary>
    public event Action<ResponseEndQuest>? ResponseEndQuestEvent
    {
        add => ResponseEndQuestEventHandlers += value;
        remove => ResponseEndQuestEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponseEndQuestEvent"/>, for its raiser.</summary>
    internal Action<ResponseEndQuest>? ResponseEndQuestEventHandlers;

    /// <summary>Raised with the clan help requests, before the data model is updated.</summary>
    public event Action<ClanHelpRequestList>? CB_ClanHelpRequestListEvent
    {
        add => CB_ClanHelpRequestListEventHandlers += value;
        remove => CB_ClanHelpRequestListEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="CB_ClanHelpRequestListEvent"/>, for its raiser.</summary>
    internal Action<ClanHelpRequestList>? CB_ClanHelpRequestListEventHandlers;

    /// <summary>Raised by the battle launcher on the manual PVP reply.</summary>
    public event Action<ResponseManualPvpFight>? ResponseManualPvpFightEvent
    {
        add => ResponseManualPvpFightEventHandlers += value;
        remove => ResponseManualPvpFightEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponseManualPvpFightEvent"/>, for its raiser.</summary>
    internal Action<ResponseManualPvpFight>? ResponseManualPvpFightEventHandlers;

    /// <summary>Raised by the battle launcher on the PVP reply.</summary>
    public event Action<ResponsePvpFight>? ResponsePvpFightEvent
    {
        add => ResponsePvpFightEventHandlers += value;
        remove => ResponsePvpFightEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponsePvpFightEvent"/>, for its raiser.</summary>
    internal Action<ResponsePvpFight>? ResponsePvpFightEventHandlers;

    /// <summary>Raised by the battle launcher on the arena reply.</summary>
    public event Action<ResponseArenaBattle>? ResponseArenaBattleEvent
    {
        add => ResponseArenaBattleEventHandlers += value;
        remove => ResponseArenaBattleEventHandlers -= value;
    }

    /// <summary>The handlers of <see cref="ResponseArenaBattleEvent"/>, for its raiser.</summary>
    internal Action<ResponseArenaBattle>? ResponseArenaBattleEventHandlers;

    internal sealed partial class ClassState
    {
        public Action<long>? loginReplyEvent;
        public Action<long>? syncFinishedEvent;
        public Action<long>? requestDataReplyEvent;
        public Action<long, string>? errorReplyEvent;
        public Action<ResponseHitStrongEnemy>? ResponseHitStrongEnemyEvent;
        public Action<ResponseStrongEnemyPrize>? ResponseStrongEnemyPrizeEvent;
        public Action? PreLoginEvent;
        public Action<DISCONNECTION_TYPE, long>? DisconnectEvent;
        public Action<long>? startQuestReplyEvent;
        public Action<long>? endQuestReplyEvent;
        public Action<long>? requestBattleReplayReplyEvent;
        public Action? requestSyncBattleReplyEvent;
        public Action<ResponseMissionGift>? ResponseMissionGiftEvent;
        public Action<MailDataSync>? GetGiftRequestReplyEvent;
        public Action<long>? MailSendRequestReplyEvent;
        public Action<FriendDataSync>? SearchFriendEvent;
        public Action<FriendDataSync>? PokeFriendEvent;
        public Action<ResponseSerialCode>? ResponseSerialCodeEvent;
        public Action? requestReviveCharEvent;
        public Action? SpiritEvent;
        public Action<ResponsePurchase>? ResponsePurchaseEvent;
        public Action<FriendDataSync>? FriendDataSyncEvent;
        public Action<ResponseShopInstance>? ResponseShopInstanceEvent;
    }
}
