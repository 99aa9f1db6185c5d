/*
 * Answers PVP and enemy-slot requests from the sample data, with each start refused when its
 * opponent or slot is not found. Fights that the client plays out take two requests: the start
 * opens a battle in `pvpBook`, and the matching end closes it through a callback that checks the
 * reported result. Fights computed here finish within the one request and open no battle. Only the
 * computed fight against a non-friend moves a rank.
 */
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>
/// PVP: a fight against a friend is played on the client and ends with its replay; against anyone else the server
/// computes the fight itself and answers its result. Manual fights and enemy-slot battles are described here too.
/// </summary>
internal sealed partial class GameAnswers
{
    private IReadOnlyList<Reply> PvpFight(SampleAccount account, RequestPvpFight request)
    {
        var pvp = sample.Pvp;
        if (pvp.pvpOpponents.FirstOrDefault(o => o.acctUID == request.acctID) is not { } opponent)
        {
            return Refuse("PVP fight against " + request.acctID, PvpBook.UnknownOpponentKey);
        }

        // Friendship decides who plays the fight, so `serverFight` is its negation. Opening the
        // friend's battle replaces whatever battle of any kind the account had open.
        bool friend = pvp.AreFriends(account.Uid, opponent.acctUID);
        var meta = ServerBattles.Describe(pvp, Tables, ServerBattles.PlayerTeam(account), ServerBattles.OpponentTeam(opponent), serverFight: !friend, pvp.pvp.startMp);
        if (friend)
        {
            pvpBook.Open(account.Uid, new PvpBook.Battle(PvpBook.Kind.PvpFight, opponent.acctUID, 0, meta));
            return [Reply.Of(new ResponsePvpFight { metaData = meta })];
        }

        // The description is computed on here rather than sent, and a battle the account already
        // had open stays open.
        var fight = ServerBattles.Compute(meta, Tables);
        long uid = replays.Store(account.Uid, "pvp-server", fight.Replay);
        // A lower number is a better rank, so a win passes a negative step. From rank 3 with a win
        // step of 5, `MoveRank` gets -2 and clamps it to 1.
        var (before, after) = pvpBook.MoveRank(account.Uid, pvp.pvp.startRank, fight.Side1Won ? -pvp.pvp.winRankStep : pvp.pvp.loseRankStep);
        log.Write("PVP fight of account " + account.Uid + " against " + opponent.acctUID + " computed to " + fight.Final.battleResultNumber + ", replay " + uid);
        return [Reply.Of(new ResponsePvpFightResult
        {
            battleResultNumber = (byte)fight.Final.battleResultNumber,
            preRank = before,
            resultRank = after,
            pvpExp = fight.Side1Won ? pvp.pvp.winExp : pvp.pvp.loseExp,
            pvpPoint = fight.Side1Won ? pvp.pvp.winPoint : pvp.pvp.losePoint,
            replayBuffer = fight.Replay,
            statistics = fight.Statistics,
        }), ReplayRecord(uid, "pvp-server", account.Uid, opponent.acctUID, fight.Side1Won ? 1 : 2)];
    }

    private IReadOnlyList<Reply> EndPvpFight(SampleAccount account, RequestEndPvpFight request)
    {
        // Refusing before `pvpBook.End` leaves the battle open, so the same end sent again can
        // still close it.
        if (hooks.TakeBattleEndError())
        {
            return Refuse("PVP fight end (by the hook)", PvpBook.NotOpenKey);
        }

        // The encoded request is what the book compares on a resend: identical bytes get the
        // stored replies back without running this callback, so the replay is not stored twice.
        var (replies, refusal) = pvpBook.End(account.Uid, PvpBook.Kind.PvpFight, RecordCodec.Encode(request), battle =>
        {
            // Checked ahead of `StoreReplay`, so a wrong result or opponent stores nothing and the
            // battle stays open.
            if (request.result is not (1 or 2) || request.acctUID != battle.Opponent)
            {
                return (null, PvpBook.BadResultKey);
            }

            // A null return means the replay was accepted; `record` then follows the response.
            return StoreReplay(account.Uid, "pvp", request.replayBuffer, battle.Meta, battle.Opponent, request.result, out var record) is null
                ? ([Reply.Of(new ResponseEndPvpFight { result = (byte)request.result }), record], null)
                : (null, PvpBook.BadReplayKey);
        });
        // `End` gives a refusal key whenever the replies are null, which is why `refusal!` holds.
        return replies ?? Refuse("PVP fight end", refusal!);
    }

    private IReadOnlyList<Reply> ManualPvpFight(SampleAccount account, RequestManualPvpFight request)
    {
        var pvp = sample.Pvp;
        if (pvp.pvpOpponents.FirstOrDefault(o => o.acctUID == request.acctID) is not { } opponent)
        {
            return Refuse("manual PVP fight against " + request.acctID, PvpBook.UnknownOpponentKey);
        }

        var meta = ServerBattles.Describe(pvp, Tables, ServerBattles.PlayerTeam(account), ServerBattles.OpponentTeam(opponent), serverFight: false, pvp.pvp.startMp);
        pvpBook.Open(account.Uid, new PvpBook.Battle(PvpBook.Kind.ManualPvp, opponent.acctUID, 0, meta));
        return [Reply.Of(new ResponseManualPvpFight { metaData = meta })];
    }

    // A manual fight reports 0 for a win and 1 for a loss, and carries no replay.
    private IReadOnlyList<Reply> EndManualPvp(SampleAccount account, RequestEndManualPvp request)
    {
        if (hooks.TakeBattleEndError())
        {
            return Refuse("manual PVP end (by the hook)", PvpBook.NotOpenKey);
        }

        // The kind must match too: this end is refused with `NotOpenKey` while a `PvpFight` battle
        // is open. A result of 2, valid there, gets `BadResultKey` here.
        var (replies, refusal) = pvpBook.End(account.Uid, PvpBook.Kind.ManualPvp, RecordCodec.Encode(request), _ =>
            request.result is 0 or 1
                ? ([Reply.Of(new ResponseEndManualPvp { result = request.result })], null)
                : (null, PvpBook.BadResultKey));
        return replies ?? Refuse("manual PVP end", refusal!);
    }

    private IReadOnlyList<Reply> EnemySlotBattle(RequestEnemySlotBattle request)
    {
        var pvp = sample.Pvp;
        if (ServerBattles.EnemySlot(pvp, request.slot1ID) is not { } first || ServerBattles.EnemySlot(pvp, request.slot2ID) is not { } second)
        {
            return Refuse("enemy-slot battle " + request.slot1ID + " against " + request.slot2ID, PvpBook.UnknownSlotKey);
        }

        // One flag sets both the description and the reply: when false, nothing is computed and
        // `replayBuffer` is null.
        var meta = ServerBattles.Describe(pvp, Tables, first, second, serverFight: request.isServerBattle);
        return [Reply.Of(new ResponseEnemySlotBattle
        {
            metaData = meta,
            replayBuffer = request.isServerBattle ? ServerBattles.Compute(meta, Tables).Replay : null,
        })];
    }
}
