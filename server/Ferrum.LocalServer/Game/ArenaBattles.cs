using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>The arena: the opponent list, the battle against an opponent's defence team, and its end with a replay.</summary>
internal sealed partial class GameAnswers
{
    /// <summary>The error code of a refused arena, PVP, enemy-slot or replay request.</summary>
    public const int RefusedBattle = 9;

    private readonly PvpBook pvpBook;
    private readonly Replays replays;

    /// <summary>Every replay stored, in order.</summary>
    public IReadOnlyList<StoredReplay> StoredReplays => replays.All;

    private DSStuff Tables => hooks.Bundle ?? sample.Bundle;

    // The list of a mode's opponents; the login's check for an unfinished battle finds none.
    private IReadOnlyList<Reply> ArenaEnemies(RequestArenaEnemy request) =>
        [Reply.Of(new ResponseArenaEnemy { arenaMode = request.pvpMode, enemies = request.getCurrentEnemy ? [] : [.. sample.Pvp.arenaOpponents.Select(ServerBattles.Copy)] })];

    private IReadOnlyList<Reply> ArenaBattle(SampleAccount account, RequestArenaBattle request)
    {
        var opponent = sample.Pvp.arenaOpponents.FirstOrDefault(o => o.acctUID == request.targetAcct);
        if (opponent is null)
        {
            return Refuse("arena battle against " + request.targetAcct, PvpBook.UnknownOpponentKey);
        }

        var meta = ServerBattles.Describe(sample.Pvp, Tables, ServerBattles.PlayerTeam(account), ServerBattles.OpponentTeam(opponent), serverFight: false);
        pvpBook.Open(account.Uid, new PvpBook.Battle(PvpBook.Kind.Arena, opponent.acctUID, request.arenaMode, meta));
        return [Reply.Of(new ResponseArenaBattle { metaData = meta })];
    }

    private IReadOnlyList<Reply> EndArenaBattle(SampleAccount account, RequestEndArenaBattle request)
    {
        if (hooks.TakeBattleEndError())
        {
            return Refuse("arena end (by the hook)", PvpBook.NotOpenKey);
        }

        var rules = sample.Pvp.arena;
        var (replies, refusal) = pvpBook.End(account.Uid, PvpBook.Kind.Arena, RecordCodec.Encode(request), battle =>
        {
            if (request.result is not (1 or 2) || request.arenaMode != battle.ArenaMode)
            {
                return (null, PvpBook.BadResultKey);
            }

            if (StoreReplay(account.Uid, "arena", request.replayBuffer, battle.Meta, battle.Opponent, request.result, out var record) is not null)
            {
                return (null, PvpBook.BadReplayKey);
            }

            bool won = request.result == 1;
            var (score, firstWin) = pvpBook.AddArena(account.Uid, rules.startScore, won ? rules.winScore : rules.loseScore, won);
            return ([Reply.Of(new ResponseEndArenaBattle
            {
                result = request.result,
                winTrophy = won ? rules.winTrophy : 0,
                bonusTrophy = firstWin ? rules.firstWinBonusTrophy : 0,
                gainedScore = won ? rules.winScore : rules.loseScore,
                currentScore = score,
            }), record], null);
        });
        return replies ?? Refuse("arena end", refusal!);
    }

    // Reads and stores an end's replay with the server's own description, and makes the account's record of it;
    // answers the reason when it does not read.
    private string? StoreReplay(long accountUid, string kind, byte[]? bytes, ServerBattleMetaData meta, long opponent, int result, out Reply record)
    {
        record = default;
        var replay = Replays.Read(bytes, options.MaxReplayBytes, out string reason);
        if (replay is null)
        {
            log.Write(kind + " end of account " + accountUid + ": " + reason);
            return reason;
        }

        replay.metaData = ServerBattles.Copy(meta);
        long uid = replays.Store(accountUid, kind, replay);
        log.Write(kind + " replay of account " + accountUid + " stored as " + uid);
        record = ReplayRecord(uid, kind, accountUid, opponent, result);
        return null;
    }

    // The battle record that lists a stored replay to its account, so that the client can ask for it again.
    private Reply ReplayRecord(long uid, string kind, long accountUid, long opponent, int result)
    {
        var pvp = sample.Pvp;
        string? name = pvp.arenaOpponents.Concat(pvp.pvpOpponents).FirstOrDefault(o => o.acctUID == opponent)?.nickName;
        var slim = new BattleRecordSlim
        {
            UID = uid,
            BattleName = kind,
            attackerUID = accountUid,
            targetUID = opponent,
            targetNickName = name,
            create_time = options.Clock.UtcNow.ToUnixTimeSeconds(),
            result = result,
        };
        replays.Remember(ServerBattles.Copy(slim));
        return Reply.Of(new BattleRecordList { list = [slim] });
    }

    private IReadOnlyList<Reply> BattleReplay(RequestBattleReplay request) =>
        replays.Find(request.UID) is { } replay
            ? [Reply.Of(new ResponseReplayBattle { replayBuffer = replay })]
            : Refuse("replay " + request.UID, PvpBook.UnknownReplayKey);

    private IReadOnlyList<Reply> Refuse(string what, string key)
    {
        log.Write(what + " refused: " + key);
        return [Error(RefusedBattle, key)];
    }
}
