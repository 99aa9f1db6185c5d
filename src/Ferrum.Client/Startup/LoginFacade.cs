using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

/// <summary>The login facade as the start steps use it: install a login kind, start a login, change the account.</summary>
/// <remarks>Main thread only.</remarks>
public interface ILoginFacade
{
    /// <summary>Installs the login kind named <paramref name="kind"/>; false, installing nothing, for a name it does not know.</summary>
    bool Install(string kind);

    /// <summary>Starts a login through the installed kind; without one the login fails at once.</summary>
    void Login(int mode);

    /// <summary>Lets the player change the account of the installed kind.</summary>
    void ChangeAcc();
}

/// <summary>Where the start steps reach the login facade: <see cref="SdkLoginFacade"/> unless a test puts another in place.</summary>
public static class LoginFacade
{
    private static readonly HostScoped<Holder> slots = new(static _ => new Holder());

    /// <summary>The facade of the current host.</summary>
    public static ILoginFacade Current
    {
        get => slots.Current?.Facade ?? new StandInLoginFacade();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (slots.Current is { } slot)
            {
                slot.Facade = value;
            }
        }
    }

    private sealed class Holder
    {
        public ILoginFacade Facade = new SdkLoginFacade();
    }
}

/// <summary>
/// Records what the start steps ask of the facade: the installed kind, the logins and the account changes. It knows
/// the four kinds by name; a login without an installed kind ends in <see cref="LoginManager.SDKLoginFailHandle"/>.
/// </summary>
public sealed class StandInLoginFacade : ILoginFacade
{
    /// <summary>The names of the login kinds.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal) { "publisher", "operator", "account", "device" };

    /// <summary>The installed kind, or none.</summary>
    public string? Installed { get; private set; }

    /// <summary>The modes of the logins asked for, in order.</summary>
    public List<int> Logins { get; } = [];

    /// <summary>How many account changes were asked for.</summary>
    public int AccountChanges { get; private set; }

    /// <inheritdoc/>
    public bool Install(string kind)
    {
        if (!Kinds.Contains(kind))
        {
            return false;
        }

        Installed = kind;
        Log.Info("login kind installed: " + kind);
        return true;
    }

    /// <inheritdoc/>
    public void Login(int mode)
    {
        Logins.Add(mode);
        if (Installed is null)
        {
            LoginManager.instance?.SDKLoginFailHandle();
        }
    }

    /// <inheritdoc/>
    public void ChangeAcc() => AccountChanges++;
}
