using Ferrum.BattleEngine.Data;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>One message the server sends: a record under a name (its type name, or a push name).</summary>
internal readonly record struct Reply(string Name, object Record)
{
    public static Reply Of(object record) => new(RecordRegistry.NameOf(record.GetType()), record);
}

/// <summary>The server's answers to the client's requests, from the sample data.</summary>
/// <remarks>Safe from any thread; the state of one connection is its <see cref="Session"/>.</remarks>
internal sealed partial class GameAnswers
{
    /// <summary>The error codes the server answers with; code 1 would log the player out, so none is 1.</summary>
    public const int WrongPassword = 2, NotLoggedIn = 3, UnknownQuest = 4, UnknownRequest = 5;

    /// <summary>The error code of a refused team-slot request.</summary>
    public const int RefusedTeamSlots = 6;

    /// <summary>The error code of a draw from a gacha the sample does not hold.</summary>
    public const int UnknownGacha = 7;

    /// <summary>The error code of a draw the account cannot pay for.</summary>
    public const int ShortOfPrice = 10;

    /// <summary>The error code of a refused building action.</summary>
    public const int RefusedBuilding = 11;

    /// <summary>The error code of a refused wear or take-off.</summary>
    public const int RefusedEquip = 12;

    /// <summary>The error code of a refused quest start or end.</summary>
    public const int RefusedQuest = 8;

    /// <summary>The item that holds a player's funds: the sample's gold coins (金幣), which won quests add to.</summary>
    public const int FundsItemID = 10;

    // The drop kind of a stack item, as the sample's quests and gachas write it.
    private const int StackItemDrop = 1;

    private readonly SampleData sample;
    private readonly AccountBook accounts;
    private readonly ServerHooks hooks;
    private readonly LocalServerOptions options;
    private readonly ServerLog log;
    private readonly QuestBattles quests = new();

    public GameAnswers(SampleData sample, AccountBook accounts, ServerHooks hooks, LocalServerOptions options, ServerLog log)
    {
        this.sample = sample;
        this.accounts = accounts;
        this.hooks = hooks;
        this.options = options;
        this.log = log;
        string? kept = options.BattlesFolder;
        pvpBook = new PvpBook(kept is null ? null : Path.Combine(kept, "standings.json"), log);
        replays = new Replays(kept, log);
    }

    /// <summary>Every quest end taken, in order of arrival.</summary>
    public IReadOnlyList<QuestOutcome> QuestOutcomes => quests.Outcomes;

    /// <summary>What one connection has done so far.</summary>
    public sealed class Session
    {
        public long? AccountUid { get; set; }
    }

    /// <summary>The replies to the request <paramref name="record"/> named <paramref name="name"/>, in order.</summary>
    public IReadOnlyList<Reply> Answer(Session session, string name, object record) => record switch
    {
        LoginRequest r => Login(session, r.loginName, r.password),
        RequestCHSNOSDKLogin r => Login(session, r.user_id, r.token),
        UpdateDSDataRequest r => [new Reply("DSStuff", BundleSince(r.lastUpdateTime))],
        RequestHeartbeat => [Reply.Of(new ResponseHeartbeat())],
        RequestMyAssets => WithAccount(session, account => account.Lists.Select(Reply.Of).ToList()),
        RequestArenaEnemy r => ArenaEnemies(r),
        RequestCheckBattleWhenLogin => [],
        RequestStartQuest r => WithAccount(session, account => StartQuest(account, r)),
        RequestEndQuest r => WithAccount(session, account => EndQuest(account, r)),
        RequestArenaBattle r => WithAccount(session, account => ArenaBattle(account, r)),
        RequestEndArenaBattle r => WithAccount(session, account => EndArenaBattle(account, r)),
        RequestPvpFight r => WithAccount(session, account => PvpFight(account, r)),
        RequestEndPvpFight r => WithAccount(session, account => EndPvpFight(account, r)),
        RequestManualPvpFight r => WithAccount(session, account => ManualPvpFight(account, r)),
        RequestEndManualPvp r => WithAccount(session, account => EndManualPvp(account, r)),
        RequestEnemySlotBattle r => WithAccount(session, _ => EnemySlotBattle(r)),
        RequestBattleReplay r => WithAccount(session, _ => BattleReplay(r)),
        RequestTeamSlotAction r => WithAccount(session, account => TeamSlots(account, r)),
        RequestGacha r => WithAccount(session, account => Gacha(account, r)),
        RequestCharAction r => WithAccount(session, account => CharAction(account, r)),
        RequestBuildingAction r => WithAccount(session, account => BuildingAction(account, r)),
        RequestMapAction r => MapAction(session, r),
        RequestNewbieStepInc r => WithAccount(session, account => NewbieStepInc(account, r)),
        _ => Unknown(name),
    };

    private IReadOnlyList<Reply> Login(Session session, string? name, string? password)
    {
        var account = accounts.Login(name, password, out bool created);
        if (account is null)
        {
            log.Write("login refused");
            return [Error(WrongPassword, "SYS_Login_Err_Password")];
        }

        session.AccountUid = account.Uid;
        log.Write((created ? "login created account UID " : "login accepted for account UID ") + account.Uid);
        var replies = new List<Reply>
        {
            new("CB_LoginSuccess", new LoginResponse
            {
                server_time = (options.Clock.UtcNow + options.ServerTimeSkew).ToUnixTimeSeconds(),
                versionNumber = sample.VersionNumber,
                setting = sample.Setting,
            }),
        };
        replies.AddRange(account.Lists.Select(record => Reply.Of(record is AccountData data ? SignedIn(data, account.LoginName, password) : record)));

        // The client forgets its records at a logout; the replays stay here for the run, so list them again.
        if (replays.RecordsOf(account.Uid) is { Count: > 0 } records)
        {
            replies.Add(Reply.Of(new BattleRecordList { list = records }));
        }

        replies.Add(new Reply("CB_FinishAssetsSync", new ReturnCode { code = 0 }));
        return replies;
    }

    // The account record as the signed-in client keeps it: with the login it came with, which the client's re-login
    // after a lost connection sends again. A copy, so the stored account holds no password.
    private static AccountData SignedIn(AccountData data, string loginName, string? password)
    {
        var copy = ServerBattles.Copy(data);
        copy.LoginName = loginName;
        copy.LoginPassword = password ?? string.Empty;
        return copy;
    }

    private DSStuff BundleSince(long lastUpdateTime)
    {
        var bundle = hooks.Bundle ?? sample.Bundle;
        return lastUpdateTime < bundle.server_cur_time ? bundle : new DSStuff { server_cur_time = bundle.server_cur_time };
    }

    private IReadOnlyList<Reply> StartQuest(SampleAccount account, RequestStartQuest request)
    {
        var (reply, refusal) = quests.Start(account, sample.Quests.GetValueOrDefault(request.quest_id), request, hooks.Bundle ?? sample.Bundle, hooks.QuestSeed);
        if (reply is null)
        {
            log.Write("quest " + request.quest_id + " with team " + request.team_id + " refused: " + refusal);
            return [Error(refusal == QuestBattles.UnknownQuestKey ? UnknownQuest : RefusedQuest, refusal!)];
        }

        return [Reply.Of(reply)];
    }

    private IReadOnlyList<Reply> EndQuest(SampleAccount account, RequestEndQuest request)
    {
        if (hooks.TakeQuestEndError())
        {
            log.Write("quest end of " + request.quest_id + " answered with an error by the hook");
            return [Error(RefusedQuest, QuestBattles.NotOpenKey)];
        }

        var quest = (hooks.Bundle ?? sample.Bundle).questList?.FirstOrDefault(q => q.ID == request.quest_id);
        if (quest is null)
        {
            return [Error(UnknownQuest, QuestBattles.UnknownQuestKey)];
        }

        var (replies, refusal) = quests.End(account.Uid, request, battle => Grant(account.Uid, quest, battle, request));
        if (replies is null)
        {
            log.Write("quest end of " + request.quest_id + " refused: " + refusal);
            return [Error(RefusedQuest, refusal!)];
        }

        return replies;
    }

    // Takes the outcome as sent; a win adds the clear, the stars and the rewards, the first clear its own reward.
    private IReadOnlyList<Reply> Grant(long accountUid, QuestDSClientData quest, QuestBattles.Battle battle, RequestEndQuest request)
    {
        var account = accounts.Get(accountUid);
        bool won = request.winLose == 1;
        var histories = account.Lists.OfType<QuestHistoryList>().FirstOrDefault() ?? new QuestHistoryList { ownerUID = account.Uid };
        var all = histories.questHistoryList ?? [];
        var old = all.FirstOrDefault(h => h.questID == request.quest_id);
        bool firstClear = won && (old?.completeCount ?? 0) == 0;
        var history = new QuestHistory
        {
            UID = old?.UID ?? all.Select(h => h.UID).DefaultIfEmpty(account.Uid * 1000).Max() + 1,
            questID = request.quest_id,
            ownerUID = account.Uid,
            rewardFlag = (old?.rewardFlag ?? 0) | (won ? request.stars : 0),
            completeCount = (old?.completeCount ?? 0) + (won ? 1 : 0),
            lastBattleTime = options.Clock.UtcNow.ToUnixTimeSeconds(),
            resetCount = old?.resetCount ?? 0,
        };
        var changedHistory = new QuestHistoryList { ownerUID = account.Uid, questHistoryList = [history] };
        accounts.Update(account.Uid, new QuestHistoryList
        {
            ownerUID = account.Uid,
            questHistoryList = all.Where(h => h.questID != request.quest_id).Append(history).ToList(),
            deletedList = histories.deletedList,
        });

        var end = new ResponseEndQuest
        {
            questType = request.questType,
            resultHistory = history,
            end_story_ID = quest.EndStoryID,
            winLose = request.winLose,
            originalStars = old?.rewardFlag ?? 0,
            finalStars = history.rewardFlag,
        };
        if (!won)
        {
            return [Reply.Of(end), Reply.Of(changedHistory)];
        }

        end.accountExp = quest.PlayerEXP;
        end.basicMoney = quest.BasicMoney;
        end.characterUIDList = [.. battle.Characters];
        end.characterEXPList = [.. battle.Characters.Select(_ => quest.CharaEXP)];
        end.dropItemList = quest.questRewardDropList ?? [];
        end.firstDropItemList = firstClear && quest.firstClearanceReward is { } first ? [first] : [];
        var replies = new List<Reply> { Reply.Of(end), Reply.Of(changedHistory) };
        if (account.Lists.OfType<AccountData>().FirstOrDefault() is { } data)
        {
            var raised = AccountGrowth.Gain(data, quest.PlayerEXP, (hooks.Bundle ?? sample.Bundle).growingDSList);
            accounts.Update(account.Uid, raised);
            replies.Add(Reply.Of(raised));
        }

        // The quest's money goes to the player's funds (the sample's gold coins) and its stack-item drops to the
        // bag, kept with the account: what the result shows as gained is what the account then holds.
        var gains = end.dropItemList.Concat(end.firstDropItemList)
            .Where(static d => d.dropItemType == StackItemDrop && d.dropCount > 0)
            .Select(static d => (d.dropItemID, d.dropCount))
            .Prepend((FundsItemID, quest.BasicMoney))
            .Where(static g => g.Item2 > 0)
            .ToList();
        if (gains.Count > 0)
        {
            var items = GachaRules.WithItems(account, gains);
            accounts.Update(account.Uid, items);
            replies.Add(Reply.Of(items));
        }

        return replies;
    }

    private IReadOnlyList<Reply> TeamSlots(SampleAccount account, RequestTeamSlotAction request)
    {
        if (TeamSlotRules.Apply(account.Uid, account.Lists, request) is not { } applied)
        {
            return [Error(RefusedTeamSlots, TeamSlotRules.RefusedKey)];
        }

        accounts.Update(account.Uid, applied.Stored);
        return [Reply.Of(applied.Reply)];
    }

    // The lists first: the client recomputes a character's abilities from the equipment it holds when the character arrives.
    private IReadOnlyList<Reply> CharAction(SampleAccount account, RequestCharAction request)
    {
        if (EquipRules.Apply(account, request, out string refusal) is not { } applied)
        {
            log.Write("character action " + request.action + " on " + request.charUID + " refused: " + refusal);
            return [Error(RefusedEquip, refusal)];
        }

        accounts.Update(account.Uid, applied.Equipment);
        accounts.Update(account.Uid, applied.Characters);
        return [Reply.Of(applied.ChangedEquipment), Reply.Of(applied.ChangedCharacters), Reply.Of(applied.Reply)];
    }

    private IReadOnlyList<Reply> Gacha(SampleAccount account, RequestGacha request)
    {
        if (GachaRules.Apply(sample.Gachas, account, request, hooks.Bundle ?? sample.Bundle, out string refusal) is not { } applied)
        {
            log.Write("gacha " + request.gachaID + " refused: " + refusal);
            return [Error(refusal == GachaRules.UnknownKey ? UnknownGacha : ShortOfPrice, refusal)];
        }

        foreach (var list in applied.Changed)
        {
            accounts.Update(account.Uid, list);
        }

        return [Reply.Of(applied.Reply), .. applied.Changed.Select(Reply.Of)];
    }

    private IReadOnlyList<Reply> BuildingAction(SampleAccount account, RequestBuildingAction request)
    {
        if (BuildingRules.Apply(account, request, hooks.Bundle ?? sample.Bundle, options.Clock.UtcNow.ToUnixTimeSeconds(), out string refusal) is not { } applied)
        {
            log.Write("building action " + request.action + " on " + request.buildingID + " refused: " + refusal);
            return [Error(RefusedBuilding, refusal)];
        }

        accounts.Update(account.Uid, applied.Buildings);
        accounts.Update(account.Uid, applied.Items);
        var replies = new List<Reply> { Reply.Of(applied.Reply) };
        if (applied.Account is { } raised)
        {
            accounts.Update(account.Uid, raised);
            replies.Add(Reply.Of(raised));
        }

        return replies;
    }

    private IReadOnlyList<Reply> WithAccount(Session session, Func<SampleAccount, IReadOnlyList<Reply>> answer) =>
        session.AccountUid is { } uid ? answer(accounts.Get(uid)) : [Error(NotLoggedIn, "SYS_Not_Logged_In")];

    private IReadOnlyList<Reply> Unknown(string name)
    {
        log.Write("no answer for " + ServerLog.Printable(name));
        return options.AnswerUnknownWithError ? [Error(UnknownRequest, "SYS_Unknown_Request")] : [];
    }

    private static Reply Error(int code, string description) => Reply.Of(new ErrorCodeData { code = code, description = description });
}
