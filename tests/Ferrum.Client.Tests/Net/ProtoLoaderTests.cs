/*
 * Checks how ProtoLoader turns records into bytes and back, through files, byte arrays and
 * built-in resources. The file tests share a folder path that is unique to each test instance; the
 * folder is not created here but by the first save, and Dispose removes it afterwards.
 */
using Ferrum.Client.Net;
using Ferrum.Protocol;
using Ferrum.Runtime.Assets;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

public sealed class ProtoLoaderTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters, because the loader joins directory and file name with nothing
    /// between them.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-loader-" + Guid.NewGuid().ToString("N")) + "/";

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void MissingFile_AnswersNone()
    {
        Assert.Null(ProtoLoader.loadObjectFromPath<LoginRequest>(folder + "absent.dat"));
        Assert.Null(ProtoLoader.loadObjectFromPath<LoginRequest>(folder + "no/such/folder/absent.dat"));
    }

    [Fact]
    public void SavingAShorterRecordOverALongerFile_LeavesExactlyTheNewBytes()
    {
        // This record encodes to more bytes than the next one. If the save only overwrote the
        // start of the file, the old tail would survive and the byte comparison below would fail.
        ProtoLoader.saveObjectToPath(folder, "login.dat", new LoginRequest { platform = "a much longer platform text", domainID = 9 });
        var shorter = new LoginRequest { platform = "AN" };

        ProtoLoader.saveObjectToPath(folder, "login.dat", shorter);

        Assert.Equal(ProtoLoader.serializeProtoObject(shorter), File.ReadAllBytes(folder + "login.dat"));
        var back = ProtoLoader.loadObjectFromPath<LoginRequest>(folder + "login.dat")!;
        Assert.Equal("AN", back.platform);
        Assert.Equal(0, back.domainID);
        // One file in the folder means that neither save left a second one, such as a temporary
        // file, behind.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void SavePath_IsTheDirectoryAndTheNameJoinedWithNothingBetween()
    {
        string dir = folder.TrimEnd('/');
        ProtoLoader.saveObjectToPath(dir, "_joined.dat", new ReturnCode { code = 1 });
        Assert.True(File.Exists(dir + "_joined.dat"));
        // The joined file lies beside the folder, not in it, so Dispose would not remove it.
        File.Delete(dir + "_joined.dat");
    }

    [Fact]
    public void Bytes_RoundTrip_ByGenericAndByRunTimeType()
    {
        byte[] bytes = ProtoLoader.serializeProtoObject(new RequestPvpRankInfo { type = -1 });
        Assert.Equal(-1, ProtoLoader.deserializeProtoObject<RequestPvpRankInfo>(bytes).type);
        Assert.Equal(-1, Assert.IsType<RequestPvpRankInfo>(ProtoLoader.deserializeProtoObject(bytes, typeof(RequestPvpRankInfo))).type);
        // 0x08 announces a varint for field 1, but no value follows, so decoding has to throw
        // rather than give a default record.
        Assert.Throws<RecordDecodeException>(() => ProtoLoader.deserializeProtoObject<RequestPvpRankInfo>([0x08]));
    }

    [Fact]
    public void BuiltInResource_DecodesItsBytes_AndAMissingOneAnswersNone()
    {
        using var host = new TestHost();
        byte[] bytes = ProtoLoader.serializeProtoObject(new RequestPvpRankInfo { type = 7 });
        // The loader is asked for "Data/rank" and finds it under "resources/Data/rank.bytes":
        // prefix and extension are added on the way.
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["resources/Data/rank.bytes"] = bytes }));

        Assert.Equal(7, ProtoLoader.loadObjectFromResources<RequestPvpRankInfo>("Data/rank")!.type);
        Assert.Null(ProtoLoader.loadObjectFromResources<RequestPvpRankInfo>("Data/absent"));
    }
}
