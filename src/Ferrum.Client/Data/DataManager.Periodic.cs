using System.Collections;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;

/// <summary>
/// The data manager's own routines: stamina regeneration once a second, the minors' play-time ticker (started by
/// name from the scripts) and the analytics login event after a successful login.
/// </summary>
/// <remarks>Main thread only; each runs as a routine of the data manager's object.</remarks>
public sealed partial class DataManager
{
    private const int APItemID = 1;
    private const int BPItemID = 2;
    private const float PassSeconds = 1.0f;
    private const float AnalyticsRetrySeconds = 0.5f;

    private bool antiIndulgedTickerRunning;

    /// <summary>Starts the analytics routine that sends the login event once the account and server are known.</summary>
    public void OnLoginReplyAnalyticsLogEvent() => StartRoutine(LoginAnalyticsEvent());

    partial void StartPeriodicTasks() => StartRoutine(UpdateAPBP());

    /// <summary>
    /// Publishes the current action and battle points once a second, from the stored counts, their last change
    /// on the server and the recovery intervals, up to the caps. A change time in the future counts as now.
    /// </summary>
    private IEnumerator UpdateAPBP()
    {
        Log.Info("UpdateAPBP wait for data ready");
        yield return new HoldUntil(() =>
            _stuffData is not null
            && Neighbours.Login.IsLogined
            && _stuffData.stackItemDSList is { Count: > 0 }
            && _itemInsList.Count > 0);
        while (true)
        {
            var apInterval = globalSettingsClient?.apRecoveryInterval ?? 0;
            var bpInterval = globalSettingsClient?.bpRecoveryInterval ?? 0;
            int apMax = 0, bpMax = 0;
            if (_accountCalcAttri is { } attri)
            {
                apMax = attri.APMax;
                bpMax = attri.BPMax;
            }
            else
            {
                Log.Error("accountCalcAttri null");
            }

            var (apCount, apChanged) = StaminaItem(APItemID, "stackitem AP not found: ");
            var (bpCount, bpChanged) = StaminaItem(BPItemID, "stackitem BP not found: ");
            var now = GetUTCNow();
            nowAP = Regenerated(apCount, apChanged, apInterval, apMax, now);
            nowBP = Regenerated(bpCount, bpChanged, bpInterval, bpMax, now);
            yield return new HoldScaled(PassSeconds);
        }
    }

    private (long Count, long Changed) StaminaItem(int itemID, string missing)
    {
        var item = _itemInsList.Find(i => i.ItemID == itemID);
        if (item is null)
        {
            Log.Error(missing + itemID);
            return (0, 0);
        }

        return (item.Count, item.ModitfidTime);
    }

    /// <summary>The points held now: one per whole interval since the change, up to the cap; a count at or above the cap stays.</summary>
    internal static long Regenerated(long count, long changed, int interval, int max, long now)
    {
        if (count >= max)
        {
            return count;
        }

        var elapsed = Math.Max(0, now - changed);
        var gained = (int)Math.Floor((double)elapsed / interval);
        return Math.Min(count + gained, max);
    }

    /// <summary>
    /// Applies the play-time check once a second and counts a second of play while it holds; a failed check has
    /// told the player and ends the ticker. Only one ticker runs: a second start is ignored.
    /// </summary>
    private IEnumerator UpdateCHSAntiIndulged()
    {
        if (antiIndulgedTickerRunning)
        {
            Log.Info("UpdateCHSAntiIndulged already running: this start is ignored");
            yield break;
        }

        antiIndulgedTickerRunning = true;
        try
        {
            Log.Info("UpdateCHSAntiIndulged wait for data ready");
            yield return new HoldUntil(() => PlayTimeChecks.IsInited);
            while (true)
            {
                yield return new HoldScaled(PassSeconds);
                if (!AntiIndulgedManager.Active_CheckIndulge)
                {
                    continue;
                }

                var checks = PlayTimeChecks;
                if (checks.CheckValidToPlayFlag(AntiIndulgedManager.NotValidToPlayGeneralCB) != AntiIndulgedManager.ValidToPlayFlag.Valid)
                {
                    yield break;
                }

                checks.UpdateTotalPlayTime();
            }
        }
        finally
        {
            antiIndulgedTickerRunning = false;
        }
    }

    private IPlayTimeChecks PlayTimeChecks => Neighbours.PlayTime ?? _antiIndulgedData;

    private IEnumerator LoginAnalyticsEvent()
    {
        while (true)
        {
            var dm = StaticsOrNone?._instance;
            var noManager = dm is null;
            var noAccount = noManager || dm!.accountData is null;
            var noUID = noAccount || dm!.accountData!.UID == 0;
            var noServer = Common.serverID == 0;
            Log.Info("OnLoginReplyAnalyticsLogEvent: " + Flag(noManager) + " | " + Flag(noAccount) + " | " + Flag(noUID) + " | " + Flag(noServer));
            if (!noUID && !noServer)
            {
                Neighbours.Analytics.LogEvent_Login(Common.serverID, dm!.accountData!.UID);
                yield break;
            }

            yield return new HoldScaled(AnalyticsRetrySeconds);
        }

        static string Flag(bool failed) => failed ? "True" : "False";
    }
}
