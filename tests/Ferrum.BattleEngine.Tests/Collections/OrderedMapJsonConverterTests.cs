/*
 * Pins the JSON shape RecordJson.Canonical gives an OrderedMap: long, int and string keys become
 * property names of one object in the map's own order, while a JCSPair key turns the map into an
 * array of [key, value] pairs. Write and Read share those options, so a test can read back its own
 * output and compare key order.
 */
using System.Text.Json;

namespace Ferrum.BattleEngine.Tests.Collections;

public sealed class OrderedMapJsonConverterTests
{
    private static string Write<T>(T value) => JsonSerializer.Serialize(value, RecordJson.Canonical);

    private static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, RecordJson.Canonical)!;

    [Fact]
    public void TextAndIntegerKeys_MakeAnObjectInTheMapsOrder()
    {
        var byId = new OrderedMap<long, string> { [9] = "a", [-3] = "b", [5000000000] = "c" };
        var byText = new OrderedMap<string, int> { ["z"] = 1, ["a"] = 2 };

        Assert.Equal("{\"9\":\"a\",\"-3\":\"b\",\"5000000000\":\"c\"}", Write(byId));
        Assert.Equal([9L, -3L, 5000000000L], Read<OrderedMap<long, string>>(Write(byId)).Keys);
        Assert.Equal("{\"z\":1,\"a\":2}", Write(byText));
        Assert.Equal(["z", "a"], Read<OrderedMap<string, int>>(Write(byText)).Keys);
        Assert.Null(Read<OrderedMap<int, int>?>("null"));
    }

    [Fact]
    public void OtherKeys_MakeAnArrayOfPairs()
    {
        var map = new OrderedMap<JCSPair<int, string>, long> { [new(3, "b")] = 1, [new(1, "a")] = 2 };

        var json = Write(map);
        var back = Read<OrderedMap<JCSPair<int, string>, long>>(json);

        Assert.Equal("[[{\"Key\":3,\"Value\":\"b\"},1],[{\"Key\":1,\"Value\":\"a\"},2]]", json);
        Assert.Equal([new JCSPair<int, string>(3, "b"), new JCSPair<int, string>(1, "a")], back.Keys);
        Assert.Equal(2, back[new JCSPair<int, string>(1, "a")]);
    }

    /// <summary>
    /// Each text breaks one rule for int keys: 4000000000 is above int.MaxValue (2147483647), 1.5
    /// is not whole, [1] is not an object, and key 1 appears twice.
    /// </summary>
    [Theory]
    [InlineData("{\"4000000000\":1}")]
    [InlineData("{\"1.5\":1}")]
    [InlineData("[1]")]
    [InlineData("{\"1\":1,\"1\":2}")]
    public void BadMaps_AreRejected(string json) =>
        Assert.Throws<JsonException>(() => Read<OrderedMap<int, int>>(json));
}
