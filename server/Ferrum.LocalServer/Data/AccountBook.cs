using System.Security.Cryptography;
using System.Text;

namespace Ferrum.LocalServer.Data;

/// <summary>The accounts of one server run: the sample's, and those made from the template at login.</summary>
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
    private readonly string developmentPassword;
    private readonly int? newAccountNewbieStep;
    private long nextUid;
    private int made;

    /// <summary>The accounts of <paramref name="sample"/>; new accounts start at <paramref name="newAccountNewbieStep"/> when given, else at the template's step.</summary>
    public AccountBook(SampleData sample, int? newAccountNewbieStep = null)
    {
        this.newAccountNewbieStep = newAccountNewbieStep;
        template = sample.Template;
        developmentPassword = sample.DevelopmentPassword;
        foreach (var account in sample.Accounts)
        {
            byName.Add(account.LoginName, account);
            byUid.Add(account.Uid, account);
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
        }
    }

    // Compares in constant time, as a real server would.
    private static bool SameText(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
