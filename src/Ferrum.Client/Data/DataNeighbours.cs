/// <summary>The attack effect of the world map, shown at one map cell.</summary>
public interface IWorldMapEffects
{
    /// <summary>Shows the attack effect at the world-setting row <paramref name="worldSettingID"/>; nothing when the big map is not loaded.</summary>
    void GenATKCityEffect(int worldSettingID);
}

/// <summary>The analytics facade's login event.</summary>
public interface ILoginAnalytics
{
    /// <summary>Sends the login event of account <paramref name="accountUID"/> on server <paramref name="serverID"/>.</summary>
    void LogEvent_Login(int serverID, long accountUID);
}

/// <summary>The login manager's login state.</summary>
public interface ILoginState
{
    /// <summary>Whether the last login reply reported success.</summary>
    bool IsLogined { get; }
}

/// <summary>The minors' play-time checks that the ticker applies once a second.</summary>
public interface IPlayTimeChecks
{
    /// <summary>Whether the login process has initialised the play-time rules.</summary>
    bool IsInited { get; }

    /// <summary>Whether play may go on; otherwise calls <paramref name="notValidCB"/> with the reason.</summary>
    AntiIndulgedManager.ValidToPlayFlag CheckValidToPlayFlag(Action<AntiIndulgedManager.ValidToPlayFlag>? notValidCB);

    /// <summary>Counts one more second of play.</summary>
    void UpdateTotalPlayTime();
}

/// <summary>
/// The neighbours the data model calls: the world map's effects, the analytics facade, the login state and the play-time checks.
/// Their subsystems install their own; until then the world map and analytics do nothing and nobody is logged in.
/// </summary>
public sealed class DataNeighbours
{
    /// <summary>The world map's attack effect.</summary>
    public IWorldMapEffects WorldMap { get; set; } = Inert.Instance;

    /// <summary>The analytics facade.</summary>
    public ILoginAnalytics Analytics { get; set; } = Inert.Instance;

    /// <summary>The login state.</summary>
    public ILoginState Login { get; set; } = Inert.Instance;

    /// <summary>The play-time checks; none means the data manager's own play-time manager.</summary>
    public IPlayTimeChecks? PlayTime { get; set; }

    private sealed class Inert : IWorldMapEffects, ILoginAnalytics, ILoginState
    {
        public static readonly Inert Instance = new();

        public bool IsLogined => false;

        public void GenATKCityEffect(int worldSettingID)
        {
        }

        public void LogEvent_Login(int serverID, long accountUID)
        {
        }
    }
}

/// <summary>The neighbours of this host's data model.</summary>
public sealed partial class DataManager
{
    /// <summary>The neighbours the data model calls, kept per runtime host; replace its members to install them.</summary>
    public static DataNeighbours Neighbours => Statics.Neighbours;

    internal sealed partial class ClassState
    {
        public readonly DataNeighbours Neighbours = new();
    }
}
