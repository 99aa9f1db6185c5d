/*
 * Checks how the JSON helpers write, read and fail. The ordinary calls turn a failure into an
 * Error line and a default value, while SerializeObject_unsafe lets the exception out. Small
 * private types supply the shapes under test, such as a loop, a private field or a throwing
 * getter. Log checks compare only the start of a line, since the rest is error detail. No host is
 * needed, only a LogCapture where lines are counted.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;
using Newtonsoft.Json.Linq;

namespace Ferrum.Foundation.Tests.Util;

public sealed class CJSONConvetTests
{
    private sealed class Node
    {
        public string name = string.Empty;
        public Node? next;
    }

    /// <summary>
    /// Mixes public fields, a null, bytes, an enum and a private field that shows only through the
    /// getter Secret. That getter makes the value appear in the text, but nothing can read it back.
    /// </summary>
    private sealed class Record
    {
        public int id = 1;
        public string? text;
        public byte[] data = [1, 2];
        public DayOfWeek day = DayOfWeek.Monday;
        private int secret = 3;

        public int Secret => secret;

        public void SetSecret(int value) => secret = value;
    }

    private sealed class Typed
    {
        public object? payload = null;
    }

    [Fact]
    public void SerializeObject_BackReference_LeavesLoopOut()
    {
        var a = new Node { name = "a" };
        a.next = new Node { name = "b", next = a };
        var json = JObject.Parse(CJSONConvet.SerializeObject(a));
        Assert.Equal("b", json["next"]!["name"]!.Value<string>());
        // Asks for the property rather than its value, because the indexer gives null for a
        // missing member. The loop a, b, a must end with "next" absent from b, not written as
        // null.
        Assert.Null(((JObject)json["next"]!).Property("next"));
    }

    [Fact]
    public void SerializeObject_WritesDefaults_IndentedOrOnOneLine()
    {
        string indented = CJSONConvet.SerializeObject(new Record());
        Assert.Contains("\"text\": null", indented, StringComparison.Ordinal);
        Assert.Contains("\"data\": \"AQI=\"", indented, StringComparison.Ordinal);
        Assert.Contains("\"day\": 1", indented, StringComparison.Ordinal);
        Assert.Contains('\n', indented);
        // Pins the whole one-line form: fields before the property, bytes 1 and 2 as base64
        // "AQI=", Monday as its number 1, and the private field only under the name Secret.
        Assert.Equal("{\"id\":1,\"text\":null,\"data\":\"AQI=\",\"day\":1,\"Secret\":3}", CJSONConvet.SerializeObject_Row(new Record()));
    }

    /// <summary>
    /// The four failures are no text, empty text, a value of the wrong type, and extra text after a
    /// complete object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"id\": \"x\"}")]
    [InlineData("{\"id\": 1} trailing")]
    public void DeserializeObject_Failure_LogsAndAnswersDefault(string? text)
    {
        using var log = new LogCapture();
        Assert.Null(CJSONConvet.DeserializeObject<Record>(text));
        Assert.Null(CJSONConvet.DeserializeObject<Record>(text, out bool success));
        Assert.False(success);
        var pair = CJSONConvet.DeserializeObjectTP<Record>(text);
        Assert.False(pair.Value);
        // Each of the three calls logs one line. The prefix is 27 characters long, so a greater
        // length proves that some detail follows it.
        Assert.Equal(3, log.Texts(LogKind.Error).Count(t => t.StartsWith("JSON DeserializeObject ERR:", StringComparison.Ordinal) && t.Length > 27));
    }

    [Fact]
    public void DeserializeObject_ValueTypeFailure_AnswersDefault()
    {
        using var log = new LogCapture();
        // The text "null" is valid JSON but can't fill an int, so it counts as a failure and
        // answers 0.
        Assert.Equal(0, CJSONConvet.DeserializeObject<int>("null", out bool success));
        Assert.False(success);
        Assert.Equal(7, CJSONConvet.DeserializeObject<int>("7"));
    }

    [Fact]
    public void DeserializeObject_IgnoresUnknownMembers_KeepsConstructorValues()
    {
        var record = CJSONConvet.DeserializeObject<Record>("{\"text\":\"t\",\"unknown\":5}", out bool success)!;
        Assert.True(success);
        Assert.Equal("t", record.text);
        // The text has no id, so the initial value 1 stays.
        Assert.Equal(1, record.id);
    }

    [Fact]
    public void DeserializeObject_ObjectTarget_GivesValueTree()
    {
        var tree = (JObject)CJSONConvet.DeserializeObject("{\"a\":1,\"b\":[2.5]}", typeof(object))!;
        Assert.Equal(JTokenType.Integer, tree["a"]!.Type);
        // Whole numbers arrive as long and fractions as double, which matters to callers that cast
        // the raw values.
        Assert.IsType<long>(((JValue)tree["a"]!).Value);
        Assert.IsType<double>(((JValue)tree["b"]![0]!).Value);
    }

    [Fact]
    public void DeserializeObject_TypeNames_AreNotHonoured()
    {
        // A "$type" entry must not choose the class to create. The payload stays a plain JObject
        // even though it names a real type.
        var typed = CJSONConvet.DeserializeObject<Typed>("{\"payload\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"x\"}}")!;
        Assert.IsType<JObject>(typed.payload);
    }

    [Fact]
    public void Readers_TooDeep_FailWithLog()
    {
        using var log = new LogCapture();
        // The brackets balance, so the text is well formed and only its depth of 200 can make the
        // readers fail.
        string deep = new string('[', 200) + new string(']', 200);
        Assert.Null(CJSONConvet.DeserializeObject<object>(deep));
        Assert.Null(CJSONConvet.ArrayParse(deep));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("JSON Parse ERR:", StringComparison.Ordinal));
    }

    [Fact]
    public void ObjectAndArrayParse_WrongShapeOrBadText_LogAndAnswerNull()
    {
        using var log = new LogCapture();
        Assert.Equal(1, CJSONConvet.ObjectParse("{\"a\":1}")!["a"]!.Value<int>());
        Assert.Equal(2, CJSONConvet.ArrayParse("[1,2]")!.Count);
        Assert.Null(CJSONConvet.ObjectParse("[1]"));
        Assert.Null(CJSONConvet.ObjectParse("{"));
        Assert.Null(CJSONConvet.ArrayParse("{}"));
        // The two ObjectParse lines come from "[1]", which has the wrong shape, and "{", which is
        // cut off. ArrayParse logs under the different prefix "JSON Parse ERR:".
        Assert.Equal(2, log.Texts(LogKind.Error).Count(t => t.StartsWith("JSON ObjectParse ERR:", StringComparison.Ordinal)));
        Assert.Single(log.Texts(LogKind.Error), t => t.StartsWith("JSON Parse ERR:", StringComparison.Ordinal));
    }

    [Fact]
    public void CloneByJson_PrivateFieldGetsConstructorValue()
    {
        var source = new Record { id = 9, text = "x" };
        source.SetSecret(42);
        var copy = CJSONConvet.CloneByJson(source)!;
        Assert.NotSame(source, copy);
        Assert.Equal(9, copy.id);
        Assert.Equal("x", copy.text);
        // The value 42 is written as Secret, but that property has no setter, so the copy keeps
        // the initial 3. Cloning this way loses private state.
        Assert.Equal(3, copy.Secret);
    }

    /// <summary>
    /// The anonymous object and Record share no type; only the member name id carries the 5 across.
    /// </summary>
    [Fact]
    public void JsonTypeCast_RereadsAsOtherType() =>
        Assert.Equal(5, CJSONConvet.JsonTypeCast<Record>(new { id = 5 })!.id);

    [Fact]
    public void SerializeObject_GetterFailure_LogsAndAnswersEmpty_UnsafeThrows()
    {
        using var log = new LogCapture();
        Assert.Equal(string.Empty, CJSONConvet.SerializeObject(new Broken()));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("JSON SerializeObjectSafe ERR:", StringComparison.Ordinal));
        // ThrowsAny also accepts a library exception wrapped around the getter's own.
        Assert.ThrowsAny<Exception>(() => CJSONConvet.SerializeObject_unsafe(new Broken()));
    }

    private sealed class Broken
    {
        public int Value => throw new InvalidOperationException("broken getter");
    }
}
