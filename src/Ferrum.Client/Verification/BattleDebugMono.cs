using Ferrum.Client.Battle.Flow;
#if FERRUM_SAMPLE_CONTENT
using Ferrum.Foundation.Util;
#endif
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification;

/// <summary>The battle scene's debug switches, read by the battle flow and presentation in every battle.</summary>
public sealed class BattleDebugMono : Component
{
    /// <summary>The battle manager; nothing reads it.</summary>
    public BattleManager? bMain;

    /// <summary>Off: units show no attacks.</summary>
    public bool PlayAttack = true;

    /// <summary>Off: units show no runs.</summary>
    public bool PlayRun = true;

    /// <summary>Off: attacks shoot no projectiles.</summary>
    public bool PlayProjectile = true;

    /// <summary>Off: no floating damage numbers.</summary>
    public bool PlayDam = true;

    /// <summary>Off: skill events are not played.</summary>
    public bool PlaySkill = true;

    /// <summary>Off: no unit effects.</summary>
    public bool PlayEffect = true;

    /// <summary>On: the battle runs the quest controller over a packaged case without a server battle.</summary>
    public bool DB_Battle;

    /// <summary>The packaged case's name for <see cref="DB_Battle"/>.</summary>
    public string DB_TestFileName = "3v3";

    /// <summary>When not empty, replaces the map of that case's battle detail.</summary>
    public string DB_MapName = string.Empty;

    /// <summary>Nothing reads it.</summary>
    public float DB_battleSpeed = -1f;
#if FERRUM_SAMPLE_CONTENT

    private static readonly HostScoped<PendingCase> pending = new(static _ => new PendingCase());

    /// <summary>
    /// Asks the next battle scene for the debug battle over the packaged case <paramref name="caseName"/>; the
    /// scene's debug part takes the request once, when it is created.
    /// </summary>
    /// <remarks>Main thread only. Development builds only.</remarks>
    public static void RequestDebugCase(string caseName)
    {
        ArgumentException.ThrowIfNullOrEmpty(caseName);
        (pending.Current ?? throw new InvalidOperationException("no runtime host")).Name = caseName;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (pending.Current is { Name: { } name } request)
        {
            request.Name = null;
            DB_Battle = true;
            DB_TestFileName = name;
        }
    }

    private sealed class PendingCase
    {
        public string? Name { get; set; }
    }
#endif
}
