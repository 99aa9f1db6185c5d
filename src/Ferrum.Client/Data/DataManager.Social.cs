using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// Chat, friends, mail, map attack notices, the clan's lists and the real-name record: each update merges one
/// server message into its containers, logs where the screens' support needs it, and raises its event.
/// </summary>
/// <remarks>Main thread only (the reply dispatch, the throttling dispatcher and scripts).</remarks>
public sealed partial class DataManager
{
    private const int ChatHistoryCap = 500;
    private const int ChatChannelCap = 100;
    private const int ChatBattleCap = 50;

    private RealNameValidationManager.RealNameSaveType _realNameSaveData;

    /// <summary>The player's real-name record (a copy).</summary>
    public RealNameValidationManager.RealNameSaveType realNameSaveData => _realNameSaveData;

    /// <summary>Appends a chat line and raises <see cref="ChatMsgUpdateEvent"/> with it.</summary>
    public void UpdateChatMsgList(ResponseChatMsg msg)
    {
        _ChatMsgList.Add(msg);
        Raise(ChatMsgUpdateEvent, msg);
    }

    /// <summary>
    /// Stores one received message in the history, its channel list and, when it shares a battle, the battle list,
    /// each cap dropping the oldest; raises <see cref="GetChatMsgUpdateEvent"/> when asked. A message without its
    /// instance record goes to the history only.
    /// </summary>
    public void UpdateGetChatMsgList(ChatMsg msg, bool UpdateEvent)
    {
        AppendCapped(_GetChatMsgList, msg, ChatHistoryCap);
        if (msg.ins is { } ins)
        {
            var channel = ins.channelType switch
            {
                1 => _GetChatMsgPublicList,
                2 => _GetChatMsgClanList,
                3 => _GetChatMsgSystemList,
                4 => _GetChatMsgPrivateList,
                _ => null,
            };
            if (channel is not null)
            {
                AppendCapped(channel, msg, ChatChannelCap);
            }

            if (ins.shareBattleRecordUID != 0)
            {
                AppendCapped(_GetChatMsgBattleList, msg, ChatBattleCap);
            }
        }

        Log.Info("UpdateGetChatMsgList " + msg.ins?.msgContent + " " + msg.ins?.channelType + " " + msg.ins?.chatMsgType);
        if (UpdateEvent)
        {
            Raise(GetChatMsgUpdateEvent, msg);
        }
    }

    /// <summary>Stores each message of <paramref name="msg"/> in order, without the event.</summary>
    public void GetChatMsgList(ChatMsgList? msg)
    {
        foreach (var message in msg?.messages ?? [])
        {
            UpdateGetChatMsgList(message, false);
        }
    }

    /// <summary>Logs the scrolling line's ID and raises <see cref="GetResponseRunHorseEvent"/>; stores nothing.</summary>
    public void GetResponseRunHorse(ResponseRunHorse response)
    {
        var id = response.runHorseLine?.descriptionID;
        Log.Info("GetResponseRunHorse " + id);
        var handlers = GetResponseRunHorseEvent;
        if (handlers is not null)
        {
            Log.Info("GetResponseRunHorseEvent != null " + id);
            Raise(handlers, response);
        }
    }

    /// <summary>
    /// Merges friend records and details. A deleted account takes every record in which it is the owner or the
    /// target, and its details. Raises <see cref="FriendUdatedEvent"/>, then <see cref="FriendDetailUpdatedEvent"/>.
    /// </summary>
    public void UpdateFriendList(List<FriendRecord>? friendList, List<long>? delFriendList, List<FriendDetails>? fdDetailsList)
    {
        Log.Info("UpdateFriendList: " + _FriendRecordList.Count + " " + _FriendDetailsList.Count);
        Log.Info("UpdateFriendList:" + CJSONConvet.SerializeForLog(delFriendList));
        var deletedRecords = new List<long>();
        foreach (var account in delFriendList ?? [])
        {
            foreach (var record in _FriendRecordList)
            {
                if (record.ownerID == account)
                {
                    deletedRecords.Add(record.UID);
                    Log.Info("Record.ownerID == deleted");
                }
                else if (record.target_id == account)
                {
                    deletedRecords.Add(record.UID);
                    Log.Info("Record.target_id == deleted");
                }
            }
        }

        DataCommon.UpdateSomeList(_FriendRecordList, friendList, deletedRecords, static r => r.UID);
        DataCommon.UpdateSomeList(_FriendDetailsList, fdDetailsList, delFriendList, static d => d.acctUID);
        Log.Info("UpdateFriendList: " + _FriendRecordList.Count + " " + _FriendDetailsList.Count);
        var state = Statics;
        Raise(state.FriendUdatedEvent);
        Raise(state.FriendDetailUpdatedEvent);
    }

    /// <summary>Merges mail (removals first) and raises <see cref="MailUdatedEvent"/>.</summary>
    public void UpdateMailList(List<MailBox>? newMailList, List<long>? mailRemoveList)
    {
        DataCommon.UpdateSomeList(_MailList, newMailList, mailRemoveList, static m => m.UID);
        DataCommon.UpdateSomeDictionary(_MailUIDMap, newMailList, mailRemoveList, static m => m.UID);
        Raise(Statics.MailUdatedEvent);
    }

    /// <summary>Merges the map attack notices and raises <see cref="MapAttackInfoEvent"/>.</summary>
    public void UpdateMapAttackInfoList(List<MapAttackInformation>? infoList, List<long>? deleteList)
    {
        DataCommon.UpdateSomeList(_MapAttackInfoList, infoList, deleteList, static i => i.UID);
        Raise(MapAttackInfoEvent);
    }

    /// <summary>Merges the clan's missions and requests the throttled mission event.</summary>
    public void UpdateClanMissionList(ClanMissionList clList)
    {
        DataCommon.UpdateSomeList(ClanMissionInsList, clList.missions, null, static m => m.UID);
        Log.Info("UpdateClanMissionList:" + CJSONConvet.SerializeForLog(clList));
        ClanMissionInsUpdateEvent_D?.Invoke(-1, null);
    }

    /// <summary>Merges the clan's members and raises <see cref="ClanMemberListUpdatedEvent"/>.</summary>
    public void UpdateClanMemberList(ClanMemberList clList)
    {
        DataCommon.UpdateSomeList(ClanMemberList_Real, clList.memberList, clList.removeList, static m => m.memberInstance?.UID ?? 0);
        Log.Info("UpdateClanMemberList:" + CJSONConvet.SerializeForLog(clList) + "|" + CJSONConvet.SerializeForLog(ClanMemberList_Real));
        Raise(Statics.ClanMemberListUpdatedEvent);
    }

    /// <summary>Merges one clan's details into the last clan data and raises <see cref="ClanDetailListUpdatedEvent"/>; nothing before any clan data.</summary>
    public void UpdateClanDetail(ClanDetail cdetail)
    {
        if (lastClanData is not { } clan)
        {
            Log.Warning("UpdateClanDetail before any clan data: ignored");
            return;
        }

        clan.clanDetailList ??= [];
        DataCommon.UpdateSomeList(clan.clanDetailList, [cdetail], null, static d => d.clanUID);
        Raise(Statics.ClanDetailListUpdatedEvent);
    }

    /// <summary>Merges the clan invitations and raises <see cref="ClanInvitationListUpdatedEvent"/>.</summary>
    public void UpdateClanInvitationList(ClanInvitationList clList)
    {
        DataCommon.UpdateSomeList(ClanInvitationList, clList.inviterClanDetails, clList.deleteList, static d => d.clanUID);
        Log.Info("ClanInvitationList:" + CJSONConvet.SerializeForLog(clList) + "|" + CJSONConvet.SerializeForLog(ClanInvitationList));
        Raise(Statics.ClanInvitationListUpdatedEvent);
    }

    /// <summary>Merges help requests, then their help records (a deleted request takes its record); raises <see cref="ClanHelpRequestListUpdatedEvent"/>.</summary>
    public void UpdateClanHelpRequestList(ClanHelpRequestList clList)
    {
        DataCommon.UpdateSomeList(ClanHelpRequestList, clList.requests, clList.deletedList, static r => r.UID);
        DataCommon.UpdateSomeList(ClanHelpRequestRecordList, clList.helpedRecord, clList.deletedList, static r => r.requestUID);
        Log.Info("ClanHelpRequestList:" + CJSONConvet.SerializeForLog(clList) + "|" + CJSONConvet.SerializeForLog(ClanHelpRequestList) + "|" + CJSONConvet.SerializeForLog(ClanHelpRequestRecordList));
        Raise(Statics.ClanHelpRequestListUpdatedEvent);
    }

    /// <summary>Merges activity log entries and raises <see cref="ClanActivityLogListUpdatedEvent"/>.</summary>
    public void UpdateClanActivityLogList(ClanActivityLogList clList)
    {
        DataCommon.UpdateSomeList(ClanActivityLogList, clList.activityLogs, null, static l => l.UID);
        Log.Info("ClanActivityLogList:" + CJSONConvet.SerializeForLog(clList) + "|" + CJSONConvet.SerializeForLog(ClanActivityLogList));
        Raise(Statics.ClanActivityLogListUpdatedEvent);
    }

    /// <summary>Merges one new activity log entry and raises <see cref="ClanActivityLogListUpdatedEvent"/>.</summary>
    public void UpdateClanActivityLog(ClanActivityLog cl)
    {
        DataCommon.UpdateSomeList(ClanActivityLogList, [cl], null, static l => l.UID);
        Log.Info("ClanActivityLogList1:" + CJSONConvet.SerializeForLog(cl) + "|" + CJSONConvet.SerializeForLog(ClanActivityLogList));
        Raise(Statics.ClanActivityLogListUpdatedEvent);
    }

    /// <summary>Stores the clan instance unless another clan's is stored; nothing before any clan data.</summary>
    public void UpdateClanInstance(ClanInstance cins)
    {
        if (lastClanData is not { } clan)
        {
            Log.Warning("UpdateClanInstance before any clan data: ignored");
            return;
        }

        if (clan.selfClanIns is null || clan.selfClanIns.UID == cins.UID)
        {
            clan.selfClanIns = cins;
        }
    }

    /// <summary>Stores the clan's technology list; raises nothing.</summary>
    public void UpdateClanTechnologyIDList(ClanTechnologyIDList cins)
    {
        currentClanTechnologyIDList = cins;
        Log.Info("UpdateClanTechnologyIDList:" + CJSONConvet.SerializeForLog(cins));
    }

    /// <summary>Stores the real-name record and raises <see cref="UpdateSaveRealNameEvent"/>.</summary>
    public void UpdateSaveRealName(RealNameValidationManager.RealNameSaveType p_realNameInfo)
    {
        Log.Info("UpdateSaveRealName");
        _realNameSaveData = p_realNameInfo;
        Raise(UpdateSaveRealNameEvent);
    }

    private static void AppendCapped<T>(List<T> list, T item, int cap)
    {
        list.Add(item);
        if (list.Count > cap)
        {
            list.RemoveAt(0);
        }
    }
}
