using System.IO.Compression;
using System.Globalization;
using System.Text.Json;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.LocalServer.Data;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Game;

/// <summary>One stored replay: its UID, the account whose battle it was, the kind of battle, and the replay.</summary>
/// <param name="Uid">The UID that <c>RequestBattleReplay</c> asks for.</param>
/// <param name="AccountUid">The account that played or asked for the battle.</param>
/// <param name="Kind">"arena", "pvp" or "pvp-server".</param>
/// <param name="Replay">The replay, with the battle's description as its <c>metaData</c>.</param>
public sealed record StoredReplay(long Uid, long AccountUid, string Kind, BattleReplayBuffer Replay);

/// <summary>
/// The replays the server keeps, by UID, and the records that list them to their accounts. With a folder, each
/// replay is written there as its record ("replays/UID.replay") and the list of them to "replays.json", so a
/// later run lists and plays them again; without, they last for the run.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
internal sealed class Replays
{
    /// <summary>The first UID given; later ones count up from it.</summary>
    public const long FirstUid = 7_000_000_001;

    private const string IndexName = "replays.json";

    private readonly object gate = new();
    private readonly List<StoredReplay> stored = [];
    private readonly List<BattleRecordSlim> records = [];
    private readonly List<IndexEntry> kept = [];
    private readonly string? folder;
    private readonly ServerLog? log;
    private long nextUid = FirstUid;
    private bool saveFailed;

    /// <summary>Replays kept in memory only.</summary>
    public Replays()
    {
    }

    /// <summary>
    /// Replays kept in <paramref name="folder"/> when given; its list is read now (a list that does not read is set
    /// aside, with a warning, and the run starts without the earlier replays).
    /// </summary>
    public Replays(string? folder, ServerLog? log)
    {
        this.folder = folder;
        this.log = log;
        if (folder is not null)
        {
            Restore(Path.Combine(folder, IndexName));
            // Past every replay file too, so one listed only by a list set aside is never written over.
            nextUid = Math.Max(nextUid, FilesUids().DefaultIfEmpty(0).Max() + 1);
        }
    }

    /// <summary>Every replay stored in this run, in order of storing.</summary>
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
            long uid = nextUid++;
            stored.Add(new StoredReplay(uid, accountUid, kind, replay));
            if (folder is not null && !saveFailed)
            {
                if (KeptFile.TryWrite(ReplayPath(uid), RecordCodec.Encode(replay), out string reason))
                {
                    kept.Add(new IndexEntry { uid = uid, account = accountUid, kind = kind });
                    SaveIndex();
                }
                else
                {
                    SaveFailed(reason);
                }
            }

            return uid;
        }
    }

    /// <summary>Keeps the record that lists a stored replay to its account, for the account's later logins.</summary>
    public void Remember(BattleRecordSlim record)
    {
        lock (gate)
        {
            records.Add(record);
            SaveIndex();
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

    /// <summary>The replay stored under <paramref name="uid"/> (in this run or kept by an earlier one), or none.</summary>
    public BattleReplayBuffer? Find(long uid)
    {
        lock (gate)
        {
            if (stored.FirstOrDefault(r => r.Uid == uid)?.Replay is { } replay)
            {
                return replay;
            }

            if (folder is null || !kept.Exists(k => k.uid == uid))
            {
                return null;
            }

            try
            {
                return (BattleReplayBuffer)RecordCodec.Decode(typeof(BattleReplayBuffer), File.ReadAllBytes(ReplayPath(uid)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or RecordDecodeException)
            {
                log?.Warn("kept replay " + uid + " cannot be read: " + e.Message);
                return null;
            }
        }
    }

    private IEnumerable<long> FilesUids()
    {
        string dir = Path.Combine(folder!, "replays");
        if (!Directory.Exists(dir))
        {
            return [];
        }

        return Directory.EnumerateFiles(dir, "*.replay")
            .Select(static f => long.TryParse(Path.GetFileNameWithoutExtension(f), NumberStyles.None, CultureInfo.InvariantCulture, out long uid) ? uid : 0)
            .ToList();
    }

    private string ReplayPath(long uid) => Path.Combine(folder!, "replays", uid.ToString(CultureInfo.InvariantCulture) + ".replay");

    private void Restore(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var saved = JsonSerializer.Deserialize<IndexFile>(File.ReadAllBytes(path), SampleData.Json)
                ?? throw new InvalidDataException("the file holds null");
            if (saved.format != IndexFile.Format)
            {
                throw new InvalidDataException("format " + saved.format + ", not " + IndexFile.Format);
            }

            kept.AddRange(saved.replays);
            records.AddRange(saved.records.Where(r => r is not null && kept.Exists(k => k.uid == r.UID)));
            nextUid = Math.Max(nextUid, kept.Select(k => k.uid).DefaultIfEmpty(0).Max() + 1);
            log?.Write("saved replays read: " + kept.Count);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            kept.Clear();
            records.Clear();
            log?.Warn("saved replays could not be read, the run starts without them; the list is kept as " + KeptFile.SetAside(path, out _) + ": " + e.Message);
        }
    }

    // Under the gate.
    private void SaveIndex()
    {
        if (folder is null || saveFailed)
        {
            return;
        }

        var index = new IndexFile { replays = [.. kept], records = [.. records.Where(r => kept.Exists(k => k.uid == r.UID))] };
        if (!KeptFile.TryWrite(Path.Combine(folder, IndexName), JsonSerializer.SerializeToUtf8Bytes(index, SampleData.Json), out string reason))
        {
            SaveFailed(reason);
        }
    }

    // Once: the run goes on from memory.
    private void SaveFailed(string reason)
    {
        saveFailed = true;
        log?.Warn("replays cannot be saved, this run keeps them in memory only: " + reason);
    }

    private sealed class IndexFile
    {
        public const int Format = 1;

        public int format { get; init; } = Format;

        public List<IndexEntry> replays { get; init; } = [];

        public List<BattleRecordSlim> records { get; init; } = [];
    }

    private sealed class IndexEntry
    {
        public long uid { get; init; }

        public long account { get; init; }

        public string kind { get; init; } = "";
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
