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

/// <summary>
/// The neighbours the data model calls: the world map's effects, the analytics facade and the login state.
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
