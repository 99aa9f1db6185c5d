using Ferrum.Client.Lua;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;

namespace Script.Common.Lua;

/// <summary>
/// One shared proxy of the script module "GameCommon/Common" for compiled code, and six of the module's tables,
/// each fetched from the scripts once and then read from memory.
/// </summary>
/// <remarks>
/// Main thread only. Kept per runtime host. When the Lua host drops its VM only the proxy goes (the next
/// <see cref="binding"/> binds in the new VM); the tables keep the maps computed before.
/// </remarks>
public static class LuaGameCommon
{
    private static readonly HostScoped<State> states = new(static _ => new State());

    /// <summary>The keys of <see cref="BattleSoundDef"/>; users take a value's name as the key.</summary>
    public enum BattleSoundDefEnum
    {
        /// <summary>The battle starts.</summary>
        StartBattle = 0,

        /// <summary>An army of type 2 attacks.</summary>
        ArmyType2Atk = 1,

        /// <summary>An army of type 4 attacks.</summary>
        ArmyType4Atk = 2,

        /// <summary>An army of type 3 attacks.</summary>
        ArmyType3Atk = 3,

        /// <summary>An army of type 1 attacks.</summary>
        ArmyType1Atk = 4,

        /// <summary>A unit dies.</summary>
        Dead = 5,

        /// <summary>A unit is hurt.</summary>
        Hurt = 6,

        /// <summary>A unit moves.</summary>
        Move = 7,

        /// <summary>A skill is used.</summary>
        UseSkill = 8,

        /// <summary>An event skill is used.</summary>
        UseEventSkill = 9,

        /// <summary>The battle music.</summary>
        BGM = 10,

        /// <summary>The clash.</summary>
        BattlePinPinPanPan = 11,

        /// <summary>A wave starts.</summary>
        StartWave = 12,

        /// <summary>A wave ends.</summary>
        EndWave = 13,

        /// <summary>A character attacks.</summary>
        CharAttack = 14,

        /// <summary>The battle cry.</summary>
        BattleAhhhhhhhh = 15,

        /// <summary>The battle opens.</summary>
        OpenBattle = 16,

        /// <summary>A duel starts.</summary>
        DuelStart = 17,

        /// <summary>A duel's middle.</summary>
        DuelMid = 18,

        /// <summary>A duel ends.</summary>
        DuelEnd = 19,
    }

    /// <summary>The keys of <see cref="getPlayerPrefKeyMap"/>.</summary>
    public enum PlayerPrefKeyEnum
    {
        /// <summary>The prefix of the sound preferences.</summary>
        SoundManager_Prefix = 0,

        /// <summary>The music volume.</summary>
        SoundManager_BGM = 1,

        /// <summary>The effects volume.</summary>
        SoundManager_SE = 2,

        /// <summary>The voice volume.</summary>
        SoundManager_CV = 3,
    }

    /// <summary>The static side of "GameCommon/Common", bound in a fresh environment of the main VM on first read.</summary>
    public static LuaInterface.Common binding
    {
        get
        {
            var state = Current;
            if (state._binding is null)
            {
                var host = LuaExecuter.Instance ?? throw new InvalidOperationException("LuaGameCommon: no Lua host");
                Subscribe(state, host);
                state._binding = LuaInterface.Common.NewLuaStatic(host.NewTableWithGlobal());
            }

            return state._binding;
        }
    }

    /// <summary>Army type name → id, from <c>getArmyType</c>.</summary>
    public static DirtyCheckGetValue<Dictionary<string, int>?> ArmyType => Current.ArmyType;

    /// <summary>Battle sound name → sound, from <c>getBattleSoundDef</c>.</summary>
    public static DirtyCheckGetValue<Dictionary<string, string>?> BattleSoundDef => Current.BattleSoundDef;

    /// <summary>Music name → music, from <c>getBGMDef</c>.</summary>
    public static DirtyCheckGetValue<Dictionary<string, string>?> BGMDef => Current.BGMDef;

    /// <summary>UI sound name → sound, from <c>getUISoundDef</c>.</summary>
    public static DirtyCheckGetValue<Dictionary<string, string>?> UISoundDef => Current.UISoundDef;

    /// <summary>Stack item name → id, from <c>getStackItemID</c>.</summary>
    public static DirtyCheckGetValue<Dictionary<string, int>?> StackItemID => Current.StackItemID;

    /// <summary>Preference key name → key, from <c>getPlayerPrefKeyMap</c>; null when the scripts give none.</summary>
    public static DirtyCheckGetValue<Dictionary<string, string>?> getPlayerPrefKeyMap => Current.PlayerPrefKeyMap;

    private static State Current => states.Current ?? throw new InvalidOperationException("no runtime host");

    /// <summary>Drops the proxy; the next <see cref="binding"/> binds in the current VM.</summary>
    public static void reset() => Current._binding = null;

    private static void Subscribe(State state, LuaExecuter host)
    {
        if (ReferenceEquals(state.subscribed, host))
        {
            return;
        }

        state.subscribed = host;
        host.EnvDropped += _ => reset();
    }

    private sealed class State
    {
        public LuaInterface.Common? _binding;
        public LuaExecuter? subscribed;
        public readonly DirtyCheckGetValue<Dictionary<string, int>?> ArmyType = new(static () => binding.getArmyType());
        public readonly DirtyCheckGetValue<Dictionary<string, string>?> BattleSoundDef = new(static () => binding.getBattleSoundDef());
        public readonly DirtyCheckGetValue<Dictionary<string, string>?> BGMDef = new(static () => binding.getBGMDef());
        public readonly DirtyCheckGetValue<Dictionary<string, string>?> UISoundDef = new(static () => binding.getUISoundDef());
        public readonly DirtyCheckGetValue<Dictionary<string, int>?> StackItemID = new(static () => binding.getStackItemID());
        public readonly DirtyCheckGetValue<Dictionary<string, string>?> PlayerPrefKeyMap = new(static () => binding.getPlayerPrefKeyMap());
    }
}
