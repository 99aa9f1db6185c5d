using Ferrum.BattleEngine.Data;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

/// <summary>
/// The player-list updates: each applies one server delta to the list and keyed maps of one record kind, keeping
/// the views consistent, then raises its event or requests its throttled unit. The list comes first, then the
/// secondary maps, then the UID map, so the deleted records looked up through the UID map are those stored before
/// the update. A record whose secondary key changed leaves its former key: its stored predecessor is passed to
/// those maps as a deletion.
/// </summary>
/// <remarks>Main thread only (the reply dispatch and scripts). The owner UID arguments are accepted and unused.</remarks>
public sealed partial class DataManager
{
    /// <summary>Merges characters; requests the throttled character event and, once the calculator is ready, recomputes their abilities.</summary>
    public void UpdateCharInsList(long ownerUID, List<CharacterInstance>? charList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_charInsList, charList, deletedList, static c => c.UID);
        DataCommon.UpdateSomeMultiDictionary2(_charInsCharIDMultiMap, charList, Gone(deletedList, charList, _charInsUIDMap, static c => c.UID, static c => c.CharID), static c => c.CharID, static c => c.UID);
        DataCommon.UpdateSomeDictionary(_charInsUIDMap, charList, deletedList, static c => c.UID);
        if (isAbilityCalInit && charList is not null)
        {
            StartRoutine(AsynUpdateCharAbility(charList));
        }

        CharInsUpdateEvent_D?.Invoke(-1, null);
    }

    /// <summary>Merges team slots and requests the throttled team event.</summary>
    public void UpdateTeamSlotList(long ownerUID, List<TeamSlot>? teamSlotList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_teamSlotList, teamSlotList, deletedList, static s => s.UID);
        DataCommon.UpdateSomeMultiDictionary2(_teamSlotTeamUIDMultiMap, teamSlotList, Gone(deletedList, teamSlotList, _teamSlotUIDMap, static s => s.UID, static s => s.TeamUID), static s => s.TeamUID, static s => s.UID);
        DataCommon.UpdateSomeMultiDictionary2(_teamSlotObjectUIDMultiMap, teamSlotList, Gone(deletedList, teamSlotList, _teamSlotUIDMap, static s => s.UID, static s => s.ObjectUID), static s => s.ObjectUID, static s => s.UID);
        DataCommon.UpdateSomeDictionary(_teamSlotUIDMap, teamSlotList, deletedList, static s => s.UID);
        TeamInsUpdateEvent_D?.Invoke(-1, null);
    }

    /// <summary>
    /// Merges stack items. A received record already expired is dropped and deletes its UID, so an outdated stack
    /// does not linger; every received record of a held stack still goes to the change accumulator of the throttled event.
    /// </summary>
    public void UpdateItemInsList(long ownerUID, List<StackItemInstance>? itemList, List<long>? deletedList)
    {
        var changed = itemList?.Where(i => _itemInsUIDMap.ContainsKey(i.UID)).ToList();
        var now = GetUTCNow();
        List<StackItemInstance>? kept = itemList;
        List<long>? deletions = deletedList;
        if (itemList is not null && itemList.Exists(i => HasExpired(i.ExpiredTime, now)))
        {
            kept = itemList.FindAll(i => !HasExpired(i.ExpiredTime, now));
            deletions = [.. deletedList ?? [], .. itemList.Where(i => HasExpired(i.ExpiredTime, now)).Select(i => i.UID)];
        }

        DataCommon.UpdateSomeList(_itemInsList, kept, deletions, static i => i.UID);
        DataCommon.UpdateSomeDictionaryExact(_itemInsItemIDMap, kept, Gone(deletions, kept, _itemInsUIDMap, static i => i.UID, static i => i.ItemID), ReferenceEquals, static i => i.ItemID);
        DataCommon.UpdateSomeMultiDictionary2(_itemInsItemID_MultiMap, kept, Gone(deletions, kept, _itemInsUIDMap, static i => i.UID, static i => i.ItemID), static i => i.ItemID, static i => i.UID);
        DataCommon.UpdateSomeDictionary(_itemInsUIDMap, kept, deletions, static i => i.UID);
        if (changed is not null)
        {
            ItemInsupdatedList.AddRange(changed);
        }

        ItemInsUpdateEvent_D?.Invoke(-1, null);
    }

    /// <summary>Merges equipment and raises <see cref="EQInsUpdateEvent"/>.</summary>
    public void UpdateEQInsList(long ownerUID, List<EquipmentInstance>? EQList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_EQInsList, EQList, deletedList, static e => e.UID);
        DataCommon.UpdateSomeMultiDictionary2(_EQIns_EquipmentID_MultiMap, EQList, Gone(deletedList, EQList, _EQInsUIDMap, static e => e.UID, static e => (long)e.EquipmentID), static e => (long)e.EquipmentID, static e => e.UID);
        DataCommon.UpdateSomeDictionary(_EQInsUIDMap, EQList, deletedList, static e => e.UID);
        Raise(EQInsUpdateEvent);
    }

    /// <summary>Merges precious items and raises <see cref="PreciousInsUpdateEvent"/>.</summary>
    public void UpdatePreciousInsList(long ownerUID, List<PreciousInstance>? PreciousList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_PreciousInsList, PreciousList, deletedList, static p => p.UID);
        DataCommon.UpdateSomeMultiDictionary2(_PreciousInsPreciousIDMultiMap, PreciousList, Gone(deletedList, PreciousList, _PreciousInsUIDMap, static p => p.UID, static p => p.PreciousID), static p => p.PreciousID, static p => p.UID);
        DataCommon.UpdateSomeDictionary(_PreciousInsUIDMap, PreciousList, deletedList, static p => p.UID);
        Raise(PreciousInsUpdateEvent);
    }

    /// <summary>Merges collections and raises <see cref="CollectionUpdateEvent"/>.</summary>
    public void UpdateCollectionList(long ownerUID, List<Collection>? collectionList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_CollectionList, collectionList, deletedList, static c => c.UID);
        DataCommon.UpdateSomeMultiDictionary2(_CollectionTypeMultiMap, collectionList, Gone(deletedList, collectionList, _CollectionUIDMap, static c => c.UID, static c => c.Type), static c => c.Type, static c => c.UID);
        DataCommon.UpdateSomeMultiDictionary2(_CollectionIDMultiMap, collectionList, Gone(deletedList, collectionList, _CollectionUIDMap, static c => c.UID, static c => c.ID), static c => c.ID, static c => c.UID);
        DataCommon.UpdateSomeMultiDictionary2(_CollectionIDTypeMultiMap, collectionList, Gone(deletedList, collectionList, _CollectionUIDMap, static c => c.UID, static c => (c.ID, c.Type)), static c => (c.ID, c.Type), static c => c.UID);
        DataCommon.UpdateSomeDictionary(_CollectionUIDMap, collectionList, deletedList, static c => c.UID);
        Raise(CollectionUpdateEvent);
    }

    /// <summary>Merges quest histories and raises <see cref="QuestHistoryUpdateEvent"/>.</summary>
    public void UpdateQuestHistoryList(long ownerUID, List<QuestHistory>? questHistoryList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_questHistoryList, questHistoryList, deletedList, static q => q.UID);
        DataCommon.UpdateSomeDictionaryExact(_questHistoryQuestIDMap, questHistoryList, Gone(deletedList, questHistoryList, _questHistoryUIDMap, static q => q.UID, static q => q.questID), ReferenceEquals, static q => q.questID);
        DataCommon.UpdateSomeDictionary(_questHistoryUIDMap, questHistoryList, deletedList, static q => q.UID);
        Raise(QuestHistoryUpdateEvent);
    }

    /// <summary>Merges chapter histories and raises <see cref="QuestChapterHistoryUpdateEvent"/>.</summary>
    public void UpdateQuestChapterHistoryList(long ownerUID, List<QuestChapterHistory>? HistoryList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_questChapterHistoryList, HistoryList, deletedList, static q => q.UID);
        DataCommon.UpdateSomeDictionaryExact(_questChapterHistoryChapterIDMap, HistoryList, Gone(deletedList, HistoryList, _questChapterHistoryUIDMap, static q => q.UID, static q => q.chapterID), ReferenceEquals, static q => q.chapterID);
        DataCommon.UpdateSomeDictionary(_questChapterHistoryUIDMap, HistoryList, deletedList, static q => q.UID);
        Raise(QuestChapterHistoryUpdateEvent);
    }

    /// <summary>
    /// Merges mission records: each view takes the changed records with the deletions, then the records the server
    /// reset. <see cref="MissionRecordUpdateEvent"/> gets the distinct mission IDs of both, in order of first appearance.
    /// </summary>
    public void UpdateMissionRecordList(MissionRecordList clList)
    {
        var changed = clList.recordList;
        var reset = clList.recordListExpiredByMissionID;
        var deleted = clList.deletedList;
        DataCommon.UpdateSomeList(_MissionRecordList, changed, deleted, static r => r.UID);
        DataCommon.UpdateSomeList(_MissionRecordList, reset, null, static r => r.UID);
        DataCommon.UpdateSomeMultiDictionary2(_MissionRecordMissionIDMultiMap, changed, Gone(deleted, changed, _MissionRecordUIDMap, static r => r.UID, static r => r.missionID), static r => r.missionID, static r => r.UID);
        DataCommon.UpdateSomeMultiDictionary2(_MissionRecordMissionIDMultiMap, reset, Gone(null, reset, _MissionRecordUIDMap, static r => r.UID, static r => r.missionID), static r => r.missionID, static r => r.UID);
        DataCommon.UpdateSomeMultiDictionary2(_MissionRecordMissionID_ConditionTypeMultiMap, changed, Gone(deleted, changed, _MissionRecordUIDMap, static r => r.UID, static r => (r.missionID, r.ConditionType)), static r => (r.missionID, r.ConditionType), static r => r.UID);
        DataCommon.UpdateSomeMultiDictionary2(_MissionRecordMissionID_ConditionTypeMultiMap, reset, Gone(null, reset, _MissionRecordUIDMap, static r => r.UID, static r => (r.missionID, r.ConditionType)), static r => (r.missionID, r.ConditionType), static r => r.UID);
        DataCommon.UpdateSomeDictionary(_MissionRecordUIDMap, changed, deleted, static r => r.UID);
        DataCommon.UpdateSomeDictionary(_MissionRecordUIDMap, reset, null, static r => r.UID);

        var touched = new List<int>();
        foreach (var record in (changed ?? []).Concat(reset ?? []))
        {
            if (!touched.Contains(record.missionID))
            {
                touched.Add(record.missionID);
            }
        }

        Raise(Statics.MissionRecordUpdateEvent, touched);
    }

    /// <summary>Merges login bonus records; raises nothing.</summary>
    public void UpdateLoginBonusRecordList(List<LoginBonusRecord>? list, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_LoginBonusRecordList, list, deletedList, static r => r.UID);
        DataCommon.UpdateSomeDictionaryExact(_LoginBonusRecordCurrentLoginBonusGroupIDMap, list, Gone(deletedList, list, _LoginBonusRecordUIDMap, static r => r.UID, static r => r.CurrentLoginBonusGroupID), ReferenceEquals, static r => r.CurrentLoginBonusGroupID);
        DataCommon.UpdateSomeDictionaryExact(_LoginBonusRecordSmallGroupIDMap, list, Gone(deletedList, list, _LoginBonusRecordUIDMap, static r => r.UID, static r => r.SmallGroupID), ReferenceEquals, static r => r.SmallGroupID);
        DataCommon.UpdateSomeDictionary(_LoginBonusRecordUIDMap, list, deletedList, static r => r.UID);
    }

    /// <summary>Merges shops and raises <see cref="ShopInsListAddEvent"/> with the received list itself.</summary>
    public void UpdateShopInsList(long ownerUID, List<ShopInstance>? list, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_ShopInstanceList, list, deletedList, static s => s.UID);
        DataCommon.UpdateSomeDictionary(_ShopInstanceUIDMap, list, deletedList, static s => s.UID);
        Raise(ShopInsListAddEvent, list);
    }

    /// <summary>Merges arena data by arena mode and raises <see cref="UpdateArenaDataEvent"/>.</summary>
    public void UpdateArenaData(long ownerUID, List<ArenaData>? dataList, List<int>? deletedList)
    {
        DataCommon.UpdateSomeList(_arenaDataList, dataList, (deletedList ?? []).Select(static m => (long)m), static a => a.ArenaMode);
        DataCommon.UpdateSomeDictionary(_arenaDataModeMap, dataList, deletedList, static a => a.ArenaMode);
        Raise(Statics.UpdateArenaDataEvent);
    }

    /// <summary>
    /// Merges technologies by group and raises <see cref="TechInsUpdateEvent"/>. Abilities are left alone: the army
    /// groups' technology totals are kept, and an upgrade reaches a character when the server next sends it.
    /// </summary>
    public void UpdateTechInsList(long ownerUID, List<TechnologyInstance>? techInsList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_techInsList, techInsList, deletedList, static t => t.GroupID);
        DataCommon.UpdateSomeDictionary(_techInsGroupIDMap, techInsList, deletedList?.Select(static g => (int)g), static t => t.GroupID);
        Raise(TechInsUpdateEvent);
    }

    /// <summary>The single-record form: nothing for none, else the list form on the registered instance.</summary>
    public static void UpdateTechInsList(TechnologyInstance? techIns)
    {
        if (techIns is null)
        {
            return;
        }

        instance?.UpdateTechInsList(0, [techIns], null);
    }

    /// <summary>Merges buildings by building ID and raises <see cref="UpdateBuildingInsEvent"/> with the received list and the records they replace.</summary>
    public void UpdateBuildingInsList(long ownerUID, List<BuildingInstance>? buildingInsList)
    {
        var previous = new List<BuildingInstance>();
        foreach (var building in buildingInsList ?? [])
        {
            if (_buildingInsUIDMap.TryGetValue(building.UID, out var stored))
            {
                previous.Add(stored);
            }
        }

        DataCommon.UpdateSomeList(_buildingInsList, buildingInsList, null, static b => b.BuildingID);
        DataCommon.UpdateSomeDictionary(_buildingInsUIDMap, buildingInsList, null, static b => b.UID);
        DataCommon.UpdateSomeDictionary(_buildingInsBuildingIDMap, buildingInsList, null, static b => b.BuildingID);
        Raise(Statics.UpdateBuildingInsEvent, buildingInsList, previous);
    }

    /// <summary>Merges buffs, an expired received buff deleting its held record, and raises <see cref="UpdateBuffItemInsEvent"/>.</summary>
    public void UpdateBuffItemInsList(long ownerUID, List<BuffItemInstance>? list)
    {
        var now = GetUTCNow();
        var kept = list?.FindAll(b => !HasExpired(b.ExpiredTime, now));
        var expired = list?.Where(b => HasExpired(b.ExpiredTime, now)).Select(static b => b.UID).ToList();
        foreach (var uid in expired ?? [])
        {
            var stored = _BuffItemInstanceList.Find(b => b.UID == uid);
            if (stored is not null && _BuffItemInsIDMap.TryGetValue(stored.ID, out var held) && ReferenceEquals(held, stored))
            {
                _BuffItemInsIDMap.Remove(stored.ID);
            }
        }

        DataCommon.UpdateSomeList(_BuffItemInstanceList, kept, expired, static b => b.UID);
        DataCommon.UpdateSomeDictionary(_BuffItemInsIDMap, kept, null, static b => b.ID);
        Raise(UpdateBuffItemInsEvent);
    }

    /// <summary>Merges event skills and raises <see cref="EventSkillInsUpdateEvent"/>.</summary>
    public void UpdateEventInsList(long ownerUID, List<EventSkillInstance>? EventInsList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_eventSkillInsList, EventInsList, deletedList, static e => e.UID);
        Raise(EventSkillInsUpdateEvent);
    }

    /// <summary>Merges formations and raises <see cref="FormationInsUpdateEvent"/>.</summary>
    public void UpdateFormationInsList(long ownerUID, List<FormationInstance>? FormationInsList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_formationInsList, FormationInsList, deletedList, static f => f.UID);
        Raise(FormationInsUpdateEvent);
    }

    /// <summary>Merges purchase histories and raises <see cref="PurchaseHistoryUpdateEvent"/>.</summary>
    public void UpdatePurchaseHistoryList(long ownerUID, List<PurchaseHistory>? purchaseHistoryList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_PurchaseHistoryList, purchaseHistoryList, deletedList, static p => p.UID);
        Raise(PurchaseHistoryUpdateEvent);
    }

    /// <summary>Merges points and raises <see cref="UpdatePointInsEvent"/>.</summary>
    public void UpdatePointInsList(long ownerUID, List<Point>? pointInsList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_PointList, pointInsList, deletedList, static p => p.UID);
        Raise(Statics.UpdatePointInsEvent);
    }

    /// <summary>Merges saved map positions and raises <see cref="SavePositionEvent"/>.</summary>
    public void UpdateWorldMapSavePositionList(long ownerUID, List<WorldMapSavePosition>? worldMapSavePositionList, List<long>? deletedList)
    {
        DataCommon.UpdateSomeList(_WorldMapSavePositionList, worldMapSavePositionList, deletedList, static p => p.UID);
        Raise(SavePositionEvent);
    }

    /// <summary>Merges technology trainings, deletions included, so a training the server removed goes; raises nothing.</summary>
    public void UpdateTechTrainingInsList(long ownerUID, List<TechnologyTrainingIntance>? techTrainingInsList, List<long>? deletedList) =>
        DataCommon.UpdateSomeList(_TechTrainingInsList, techTrainingInsList, deletedList, static t => t.UID);

    /// <summary>Merges battle records and raises <see cref="UpdateBattleRecordEvent"/>.</summary>
    public void UpdateBattleRecord(List<BattleRecordSlim>? recordList)
    {
        DataCommon.UpdateSomeList(_BattleRecordList, recordList, null, static r => r.UID);
        Raise(Statics.UpdateBattleRecordEvent);
    }

    /// <summary>Merges event periods by event ID and raises <see cref="UpdateEventPeriodEvent"/>.</summary>
    public void UpdateEventPeriod(List<EventPeriod>? list)
    {
        DataCommon.UpdateSomeList(_EventPeriodList, list, null, static e => e.eventID);
        Raise(Statics.UpdateEventPeriodEvent);
    }

    /// <summary>Merges the login announcements by ID; raises nothing.</summary>
    public void UpdateAnnouncementDSList(List<AnnouncementDS>? list) =>
        DataCommon.UpdateSomeList(_annDSData, list, null, static a => a.id);

    /// <summary>Merges strong enemies; raises nothing.</summary>
    public void UpdateStrongEnemyList(List<StrongEnemyData>? list, List<long>? delList) =>
        DataCommon.UpdateSomeList(_StrongEnemyDataList, list, delList, static s => s.UID);

    /// <summary>Merges strong-enemy battle infos; raises nothing.</summary>
    public void UpdateStrongEnemyBattleInfoList(List<StrongEnemyBattleInfo>? list, List<long>? delList) =>
        DataCommon.UpdateSomeList(_StrongEnemyBattleInfoList, list, delList, static s => s.UID);

    /// <summary>Merges strong-enemy battle reports; raises nothing.</summary>
    public void UpdateStrongEnemyBattleInfoList(List<StrongEnemyBattleReport>? list, List<long>? delList) =>
        DataCommon.UpdateSomeList(_StrongEnemyBattleReportList, list, delList, static s => s.UID);

    /// <summary>Stores the account record (keeping the stored login where a record of the same account leaves it out) and raises <see cref="AccountDataUdatedEvent"/>.</summary>
    public void UpdateAccountData(AccountData? aData)
    {
        // The re-login sends the stored login: a record of the same account that leaves it out keeps it.
        if (aData is not null && _accountData is { } stored && stored.UID == aData.UID)
        {
            if (string.IsNullOrEmpty(aData.LoginName))
            {
                aData.LoginName = stored.LoginName;
            }

            if (string.IsNullOrEmpty(aData.LoginPassword))
            {
                aData.LoginPassword = stored.LoginPassword;
            }
        }

        _accountData = aData;
        Raise(AccountDataUdatedEvent);
    }

    /// <summary>Stores the account's computed attributes and raises <see cref="AccountDataCalcAttriUdatedEvent"/>.</summary>
    public void UpdateAccountCalcAttri(AccountCalcAttri? aData)
    {
        _accountCalcAttri = aData;
        Raise(AccountDataCalcAttriUdatedEvent);
    }

    /// <summary>Stores the premium currency record and raises <see cref="GMoneyDataUpdatedEvent"/>.</summary>
    public void UpdateGmoneyData(GMoneyData? gData)
    {
        _gMoneyData = gData;
        Raise(GMoneyDataUpdatedEvent);
    }

    /// <summary>Replaces the double-pay recharge list with the received one and raises <see cref="DoublePayRechargeIDListUpdateEvent"/>.</summary>
    public void UpdateDoublePayRechargeIDList(List<int> fullDoublePayRechargeIDList)
    {
        _DoublePayRechargeIDList = fullDoublePayRechargeIDList ?? [];
        Raise(DoublePayRechargeIDListUpdateEvent);
    }

    /// <summary>Replaces the three team views wholly (the deletions are not used); raises nothing, the slot update that follows does.</summary>
    public void UpdateTeamList(long ownerUID, List<TeamInstance>? teamList, List<long>? deletedList)
    {
        _teamList.Clear();
        _teamUIDMap.Clear();
        _teamTeamTypeMultiMap.Clear();
        if (teamList is null)
        {
            return;
        }

        foreach (var team in teamList)
        {
            _teamList.Add(team);
            _teamUIDMap[team.UID] = team;
            if (!_teamTeamTypeMultiMap.TryGetValue(team.TeamType, out var inner))
            {
                inner = [];
                _teamTeamTypeMultiMap[team.TeamType] = inner;
            }

            inner[team.UID] = team;
        }
    }

    /// <summary>Stores the player's accounts on all servers and announces them.</summary>
    public void UpdateAllServerAccountDataList(List<AccountData>? allServerAccountDataList)
    {
        _AllServerAccountDataList = allServerAccountDataList ?? [];
        AllServerAccountDataListGot = true;
        CallAllServerAccountDataListUpdateEvent();
    }

    /// <summary>Raises <see cref="AllServerAccountDataListUpdateEvent"/> when it has subscribers, logging whether it has.</summary>
    public void CallAllServerAccountDataListUpdateEvent()
    {
        var handlers = AllServerAccountDataListUpdateEvent;
        Log.Info("CallAllServerAccountDataListUpdateEvent: " + (handlers is not null ? "True" : "False"));
        if (handlers is not null)
        {
            Log.Info("Call event");
            Raise(handlers);
        }
    }

    /// <summary>Raises <see cref="QuestMopResponsedEvent"/> with the reply; stores nothing.</summary>
    public void OnResponseQuestMop(ResponseQuestMop response) => Raise(QuestMopResponsedEvent, response);

    /// <summary>Raises <see cref="ShopInstanceResponsedEvent"/> with the reply; stores nothing.</summary>
    public void OnResponseShopInstance(ResponseShopInstance response) => Raise(ShopInstanceResponsedEvent, response);

    private static bool HasExpired(long expiredTime, long now) => expiredTime != 0 && expiredTime <= now;

    /// <summary>
    /// The records to take out of a secondary map: the stored records of the deleted UIDs, then the stored
    /// predecessors of received records whose key there changed. Lazy, so it reads the UID map as the merge reaches it.
    /// </summary>
    private static IEnumerable<T?> Gone<T, K>(IEnumerable<long>? deleted, IEnumerable<T>? received, Dictionary<long, T> uidMap, Func<T, long> uid, Func<T, K> key)
        where T : class
    {
        foreach (var id in deleted ?? [])
        {
            yield return uidMap.GetValueOrDefault(id);
        }

        var comparer = EqualityComparer<K>.Default;
        foreach (var record in received ?? [])
        {
            if (uidMap.TryGetValue(uid(record), out var stored) && !ReferenceEquals(stored, record) && !comparer.Equals(key(stored), key(record)))
            {
                yield return stored;
            }
        }
    }
}
