using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.Input;
using Ferrum.BattleEngine.State;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Script.Battle;

/// <summary>
/// The debug text of a native event result: every event in one list by time, one short JSON line
/// each, and the full dump that adds the final state, the initial state and the battle input.
/// </summary>
/// <remarks>Safe from any thread.</remarks>
public static partial class BattleCommon_BC
{
    /// <summary>The head of the event list.</summary>
    public const string Head = "BERLog=[";

    /// <summary>
    /// Appends one entry (time, in-time index, target, event) per event; an absent list adds nothing.
    /// </summary>
    public static void addToAllEvent<T>(List<T>? events, List<(long time, long TIdx, long tar, object evt)> all, Func<T, B_EvtBase> getBase)
        where T : notnull
    {
        ArgumentNullException.ThrowIfNull(getBase);
        Gather(events, all, e =>
        {
            var b = getBase(e);
            return (b.time, b.TIdx, b.tar);
        });
    }

    /// <summary>Appends one entry per event, its time, in-time index and target told by <paramref name="head"/>.</summary>
    internal static void Gather<T>(List<T>? events, List<(long time, long TIdx, long tar, object evt)> all, Func<T, (long time, long TIdx, long tar)> head)
        where T : notnull
    {
        ArgumentNullException.ThrowIfNull(all);
        if (events is null)
            return;
        foreach (var e in events)
        {
            var (time, tIdx, tar) = head(e);
            all.Add((time, tIdx, tar, e));
        }
    }

    /// <summary>The debug text of the result's events.</summary>
    /// <remarks>Entries of equal time and in-time index keep the gather order, so two dumps of one result are the same text.</remarks>
    public static string BattleEventResult_PrintByTime(BattleEventResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var all = new List<(long time, long TIdx, long tar, object evt)>();
        addToAllEvent(result.actionEvents, all, BaseOf);
        addToAllEvent(result.logEvents, all, BaseOf);
        addToAllEvent(result.randomEvent, all, BaseOf);
        addToAllEvent(result.duelEvents, all, BaseOf);
        addToAllEvent(result.skillEvents, all, BaseOf);
        addToAllEvent(result.stateChangeEvnets, all, BaseOf);
        addToAllEvent(result.statusChangeChangeEvents, all, BaseOf);
        addToAllEvent(result.unitStateChangeEvents, all, BaseOf);
        addToAllEvent(result.addUEvents, all, BaseOf);
        addToAllEvent(result.UDHvents, all, BaseOf);
        return PrintEntries(all, CJSONConvet.SerializeObject_Row);
    }

    /// <summary>
    /// The debug text of gathered entries, sorted by time and then in-time index; <paramref name="row"/> writes an
    /// event as compact JSON, from which the members of default value are then stripped.
    /// </summary>
    internal static string PrintEntries(List<(long time, long TIdx, long tar, object evt)> all, Func<object, string> row)
    {
        var text = new StringBuilder(Head, 64 + (all.Count * 160));
        var first = true;
        foreach (var (time, tIdx, tar, evt) in all.OrderBy(e => e.time).ThenBy(e => e.TIdx))
        {
            if (!first)
                text.Append(',');
            first = false;
            text.Append("{\"t\":\"")
                .Append(time.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(tIdx.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(tar.ToString(CultureInfo.InvariantCulture))
                .Append("\",\"type\":\"").Append(evt.GetType().Name)
                .Append("\",\"data\":").Append(StripDefaults(row(evt)))
                .Append("}\r\n");
        }
        return text.Append("];").ToString();
    }

    /// <summary>The debug text followed by the final state, the initial state and the battle input.</summary>
    /// <param name="core">Not used; kept for callers that pass their facade.</param>
    /// <param name="result">The event result.</param>
    /// <param name="initState">The state the result was computed from.</param>
    /// <param name="meta">The battle input.</param>
    public static string getEventAndStateStr(CSLocalBattleCore? core, BattleEventResult result, BattleState? initState, BattleMetaData? meta)
    {
        ArgumentNullException.ThrowIfNull(result);
        Log.Info("GetEventsDebugString");
        var events = BattleEventResult_PrintByTime(result);
        Log.Info("GetEventsDebugString ed");
        return events
            + "\nFINALSTATE=" + (result.finalState is { } final ? Trim(BattleCaseFile.WriteState(final)) : "null")
            + ";\nInitState=" + (initState is null ? "null" : Trim(BattleCaseFile.WriteState(initState)))
            + ";\nMeta=" + (meta is null ? "null" : Trim(BattleCaseFile.WriteMetaData(meta)))
            + ";";
    }

    /// <summary>
    /// Compact JSON without the members whose value is null, false or exactly the number 0 (with the
    /// comma before them); the first member of an object has no comma before it and stays.
    /// </summary>
    public static string StripDefaults(string json) => DefaultMember().Replace(json, string.Empty);

    // The case-file writer ends its text with a line end; the dump puts its own separators.
    private static string Trim(string text) => text.TrimEnd('\n');

    private static B_EvtBase BaseOf<T>(T e)
        where T : I_BEvt => e.b_data;

    [GeneratedRegex("""\,"[A-Za-z0-9_]+":(?:null|false|0)(?=[,}])""", RegexOptions.CultureInvariant)]
    private static partial Regex DefaultMember();
}
