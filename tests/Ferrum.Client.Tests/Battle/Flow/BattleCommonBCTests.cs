/*
 * Checks the text dumps of a battle's events and states, from the smallest piece up to the whole.
 * `StripDefaults` shortens a JSON text, `BattleEventResult_PrintByTime` prints sorted event lines
 * in that shortened form, and `getEventAndStateStr` puts the final state, the start state and the
 * input behind those lines. The small tests compare exact strings built from hand-made events. The
 * last one runs a stored case through a real battle core and reads the dumped sections back.
 */
using Ferrum.BattleEngine.Cases;
using Ferrum.BattleEngine.Events;
using Ferrum.Client.Battle.Flow.Core;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Script.Battle;
using static Ferrum.Client.Tests.Battle.Flow.Fixtures;

namespace Ferrum.Client.Tests.Battle.Flow;

public sealed class BattleCommonBCTests
{
    /// <summary>
    /// A member goes only if it follows another one in its object: the leading `"a":0` and the
    /// nested `"c":0` stay. Just a plain `0`, `null` or `false` counts as a default, so `0.0`,
    /// `10`, `"0"` and the zeros inside an array are kept.
    /// </summary>
    [Theory]
    [InlineData("""{"a":0,"b":1}""", """{"a":0,"b":1}""")]
    [InlineData("""{"a":1,"b":0}""", """{"a":1}""")]
    [InlineData("""{"a":1,"b":null,"c":false,"d":true}""", """{"a":1,"d":true}""")]
    [InlineData("""{"a":1,"b":1.5,"c":0.0,"d":0.5,"e":10,"f":"0"}""", """{"a":1,"b":1.5,"c":0.0,"d":0.5,"e":10,"f":"0"}""")]
    [InlineData("""{"a":1,"b":{"c":0,"d":0,"e_2":null},"f":[0,0],"g":0}""", """{"a":1,"b":{"c":0},"f":[0,0]}""")]
    public void StripDefaults_DropsLaterZeroNullAndFalseMembers(string json, string stripped) =>
        Assert.Equal(stripped, BattleCommon_BC.StripDefaults(json));

    [Fact]
    public void AResultWithoutEvents_GivesAnEmptyList() =>
        Assert.Equal("BERLog=[];", BattleCommon_BC.BattleEventResult_PrintByTime(Result(State(0))));

    /// <summary>
    /// The log event is added first but printed second, because 100 comes before 200. The `t` text
    /// is time, index and target; the target 0 still shows there, although it is stripped from
    /// `b_data`. A line after the first starts with a comma, and the line ends are CRLF whatever
    /// the platform.
    /// </summary>
    [Fact]
    public void Lines_AreSortedByTimeAndIndex_OneJsonObjectEach()
    {
        var events = Result();
        events.add_B_LogEvt(new B_LogEvt { key = "kill", value = 3, b_data = At(200, 1, tar: 4) });
        events.add_B_RndUpdEvt(new B_RndUpdEvt(7, 0, At(100, 2, tar: 0)));

        var text = BattleCommon_BC.BattleEventResult_PrintByTime(events);
        Assert.Equal(
            "BERLog=["
            + """{"t":"100|2|0","type":"B_RndUpdEvt","data":{"m_w":7,"b_data":{"time":100,"TIdx":2,"tag":""}}}""" + "\r\n"
            + "," + """{"t":"200|1|4","type":"B_LogEvt","data":{"key":"kill","value":3,"b_data":{"time":200,"TIdx":1,"tar":4,"tag":""}}}""" + "\r\n"
            + "];",
            text);
    }

    /// <summary>
    /// With time and index equal, the order is by kind of event: action, then log, then the two
    /// `UDH` events in the order they were added. The targets 9, 1, 7, 2 show that the target takes
    /// no part in the sorting.
    /// </summary>
    [Fact]
    public void EqualTimeAndIndex_KeepTheGatherOrder_WhateverTheTargets()
    {
        var events = Result();
        events.add_B_UDHEvt(new B_UDHEvt { b_data = At(50, 1, tar: 7) });
        events.add_B_UDHEvt(new B_UDHEvt { b_data = At(50, 1, tar: 2) });
        events.add_actionEvents(new B_ActionEvt(true, 1, At(50, 1, tar: 9)));
        events.add_B_LogEvt(new B_LogEvt { key = "k", b_data = At(50, 1, tar: 1) });

        var heads = BattleCommon_BC.BattleEventResult_PrintByTime(events)
            .Split("\r\n")
            .Where(l => l.Contains("\"t\":", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("\"t\":\"", StringComparison.Ordinal) + 5)..l.IndexOf("\",\"type\"", StringComparison.Ordinal)]);
        Assert.Equal(["50|1|9", "50|1|1", "50|1|7", "50|1|2"], heads);
    }

    [Fact]
    public void TheFullDump_HasItsSectionsInOrder_AndItsInputReadsBack()
    {
        using var log = new LogCapture();
        var battleCase = LoadCase("skills_statuses_two_waves");
        var facade = new CSLocalBattleCore();
        facade.Init(false);
        try
        {
            facade.setupEx(battleCase.Meta);
            var start = facade.GetInitState();
            var result = facade.GetEventsLT(start, 3000, null);

            var dump = BattleCommon_BC.getEventAndStateStr(facade, result, start, battleCase.Meta);

            var events = BattleCommon_BC.BattleEventResult_PrintByTime(result);
            Assert.StartsWith(events + "\nFINALSTATE=", dump, StringComparison.Ordinal);
            Assert.EndsWith(";", dump, StringComparison.Ordinal);
            var final = Section(dump, "\nFINALSTATE=", ";\nInitState=");
            var init = Section(dump, ";\nInitState=", ";\nMeta=");
            var meta = Section(dump, ";\nMeta=", null);
            // Both sides are written by the same writer, so the comparison is about content and
            // not about how the dump formats its JSON.
            Assert.Equal(BattleCaseFile.WriteState(result.finalState!), BattleCaseFile.WriteState(BattleCaseFile.ReadState(final)));
            Assert.Equal(BattleCaseFile.WriteState(start), BattleCaseFile.WriteState(BattleCaseFile.ReadState(init)));
            Assert.Equal(BattleCaseFile.WriteMetaData(battleCase.Meta), BattleCaseFile.WriteMetaData(BattleCaseFile.ReadMetaData(meta)));
            Assert.Equal(["GetEventsDebugString", "GetEventsDebugString ed"], log.Texts(LogKind.Log).Where(t => t.StartsWith("GetEventsDebugString", StringComparison.Ordinal)));
        }
        finally
        {
            facade.Dispose();
        }
    }

    /// <summary>
    /// Returns what lies between two section heads. The last section has no next head, so it ends
    /// one character early to leave out the closing semicolon.
    /// </summary>
    private static string Section(string dump, string head, string? next)
    {
        var from = dump.IndexOf(head, StringComparison.Ordinal) + head.Length;
        var to = next is null ? dump.Length - 1 : dump.IndexOf(next, from, StringComparison.Ordinal);
        return dump[from..to];
    }
}
