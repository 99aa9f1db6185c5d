/*
 * Checks how RecordRegistry maps short type names to record types and back. Most tests use the
 * shared instance, which holds wire records of both the protocol and the battle engine; one builds
 * its own registry to provoke a name clash. The last test joins the registry to RecordCodec, going
 * from a name to a type to a decoded record.
 */
namespace Ferrum.Protocol.Tests;

public sealed class RecordRegistryTests
{
    [Fact]
    public void Shared_NamesEveryWireRecordByItsShortName()
    {
        var registry = RecordRegistry.Shared;
        Assert.Equal(typeof(LoginRequest), registry.TypeOf("LoginRequest"));
        Assert.Equal("LoginRequest", RecordRegistry.NameOf(typeof(LoginRequest)));
        // Engine records are found by their short name as well, although they live in another
        // namespace.
        Assert.Equal(typeof(Ferrum.BattleEngine.Input.BattleUnit), registry.TypeOf("BattleUnit"));
        Assert.All(registry.Types, t => Assert.True(RecordModel.IsRecord(t), t.Name));
    }

    [Fact]
    public void UnknownName_AnswersNone()
    {
        Assert.Null(RecordRegistry.Shared.TypeOf("NoSuchRecord"));
        // The name with its namespace is not a key, even for a record that is registered.
        Assert.False(RecordRegistry.Shared.TryGetType("Ferrum.Protocol.LoginRequest", out _));
    }

    [Fact]
    public void NeitherPlainNorClientMadeRecords_AreRegistered()
    {
        Assert.Null(RecordRegistry.Shared.TypeOf(nameof(NetworkErrorData)));
        Assert.Null(RecordRegistry.Shared.TypeOf(nameof(ResourcesReportMailFormat)));
    }

    [Fact]
    public void TwoRecordsOfOneName_AreRefused()
    {
        // The two types differ only by where they are declared. Since the short name is the key,
        // one would hide the other.
        var e = Assert.Throws<ArgumentException>(() => new RecordRegistry([typeof(LoginRequest), typeof(Duplicate.LoginRequest)]));
        Assert.Contains("LoginRequest", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DecodesByARunTimeType()
    {
        var type = RecordRegistry.Shared.TypeOf("LoginRequest")!;
        byte[] bytes = RecordCodec.Encode(new LoginRequest { platform = "AN", domainID = 1 });
        // The type is known only at run time, so Decode returns an object. IsType demands exactly
        // LoginRequest and hands it back typed.
        var record = Assert.IsType<LoginRequest>(RecordCodec.Decode(type, bytes));
        Assert.Equal("AN", record.platform);
        Assert.Equal(1, record.domainID);
    }
}
