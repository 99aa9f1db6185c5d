using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ferrum.LocalServer.Game;
using Ferrum.Protocol;

namespace Ferrum.LocalServer.Data;

/// <summary>
/// The accounts of the server: the sample's, and those made from the template at login. With a file, every change
/// is written to it at once and the next run starts from it, so a player's progress outlives the process.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
internal sealed class AccountBook
{
    /// <summary>The longest login name an account is made for; a longer unknown name is refused.</summary>
    public const int MaxNewNameLength = 256;

    /// <summary>How many accounts one run makes at most, so a peer cannot fill the memory with new names.</summary>
    public const int MaxMadeAccounts = 10_000;

    private readonly object gate = new();
    private readonly Dictionary<string, SampleAccount> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<long, SampleAccount> byUid = [];
    private readonly SampleAccount template;
    private readonly DSStuff tables;
    private readonly string developmentPassword;
    private readonly int? newAccountNewbieStep;
    private readonly string? file;
    private readonly ServerLog? log;
    private readonly HashSet<long> kept = [];
    private long nextUid;
    private int made;
    private bool saveFailed;

    /// <summary>
    /// The accounts of <paramref name="sample"/>; new accounts start at <paramref name="newAccountNewbieStep"/> when
    /// given, else at the template's step. With <paramref name="file"/>, the accounts saved there replace the sample's
    /// of the same name and join the rest; a file that cannot be read is set aside under another name, never
    /// overwritten, and the run starts from the sample.
    /// </summary>
    public AccountBook(SampleData sample, int? newAccountNewbieStep = null, string? file = null, ServerLog? log = null)
    {
        this.newAccountNewbieStep = newAccountNewbieStep;
        this.file = file;
        this.log = log;
        template = sample.Template;
        tables = sample.Bundle;
        developmentPassword = sample.DevelopmentPassword;
        foreach (var account in sample.Accounts)
        {
            byName.Add(account.LoginName, account);
            byUid.Add(account.Uid, account);
        }

        if (file is not null)
        {
            Restore(file);
        }

        nextUid = Math.Max(template.Uid, byUid.Keys.DefaultIfEmpty(0).Max()) + 1;
    }

    /// <summary>
    /// The account that <paramref name="name"/> and <paramref name="password"/> open: a known account with its own
    /// password, or a new one made from the template when the name is unknown and the password is the sample's
    /// development password (and the name not too long, the run not at its account cap). None for any other pair.
    /// </summary>
    public SampleAccount? Login(string? name, string? password, out bool created)
    {
        created = false;
        if (string.IsNullOrEmpty(name) || password is null)
        {
            return null;
        }

        lock (gate)
        {
            if (byName.TryGetValue(name, out var known))
            {
                return SameText(known.Password, password) ? known : null;
            }

            if (!SameText(developmentPassword, password) || name.Length > MaxNewNameLength || made >= MaxMadeAccounts)
            {
                return null;
            }

            var account = template.CopyAs(name, password, nextUid++);
            if (newAccountNewbieStep is { } step)
            {
                account.Lists.OfType<Ferrum.Protocol.AccountData>().First().newbieStep = step;
            }

            byName.Add(name, account);
            byUid.Add(account.Uid, account);
            made++;
            created = true;
            kept.Add(account.Uid);
            Save();
            return account;
        }
    }

    /// <summary>The current state of the account <paramref name="uid"/>.</summary>
    public SampleAccount Get(long uid)
    {
        lock (gate)
        {
            return byUid[uid];
        }
    }

    /// <summary>Replaces the record of <paramref name="record"/>'s type in the lists of account <paramref name="uid"/>.</summary>
    public void Update(long uid, object record)
    {
        lock (gate)
        {
            var updated = byUid[uid].With(record);
            byUid[uid] = updated;
            byName[updated.LoginName] = updated;
            kept.Add(uid);
            Save();
        }
    }

    private void Restore(string path)
    {
        // A folder in the file's place reads as a damaged file, so it is moved aside rather than failing every save.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return;
        }

        List<SampleAccount> restored;
        var damage = new List<string>();
        try
        {
            var saved = JsonSerializer.Deserialize<SavedFile>(File.ReadAllText(path), SampleData.Json)
                ?? throw new InvalidDataException("the file holds null");
            if (saved.format != SavedFile.Format)
            {
                throw new InvalidDataException("format " + saved.format + ", not " + SavedFile.Format);
            }

            restored = [];
            for (int i = 0; i < saved.accounts.Count; i++)
            {
                if (Readable(saved.accounts[i], i + 1, path, damage) is { } account)
                {
                    restored.Add(account);
                }
            }

            if (restored.Count == 0 && damage.Count > 0)
            {
                throw new InvalidDataException(string.Join("; ", damage));
            }

            if (restored.Any(a => a.LoginName.Length == 0)
                || restored.Select(a => a.LoginName).Distinct(StringComparer.Ordinal).Count() != restored.Count
                || restored.Select(a => a.Uid).Distinct().Count() != restored.Count)
            {
                throw new InvalidDataException("an account without a login name, or two of one name or UID");
            }

            if (restored.FirstOrDefault(a => byUid.TryGetValue(a.Uid, out var other) && other.LoginName != a.LoginName) is { } clash)
            {
                throw new InvalidDataException("account UID " + clash.Uid + " is a sample account's of another name");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = KeptFile.SetAside(path, out bool moved);
            saveFailed |= !moved;
            log?.Warn("saved accounts could not be read, the run starts from the sample; the file is kept as " + aside + ": " + e.Message);
            return;
        }

        foreach (var account in restored)
        {
            if (byName.TryGetValue(account.LoginName, out var sampleAccount))
            {
                byUid.Remove(sampleAccount.Uid);
            }
            else
            {
                made++;
            }

            byName[account.LoginName] = account;
            byUid[account.Uid] = account;
            kept.Add(account.Uid);
        }

        log?.Write("saved accounts read: " + restored.Count);
        int armed = restored.Sum(GiveOwnArmies);
        if (armed > 0)
        {
            log?.Write("saved characters without an army given their own: " + armed);
        }

        if (damage.Count > 0)
        {
            // The damaged text is kept for a look; the file is written again without what did not read, so this is said once.
            string aside = path + ".damaged";
            try
            {
                File.Copy(path, aside, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                aside = "nowhere (" + e.Message + ")";
            }

            log?.Warn("saved accounts partly damaged, the rest is kept (" + string.Join("; ", damage) + "); the file is kept as " + aside);
        }

        if (damage.Count > 0 || armed > 0)
        {
            Save();
        }
    }

    // Earlier builds stored drawn characters with army 0, which names no army row and broke every battle they joined.
    // Such a character gets its own army (the first its row names), as a draw gives now; the freshly read records
    // are nobody else's, so they are changed in place. Answers how many were changed.
    private int GiveOwnArmies(SampleAccount account)
    {
        int given = 0;
        foreach (var character in account.Lists.OfType<CharacterInsList>().SelectMany(l => l.charInsList ?? []))
        {
            if (character.ArmyID == 0 && GachaRules.FirstArmy(tables, character.CharID) is var army and not 0)
            {
                character.ArmyID = army;
                given++;
            }
        }

        return given;
    }

    // A saved account with the lists that read; a list lost to damage starts again from the template's, and an
    // account whose own record does not read is dropped. Each loss is added to damage.
    // Accounts are named by their place in the file: a login name works as a credential, so it is not logged.
    private SampleAccount? Readable(SavedAccount saved, int place, string path, List<string> damage)
    {
        string who = "account " + place.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of the file";
        var lists = new JsonObject();
        int before = damage.Count;
        foreach (var (name, node) in saved.lists)
        {
            if (RecordRegistry.Shared.TypeOf(name) is not { } type)
            {
                damage.Add(who + ": no record is named " + ServerLog.Printable(name));
                continue;
            }

            try
            {
                if (node is null || node.Deserialize(type, SampleData.Json) is null)
                {
                    throw new JsonException("the list is null");
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                damage.Add(who + ": " + name + ": " + e.Message);
                continue;
            }

            lists[name] = node.DeepClone();
        }

        SampleAccount account;
        try
        {
            // Passwords are never saved: a sample account keeps the sample's, a made one was made with the development password.
            account = SampleAccount.From(
                new SampleData.AccountFile
                {
                    loginName = saved.loginName,
                    password = saved.loginName is { } name && byName.TryGetValue(name, out var known) ? known.Password : developmentPassword,
                    lists = lists,
                },
                path);
        }
        catch (InvalidDataException e)
        {
            damage.Add(who + " dropped: " + e.Message);
            return null;
        }

        if (damage.Count > before)
        {
            var fresh = template.CopyAs(account.LoginName, account.Password, account.Uid);
            foreach (var record in fresh.Lists.Where(r => !account.Lists.Any(l => l.GetType() == r.GetType())))
            {
                account = account.With(record);
            }
        }

        return account;
    }

    // Written whole to a file beside it, then moved over it, so a crash mid-write keeps the last whole file.
    private void Save()
    {
        if (file is null || saveFailed)
        {
            return;
        }

        var saved = new SavedFile
        {
            // Only accounts made or changed: an untouched sample account comes from the sample at each start.
            accounts = kept.Order().Select(uid => byUid[uid]).Select(a =>
            {
                var lists = new JsonObject();
                foreach (var record in a.Lists)
                {
                    lists[RecordRegistry.NameOf(record.GetType())] = JsonSerializer.SerializeToNode(record, record.GetType(), SampleData.Json);
                }

                return new SavedAccount { loginName = a.LoginName, lists = lists };
            }).ToList(),
        };
        if (!KeptFile.TryWrite(file, JsonSerializer.SerializeToUtf8Bytes(saved, SampleData.Json), out string reason))
        {
            // Once: a run on a read-only folder keeps playing from memory rather than logging every request.
            saveFailed = true;
            log?.Warn("accounts cannot be saved, this run keeps them in memory only: " + reason);
        }
    }

    private sealed class SavedFile
    {
        public const int Format = 1;

        public int format { get; init; } = Format;

        public List<SavedAccount> accounts { get; init; } = [];
    }

    private sealed class SavedAccount
    {
        public string? loginName { get; init; }

        public JsonObject lists { get; init; } = [];
    }

    // Compares in constant time, as a real server would.
    private static bool SameText(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
