/*
 * Feeds a generated reply body to each entry of the network manager's handler table and compares
 * the data model before and after. Rows states what an entry may change; the one test walks it in
 * table order on a single host, so what one row leaves behind is the starting state of the next.
 * For a row it subscribes to the listed events, takes a JSON snapshot of the model, passes an
 * encoded body to the entry, steps frames, takes a second snapshot and compares the differing
 * names with the row. BodyType chooses the record type, Filled and Value build the body by
 * reflection, and mismatches are gathered into one report.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Ferrum.Client.Tests.Data;
using Ferrum.Protocol;
using Ferrum.Testing;
using Newtonsoft.Json;

namespace Ferrum.Client.Tests.Net;

/// <summary>Each table entry, fed a body with every field filled, changes the parts of the data model its handler names, and no others.</summary>
[Collection(LanguageCollection.Name)]
public sealed class ReplyHandlerDataModelTests
{
    /// <summary>
    /// Given to the account before each row and written into the ownerUID fields of the bodies, so
    /// that a generated body belongs to the current account.
    /// </summary>
    private const long Owner = 5;

    // Entry name and the data-model state its body changes ("-" for none), in the table's order. Each state is a
    // field of the data model; a list's index maps change with it.
    // Entry name, then what its body changes ("-" for nothing): fields of the data model (a list's index maps and
    // counters follow it unchecked) and, marked "!", events of the network manager or the data model. The table's order.
    private static readonly string[] Rows =
    [
        "DSStuff _stuffData _dsUpdateFlag DSUpdatedCnt !requestDataReplyEvent", "ErrorCodeData !errorReplyEvent",
        "CB_LoginSuccess serverVersion globalSettingsClient !loginReplyEvent", "CB_FinishAssetsSync !syncFinishedEvent",
        "AccountData _accountData", "AccountCalcAttri _accountCalcAttri", "ResponseStartQuest -", "ResponseEndQuest !ResponseEndQuestEvent",
        "ResponsePvpFightResult -", "ResponseGetQuestChapterReward -", "CharacterInsList _charInsList", "TeamSlotList _teamSlotList",
        "ItemInsList _itemInsList", "TeamList _teamList _teamSlotList", "EquipmentInsList _EQInsList", "PreciousInsList _PreciousInsList",
        "CollectionList _CollectionList", "QuestHistoryList _questHistoryList", "QuestChapterHistoryList _questChapterHistoryList",
        "ResponseCharAction -", "ResponseEnhanceCharacter -", "ResponsePvpFight -", "ResponseEndPvpFight -",
        "ResponsePvpRankInfoList !ResponsePvpRankInfoListEvent", "ResponseManualPvpFight -", "ResponseEndManualPvp -",
        "ArenaDataList _arenaDataList", "ResponseArenaEnemy !ResponseArenaEnemyEvent", "ResponseArenaBattle -", "ResponseEndArenaBattle -",
        "BattleRecordList _BattleRecordList", "ResponseToTopStackItem _itemInsList", "ResponseItemUse !ResponseItemUseEvent",
        "ResponseOpenPackBox -", "ResponseSellItem !ResponseSellItemEvent", "TechnologyInsList _techInsList", "BuildingInsList _buildingInsList",
        "ResponseBuildingAction _itemInsList _buildingInsList", "CB_BuildingProduceFinish _buildingInsList", "ResponsePreciousAction -",
        "EventSkillInsList _eventSkillInsList", "ResponseEventSkillAction -", "FormationInsList _formationInsList", "ResponseFormationAction -",
        "ResponseChatMsg _ChatMsgList", "ChatMsg _GetChatMsgList _GetChatMsgBattleList", "ChatMsgList _GetChatMsgList _GetChatMsgBattleList",
        "ResponseRunHorse !GetResponseRunHorseEvent", "ResponseCharacterLoveAction _charInsList", "PurchaseHistoryList _PurchaseHistoryList",
        "PointList _PointList", "EventPeriodList _EventPeriodList", "ResponsePurchase -", "ResponseGacha -", "MissionRecordList _MissionRecordList",
        "ResponseMissionGift -", "ResponseAchivementGift -", "GMoneyData _gMoneyData", "ShopInsList _ShopInstanceList",
        "MapObjectInsList _MapTeamList _selfMapTeamList _mapMinX _mapMaxX _mapMinY _mapMaxY", "MapAttackInfoList _MapAttackInfoList",
        "CB_MapObjectList _MapTeamList _selfMapTeamList _mapMinX _mapMaxX _mapMinY _mapMaxY",
        "CB_UpdateMapZoneData _MapTeamList _selfMapTeamList _mapMinX _mapMaxX _mapMinY _mapMaxY",
        "CB_WarNotification _MapTeamList _selfMapTeamList _mapMinX _mapMaxX _mapMinY _mapMaxY",
        "CB_RandomCityRelocationResult _MapTeamList _selfMapTeamList _mapMinX _mapMaxX _mapMinY _mapMaxY", "ResponseSelfMapCity -",
        "ResponseMapAction -", "CB_AddFriendRecord _FriendRecordList _FriendDetailsList", "CB_ChangFriendRecord _FriendRecordList _FriendDetailsList",
        "CB_RemoveFriendRecord _FriendRecordList _FriendDetailsList", "CB_AddFriendDetails _FriendRecordList _FriendDetailsList",
        "CB_AddMail _MailList", "CB_RemoveMail _MailList", "CB_GiftBox _MailList", "CB_ReadMail _MailList", "TechTrainList _TechTrainingInsList",
        "ResponseTechnologyTraining _TechTrainingInsList", "BuffItemInsList _BuffItemInstanceList", "ResponseQuestMop !QuestMopResponsedEvent",
        "CB_AddGuild lastClanData totalClanCount", "ClanDetail lastClanData", "ClanMissionList ClanMissionInsList",
        "ClanMemberList ClanMemberList_Real", "ClanInvitationList ClanInvitationList",
        "ClanHelpRequestList ClanHelpRequestList ClanHelpRequestRecordList !CB_ClanHelpRequestListEvent", "ClanActivityLogList ClanActivityLogList",
        "ClanActivityLog ClanActivityLogList", "ClanInstance lastClanData", "WorldMapSavePositionList _WorldMapSavePositionList",
        "ResponseRanking -", "ResponseCheckLoginBonus _LoginBonusRecordList", "ResponseShopInstance !ShopInstanceResponsedEvent",
        "ResponseQuestResetCompleteCount -", "CB_ReadStrongEnemyFinalResult !ResponseStrongEnemyPrizeEvent",
        "StrongEnemyBattleInfoList _StrongEnemyBattleInfoList", "StrongEnemyDataList _StrongEnemyDataList", "CB_StrongEnemyList _StrongEnemyDataList",
        "ResponseHitStrongEnemy !ResponseHitStrongEnemyEvent", "StrongEnemyBattleReportList _StrongEnemyBattleReportList",
        "ResponseDoublePay _DoublePayRechargeIDList", "CB_FullClanTechnologyList currentClanTechnologyIDList",
        "ResponseVTSDKRelatedAcc _AllServerAccountDataList AllServerAccountDataListGot",
    ];

    // Index maps follow their list and are not checked on their own; so do the change log of the items (emptied
    // by a periodic task) and the map's object list (rebuilt from the object map).
    private static readonly string[] Followers = ["Map", "Dic"];
    /// <summary>
    /// Matched as whole names, unlike the fragments in Followers. Both end in "List", which exempts
    /// a name from the fragment rule in IsFollower, so they have to be listed here to be skipped.
    /// </summary>
    private static readonly string[] Derived = ["ItemInsupdatedList", "_MapObjList"];

    /// <summary>
    /// Traced for the row "TeamList _teamList _teamSlotList": the TeamList entry gets a filled
    /// TeamList body, and the fields whose JSON differs afterwards, less the followers, must be
    /// exactly those two.
    /// </summary>
    [Fact]
    public void EveryEntry_ChangesTheDataModelItsHandlerNames()
    {
        using var host = new TestHost();
        _ = NetworkManager.instance;
        var dm = DataManager.instance!;
        // Checked before the loop, so that a missing, added or moved entry shows up as a
        // difference in names and not as a failed lookup halfway through the rows.
        Assert.Equal(Rows.Select(r => r.Split(' ')[0]), NetworkManager.BuildHandlerTable().Select(e => e.Name));
        // Resolved for the whole table up front: a name without a known record type throws here,
        // before any body has touched the model.
        var types = NetworkManager.BuildHandlerTable().ToDictionary(e => e.Name, e => BodyType(e.Name));
        var failures = new List<string>();
        // Raised before each body, so the first row uses 2. Because the numbers differ from row to
        // row, a record that replaces an earlier one with the same UID still alters the JSON.
        int seed = 1;
        foreach (var row in Rows)
        {
            var parts = row.Split(' ');
            // A generated AccountData body carries UID 1, so without this reset the rows after it
            // would run under an account other than Owner. It stands before the first snapshot so
            // that it does not count as a change.
            dm.UpdateAccountData(new AccountData { UID = Owner });
            var raised = new List<string>();
            // ToList makes the subscriptions happen now; a lazy Select would not subscribe before
            // the packet is read. The slice p[1..] drops the "!" mark.
            var events = parts.Where(p => p.StartsWith('!')).Select(p => Listen(p[1..], raised)).ToList();
            var before = Fingerprint(dm);
            // Goes through the entry's own decoding, as encoded bytes and not as a ready record,
            // so the body type must match what the entry decodes.
            NetworkManager.packetCallBackMap[parts[0]].ReadPacket(RecordCodec.Encode(Filled(types[parts[0]], 0, ++seed)));
            if (events.Count > 0)
            {
                // The table patch answers once its chain has run.
                host.StepUntil(() => raised.Count == events.Count, TimeSpan.FromSeconds(20));
            }

            // Work put off to a later frame gets into the second snapshot this way. An event
            // raised a second time in these frames adds its name to the list again, which makes
            // the comparison fail.
            host.StepFrames(3);
            var after = Fingerprint(dm);
            // The events belong to the manager and the data model, which outlive the row, so the
            // handlers have to come off before the next one.
            events.ForEach(e => e());
            // A differing _accountData counts just for the AccountData row; under other rows it is
            // ignored. Raised events get their "!" back to match the row's spelling, and the
            // ordinal sort on both sides makes the order of words within a row irrelevant.
            var changed = before.Keys.Where(k => before[k] != after[k] && !IsFollower(k) && (k != "_accountData" || parts[0] == nameof(AccountData)))
                .Concat(raised.Select(e => "!" + e)).Order(StringComparer.Ordinal);
            // For a row with just "-" this is empty, so a single changed field is enough to fail
            // it.
            var expected = parts.Skip(1).Where(p => p != "-").Order(StringComparer.Ordinal);
            if (!changed.SequenceEqual(expected))
            {
                // Gathered instead of asserted at once, so that one run shows the mismatches of
                // the whole table.
                failures.Add(parts[0] + ": changed " + string.Join(" ", changed) + "; expected " + string.Join(" ", expected));
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // Counts the raisings of the event named <paramref name="name"/> on the network manager or the data model; answers the unsubscribe.
    private static Action Listen(string name, List<string> raised)
    {
        // Static and instance events are both searched, first on the network manager and then on
        // the data model. A name found on neither leaves info null and throws at its first use, so
        // a misspelt row cannot pass unnoticed.
        const BindingFlags All = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        var (info, owner) = typeof(NetworkManager).GetEvent(name, All) is { } n ? (n, (object?)NetworkManager.instance) : (typeof(DataManager).GetEvent(name, All)!, DataManager.instance);
        var target = info.AddMethod!.IsStatic ? null : owner;
        // Events differ in their signatures, so a handler of the event's own delegate type is
        // compiled: it copies the parameters of Invoke, ignores their values and adds the name.
        // For an event with two arguments it amounts to (a, b) => raised.Add(name).
        var parameters = info.EventHandlerType!.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        var handler = Expression.Lambda(info.EventHandlerType, Expression.Invoke(Expression.Constant((Action)(() => raised.Add(name)))), parameters).Compile();
        info.AddEventHandler(target, handler);
        // Keeps hold of the same delegate instance that was added, since removal finds a handler
        // by equality.
        return () => info.RemoveEventHandler(target, handler);
    }

    /// <summary>
    /// The fragment test respects case and spares names ending in "List". So _MapTeamList stays
    /// checked despite its "Map", and _mapMinX stays checked because its "map" is in lower case.
    /// </summary>
    private static bool IsFollower(string field) =>
        Derived.Contains(field) || (!field.EndsWith("List", StringComparison.Ordinal) && Followers.Any(f => field.Contains(f, StringComparison.Ordinal)));

    /// <summary>
    /// Arms are tried from top to bottom, so exact names must stand above the patterns, and the
    /// plain "CB_" arm comes after the friend and mail ones. CB_WarNotification matches none of the
    /// earlier arms and gets MapObjectInsList; a new "CB_" entry with another record needs an arm
    /// above that one. Names without the prefix are their own record's name.
    /// </summary>
    private static Type BodyType(string name) => name switch
    {
        "CB_LoginSuccess" => typeof(LoginResponse),
        "CB_FinishAssetsSync" => typeof(ReturnCode),
        "CB_BuildingProduceFinish" => typeof(BuildingInsList),
        "CB_ReadStrongEnemyFinalResult" => typeof(ResponseStrongEnemyPrize),
        "CB_StrongEnemyList" => typeof(StrongEnemyDataList),
        "CB_FullClanTechnologyList" => typeof(ClanTechnologyIDList),
        "CB_AddGuild" => typeof(ClanDataSync),
        _ when name.StartsWith("CB_", StringComparison.Ordinal) && name.Contains("Friend", StringComparison.Ordinal) => typeof(FriendDataSync),
        _ when name.StartsWith("CB_", StringComparison.Ordinal) && (name.Contains("Mail", StringComparison.Ordinal) || name == "CB_GiftBox") => typeof(MailDataSync),
        _ when name.StartsWith("CB_", StringComparison.Ordinal) => typeof(MapObjectInsList),
        _ => RecordRegistry.Shared.TypeOf(name) ?? throw new InvalidOperationException(name),
    };

    // A record with every field set: numbers 1 (owners the account's), texts, one element in each list, nested records filled.
    private static object Filled(Type type, int depth, int seed)
    {
        var record = Activator.CreateInstance(type)!;
        // Covers public instance fields, inherited ones included; properties keep what the
        // constructor gave them.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            field.SetValue(record, Value(field.FieldType, field.Name, depth, seed));
        }

        return record;
    }

    /// <summary>
    /// Picks a value by type and calls itself for list elements and Filled for nested records, with
    /// depth growing at each step. Strings come first because they are classes too. A type that no
    /// branch handles yields null.
    /// </summary>
    private static object? Value(Type type, string name, int depth, int seed)
    {
        // Unwrapped so that an optional number gets a real value and shows up in the JSON.
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain == typeof(string))
        {
            return "x";
        }

        if (plain == typeof(bool))
        {
            return true;
        }

        if (plain.IsEnum)
        {
            return Enum.GetValues(plain).GetValue(0);
        }

        // Matching on "ime" catches both "Time" and "time" within a field name.
        if (plain.IsPrimitive || plain == typeof(decimal))
        {
            // Times stay 0 (never expires); owners are the account's.
            // UIDs stay 1, so later bodies replace what earlier ones added; the map answer is the plain window.
            long value = name switch
            {
                "ownerUID" => Owner,
                "UID" or "responseType" => 1,
                _ => name.Contains("ime", StringComparison.Ordinal) ? 0 : seed,
            };
            // The remainder keeps the number within 0 to 99, which fits even a signed byte: seed
            // 57 stays 57 and seed 103 becomes 3.
            return Convert.ChangeType(value % 100, plain, System.Globalization.CultureInfo.InvariantCulture);
        }

        // Ends the recursion for types that contain themselves. A list of records uses two levels,
        // one for the element and one for its fields, so a body's list holds a filled record at
        // depth 2, while a list of records inside that one reaches depth 3 and stays empty. Plain
        // values return earlier and are set at any depth.
        if (depth > 2)
        {
            return null;
        }

        if (plain.IsGenericType && plain.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(plain)!;
            // The field's name is passed on, so a list of numbers follows the same name rules as a
            // single number. A null element is left out, which gives an empty list and not a list
            // holding null.
            if (Value(plain.GetGenericArguments()[0], name, depth + 1, seed) is { } element)
            {
                list.Add(element);
            }

            return list;
        }

        return plain.IsClass && plain.GetConstructor(Type.EmptyTypes) is not null ? Filled(plain, depth + 1, seed) : null;
    }

    // Every field of the data model as JSON, by name.
    private static Dictionary<string, string> Fingerprint(DataManager dm)
    {
        // Objects that refer back to themselves would otherwise make the serializer throw.
        var settings = new JsonSerializerSettings { ReferenceLoopHandling = ReferenceLoopHandling.Ignore, MaxDepth = 8 };
        // Text is compared because handlers may change a list in place, where comparing references
        // would see no difference. Delegates are excluded first, since types such as Action would
        // pass IsData by their System namespace. The name of an auto-property's backing field is
        // cut to the part between the angle brackets, so that Rows can use the property's name.
        return typeof(DataManager).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType) && IsData(f.FieldType))
.ToDictionary(f => f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)] : f.Name, f => JsonConvert.SerializeObject(f.GetValue(dm), settings));
    }

    private static bool IsData(Type type)
    {
        var plain = Nullable.GetUnderlyingType(type) ?? type;
        if (plain.IsPrimitive || plain == typeof(string) || plain == typeof(TimeSpan))
        {
            return true;
        }

        // A generic type is judged by its last argument, which for a dictionary is the value type:
        // a map from long to a protocol record counts by the record. Types outside the three
        // namespace prefixes, or without a namespace, are left out of the snapshot.
        var ns = plain.IsGenericType ? plain.GetGenericArguments().Last().Namespace : plain.Namespace;
        return ns is not null && (ns.StartsWith("Ferrum.Protocol", StringComparison.Ordinal) || ns.StartsWith("Ferrum.BattleEngine", StringComparison.Ordinal) || ns.StartsWith("System", StringComparison.Ordinal));
    }
}
