using System.IO.Compression;
using System.Text.Json;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>One stored replay: its UID, the account whose battle it was, the kind of battle, and the replay.</summary>
/// <param name="Uid">The UID that <c>RequestBattleReplay</c> asks for.</param>
/// <param name="AccountUid">The account that played or asked for the battle.</param>
/// <param name="Kind">"arena", "pvp" or "pvp-server".</param>
/// <param name="Replay">The replay, with the battle's description as its <c>metaData</c>.</param>
public sealed record StoredReplay(long Uid, long AccountUid, string Kind, BattleReplayBuffer Replay);

/// <summary>The replays the server keeps, by UID, for the run of the server.</summary>
/// <remarks>Safe from any thread.</remarks>
internal sealed class Replays
{
    /// <summary>The first UID given; later ones count up from it.</summary>
    public const long FirstUid = 7_000_000_001;

    private readonly object gate = new();
    private readonly List<StoredReplay> stored = [];
    private readonly List<BattleRecordSlim> records = [];

    /// <summary>Every stored replay in order of storing.</summary>
    public IReadOnlyList<StoredReplay> All
    {
        get
        {
            lock (gate)
            {
                return [.. stored];
            }
        }
    }

    /// <summary>Stores <paramref name="replay"/> under a new UID and answers the UID.</summary>
    public long Store(long accountUid, string kind, BattleReplayBuffer replay)
    {
        lock (gate)
        {
            long uid = FirstUid + stored.Count;
            stored.Add(new StoredReplay(uid, accountUid, kind, replay));
            return uid;
        }
    }

    /// <summary>Keeps the record that lists a stored replay to its account, for the account's later logins.</summary>
    public void Remember(BattleRecordSlim record)
    {
        lock (gate)
        {
            records.Add(record);
        }
    }

    /// <summary>The records of the replays stored for <paramref name="accountUid"/>, in order of storing.</summary>
    public List<BattleRecordSlim> RecordsOf(long accountUid)
    {
        lock (gate)
        {
            return [.. records.Where(r => r.attackerUID == accountUid)];
        }
    }

    /// <summary>The replay stored under <paramref name="uid"/>, or none.</summary>
    public BattleReplayBuffer? Find(long uid)
    {
        lock (gate)
        {
            return stored.FirstOrDefault(r => r.Uid == uid)?.Replay;
        }
    }

    /// <summary>
    /// Reads an end request's replay: zlib-inflated to at most <paramref name="maxBytes"/> bytes, decoded as a
    /// <c>BattleReplayBuffer</c>, its state and event texts read with the engine's readers. None, with the reason,
    /// when the bytes are missing, too big once inflated, no zlib stream, no record, or a text does not read.
    /// </summary>
    public static BattleReplayBuffer? Read(byte[]? compressed, long maxBytes, out string reason)
    {
        if (compressed is not { Length: > 0 })
        {
            reason = "no replay bytes";
            return null;
        }

        byte[] plain;
        try
        {
            plain = Inflate(compressed, maxBytes);
        }
        catch (InvalidDataException e)
        {
            reason = e.Message;
            return null;
        }

        BattleReplayBuffer replay;
        try
        {
            replay = (BattleReplayBuffer)RecordCodec.Decode(typeof(BattleReplayBuffer), plain);
        }
        catch (RecordDecodeException e)
        {
            reason = "the replay record does not decode: " + e.Message;
            return null;
        }

        if (replay.initBattleStateJson is null || replay.battleEventResultJson is null)
        {
            reason = "the replay lacks its state or its events";
            return null;
        }

        try
        {
            BattleCaseFile.ReadState(replay.initBattleStateJson);
            BattleEventStreamJson.Read(replay.battleEventResultJson);
        }
        catch (Exception e) when (e is BattleCaseFileException or JsonException)
        {
            reason = "a replay text does not read: " + e.Message;
            return null;
        }

        reason = "";
        return replay;
    }

    /// <summary>The inflated bytes of a zlib stream; refused past <paramref name="maxBytes"/> without inflating further.</summary>
    /// <exception cref="InvalidDataException">The bytes are no zlib stream, or inflate past the cap.</exception>
    public static byte[] Inflate(byte[] compressed, long maxBytes)
    {
        using var output = new MemoryStream();
        using var zlib = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
        var chunk = new byte[81920];
        try
        {
            int read;
            while ((read = zlib.Read(chunk)) > 0)
            {
                if (output.Length + read > maxBytes)
                {
                    throw new InvalidDataException("the replay inflates past " + maxBytes + " bytes");
                }

                output.Write(chunk, 0, read);
            }
        }
        catch (IOException e)
        {
            throw new InvalidDataException("the replay bytes are no zlib stream: " + e.Message, e);
        }

        return output.ToArray();
    }
}
