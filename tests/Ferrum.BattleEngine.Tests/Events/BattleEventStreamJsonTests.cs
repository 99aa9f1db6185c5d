/*
 * Pins the JSON text of a battle result, the reading of that text and the SHA-256 hash taken from
 * it. The hash is used to compare whole battles, so the text has to be exact: member order, number
 * format, nulls and map order all count. Tests write a result, read it back, and compare text,
 * single values or raw bits. SampleRecords.Result() is called anew wherever a test needs an equal
 * but separate result, for instance before changing one value.
 */
using System.Globalization;
using System.Text.Json;
using Ferrum.BattleEngine.Events;
using Ferrum.BattleEngine.State;

namespace Ferrum.BattleEngine.Tests.Events;

public sealed class BattleEventStreamJsonTests
{
    /// <summary>
    /// Ordinal order puts upper case before lower case, so UDHvents comes before actionEvents and
    /// TIdx before tag. Lists that were never filled are written as null, not left out.
    /// </summary>
    [Fact]
    public void Write_IsCompactWithMembersByOrdinalNameAndNullsKept()
    {
        var r = new BattleEventResult();
        r.add_B_RndUpdEvt(new B_RndUpdEvt(5, 6, new B_EvtBase(1, 2, 0, "")));

        Assert.Equal(
            "{\"UDHvents\":null,\"actionEvents\":null,\"addUEvents\":null,\"duelEvents\":null,\"finalState\":null,\"logEvents\":null,"
            + "\"randomEvent\":[{\"b_data\":{\"TIdx\":2,\"tag\":\"\",\"tar\":0,\"time\":1},\"m_w\":5,\"m_z\":6}],"
            + "\"skillEvents\":null,\"stateChangeEvnets\":null,\"statusChangeChangeEvents\":null,\"unitStateChangeEvents\":null}",
            BattleEventStreamJson.Write(r));
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so these are written as quoted strings. Negative
    /// zero keeps its sign in the text.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(-0f, "-0")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(16777215f, "16777215")]
    [InlineData(7.038531E-26f, "7.038531E-26")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_AreWrittenShortestAndReadBackBitForBit(float value, string text)
    {
        var r = new BattleEventResult();
        r.add_UnitChangeEvent(new B_UStateChgEvt(1, 0, value, new B_EvtBase(1, 1, 5, "")));

        var json = BattleEventStreamJson.Write(r);
        var back = BattleEventStreamJson.Read(json).unitStateChangeEvents![0].chgVal_float;

        // The closing comma makes the whole number match: a longer form such as 0.10000000149
        // would not contain "0.1,".
        Assert.Contains("\"chgVal_float\":" + text + ",", json, StringComparison.Ordinal);
        // Bits are compared because -0 equals 0 as a float and would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// 1.2000000000000002 is the double right after 1.2 and needs all its digits, and -5e-324 is
    /// the negative double closest to zero.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.2000000000000002, "1.2000000000000002")]
    [InlineData(1e300, "1E+300")]
    [InlineData(-5e-324, "-5E-324")]
    public void Doubles_AreWrittenShortestAndReadBackBitForBit(double value, string text)
    {
        var r = new BattleEventResult();
        r.add_B_UDHEvt(new B_UDHEvt { mp = value, b_data = new B_EvtBase(1, 1, 5, "") });

        var json = BattleEventStreamJson.Write(r);

        Assert.Contains("\"mp\":" + text + ",", json, StringComparison.Ordinal);
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(BattleEventStreamJson.Read(json).UDHvents![0].mp));
    }

    [Fact]
    public void RoundTrip_KeepsEveryListMapOrderAndValue()
    {
        var r = SampleRecords.Result();
        var json = BattleEventStreamJson.Write(r);
        var back = BattleEventStreamJson.Read(json);

        // Equal text alone would not notice a member that Write leaves out, since it would be
        // missing both times. The checks below therefore read single values from the parsed
        // result.
        Assert.Equal(json, BattleEventStreamJson.Write(back));
        var unit = back.finalState!.UnitStates[5];
        // Unit 5 stands before unit 2, so the map must keep its insertion order through the text
        // instead of sorting by key.
        Assert.Equal([5, 2], back.finalState.UnitStates.Keys);
        Assert.Equal((-12.5f, 3.0000002f), (unit.position.x, unit.position.y));
        Assert.Equal(33.333333333333336, unit.mp);
        Assert.Equal(0.25f, unit.statusState[900].stackInfo["5/Skill/501/StatusID/1"][1].affectValue);
        Assert.Equal(333.3f, unit.moveActionState!.baseAction!.duration);
        Assert.Equal(r.finalState!.randomizer.m_z, back.finalState.randomizer.m_z);
        Assert.Equal(-150, back.finalState.statistics[5]["Heal"]);
        Assert.Equal((6001L, 10L, 2, ""), (back.UDHvents![0].b_data.time, back.UDHvents[0].b_data.TIdx, back.UDHvents[0].b_data.tar, back.UDHvents[0].b_data.tag));
        Assert.Equal(["4", "10"], back.UDHvents[0].chgTag!);
        Assert.Equal("waveEnd", back.stateChangeEvnets![0].b_data.tag);
        Assert.Equal([1], back.stateChangeEvnets[1].chgVal_int_list!);
        Assert.Equal(2, back.actionEvents![0].b_e_Atk!.target!.tarUUIDs![0]);
        Assert.True(float.IsNaN(back.duelEvents![0].finPow1));
        Assert.True(float.IsNegative(back.duelEvents[0].finPow2));
        // 4000000000 is above int.MaxValue, so this word would not survive being read as an int.
        Assert.Equal(4000000000, back.randomEvent![0].m_z);
    }

    [Fact]
    public void Hash_IsTheSameForTwoEqualResultsBuiltApart()
    {
        var a = BattleEventStreamJson.Sha256(SampleRecords.Result());
        var b = BattleEventStreamJson.Sha256(SampleRecords.Result());

        Assert.Equal(a, b);
        Assert.Matches("^[0-9a-f]{64}$", a);
        // Hashing a result and hashing its written text must agree, so a stored text can be
        // checked without parsing it.
        Assert.Equal(a, BattleEventStreamJson.Sha256(BattleEventStreamJson.Write(SampleRecords.Result())));
    }

    [Fact]
    public void Text_DoesNotDependOnTheCulture()
    {
        var expected = BattleEventStreamJson.Write(SampleRecords.Result());
        // InvariantCulture is read-only, so a clone takes the changed symbols. A number formatted
        // or parsed with the current culture would then use a comma, "~" or "nix".
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NumberDecimalSeparator = ",";
        odd.NumberFormat.NegativeSign = "~";
        odd.NumberFormat.NaNSymbol = "nix";
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = odd;
            CultureInfo.CurrentUICulture = odd;
            var text = BattleEventStreamJson.Write(SampleRecords.Result());
            Assert.Equal(expected, text);
            // Reading runs under the odd culture as well, so parsing is covered along with
            // writing.
            Assert.Equal(text, BattleEventStreamJson.Write(BattleEventStreamJson.Read(text)));
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
        }
    }

    /// <summary>
    /// Each name must match a case label in the test below. A name without a case would leave the
    /// result unchanged, and the test would fail on equal hashes.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "damage", "event time", "in-time index", "tag", "list order", "empty list", "final state random word", "unit order", "status stack end",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Hash_ChangesWithAnyChangeOfTheResult(string change)
    {
        var before = BattleEventStreamJson.Sha256(SampleRecords.Result());
        var r = SampleRecords.Result();
        switch (change)
        {
            case "damage": r.UDHvents![0].damHealVal = -81; break;
            // The event's b_data is replaced by a changed copy, here one time unit later.
            case "event time": r.logEvents![0].b_data = r.logEvents[0].b_data with { time = r.logEvents[0].b_data.time + 1 }; break;
            case "in-time index": r.skillEvents![0].b_data = r.skillEvents[0].b_data with { TIdx = 70 }; break;
            case "tag": r.stateChangeEvnets![0].b_data = r.stateChangeEvnets[0].b_data with { tag = "waveStart" }; break;
            // This needs at least two differing actions in the sample, or reversing would change
            // nothing.
            case "list order": r.actionEvents!.Reverse(); break;
            case "empty list": r.addUEvents = null; r.duelEvents = []; break;
            case "final state random word": r.finalState!.randomizer.m_w++; break;
            case "unit order":
                // The same two unit objects go into a new map as 2, 5 instead of 5, 2, so order is
                // the only difference.
                var units = r.finalState!.UnitStates;
                r.finalState.UnitStates = new() { [2] = units[2], [5] = units[5] };
                break;
            case "status stack end": r.finalState!.UnitStates[5].statusState[900].stackInfo["5/Skill/501/StatusID/1"][1].endTime = -2; break;
        }

        Assert.NotEqual(before, BattleEventStreamJson.Sha256(r));
    }

    /// <summary>
    /// Unknown members are skipped at the top level ("extra") and inside an event ("why"), and a
    /// list missing from the text stays null. The literal null, a fraction for the long value and a
    /// text that breaks off must each throw. Assert.Throws accepts the exact exception type only,
    /// so an exception derived from JsonException would fail here.
    /// </summary>
    [Fact]
    public void Read_SkipsUnknownMembersAndRejectsWhatIsNotAResult()
    {
        var back = BattleEventStreamJson.Read("{\"extra\":{\"a\":[1,2]},\"logEvents\":[{\"key\":\"Heal\",\"value\":-150,\"why\":1,\"b_data\":{\"time\":3,\"TIdx\":1,\"tar\":4,\"tag\":\"\"}}]}");

        Assert.Equal(("Heal", -150L, 3L), (back.logEvents![0].key, back.logEvents[0].value, back.logEvents[0].b_data.time));
        Assert.Null(back.UDHvents);
        Assert.Throws<JsonException>(() => BattleEventStreamJson.Read("null"));
        Assert.Throws<JsonException>(() => BattleEventStreamJson.Read("{\"logEvents\":[{\"value\":1.5}]}"));
        Assert.Throws<JsonException>(() => BattleEventStreamJson.Read("{\"logEvents\":"));
    }
}
