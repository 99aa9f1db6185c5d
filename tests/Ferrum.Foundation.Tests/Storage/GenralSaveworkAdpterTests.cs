/*
 * Exercises GenralSaveworkAdpter, which turns a value into JSON, seals it and keeps it in one
 * file. Some tests go through Save and Load on a temporary folder, others call Encrypt and Decode
 * directly and never touch the disk. Together they pin the byte layout, what the key depends on,
 * and how the type handed to Load decides the result.
 */
using System.Security.Cryptography;
using System.Text;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

public sealed class GenralSaveworkAdpterTests
{
    [Fact]
    public void SaveThenLoadWithoutType_GivesAnEqualValue()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        var store = new GenralSaveworkAdpter<JsonRecord>(dir.File("one.sav"));

        store.Save(new JsonRecord { Name = "n", Level = 3, Tags = ["x"] });
        var back = store.Load(null)!;

        // Tags is joined to text because a tuple would compare the lists by reference.
        Assert.Equal(("n", 3, "x"), (back.Name, back.Level, string.Join(',', back.Tags)));
    }

    [Fact]
    public void Encrypt_StartsWithFourZeroBytesThenTheDigestOfTheJson_AndDecodes()
    {
        using var host = new TestHost();
        var store = new GenralSaveworkAdpter<JsonRecord>("unused");
        var value = new JsonRecord { Name = "e" };

        var bytes = store.Encrypt(value);

        Assert.Equal(new byte[4], bytes[..4]);
        // The sealed form begins with 4 zero bytes, then the 64-byte SHA-512 digest of the plain
        // JSON at offsets 4 to 67, then the rest.
        Assert.Equal(SHA512.HashData(Encoding.UTF8.GetBytes(CJSONConvet.SerializeObject(value))), bytes[4..68]);
        Assert.Equal("e", store.Decode(bytes, false)!.Name);
        Assert.Null(store.AlgorithmName);
    }

    [Fact]
    public void KeyMaterial_DoesNotDependOnTheDevice_ButOnTheCustomKey()
    {
        using var dir = new TempFolder();
        string path = dir.File("shared.sav");
        // The first host is disposed before the second starts, so the file is written under
        // device-a and read under device-b.
        using (var a = StorageHosts.On(dir.Path, "device-a"))
        {
            new GenralSaveworkAdpter<JsonRecord>(path).Save(new JsonRecord { Name = "portable" });
        }

        using var b = StorageHosts.On(dir.Path, "device-b");
        using var log = new LogCapture();
        Assert.Equal("portable", new GenralSaveworkAdpter<JsonRecord>(path).Load(null)!.Name);
        // Same file and device, but another customkey: the load gives null instead of throwing,
        // and the null JSON shows up in the log.
        Assert.Null(new GenralSaveworkAdpter<JsonRecord>(path) { customkey = "lua" }.Load(null));
        Assert.Contains("JsonToObject arg json is null.", log.Texts(LogKind.Log));
    }

    [Fact]
    public void LoadWithAType_DecodesAsThatType()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        // The store is declared for object, so only the type passed to Load tells it to build a
        // JsonRecordPlus and keep Extra.
        var store = new GenralSaveworkAdpter<object>(dir.File("poly.sav"));
        store.Save(new JsonRecordPlus { Name = "p", Extra = 2.5 });

        var back = Assert.IsType<JsonRecordPlus>(store.Load(typeof(JsonRecordPlus)));

        Assert.Equal(("p", 2.5), (back.Name, back.Extra));
        Assert.Null(new GenralSaveworkAdpter<object>(dir.File("absent.sav")).Load(typeof(JsonRecord)));
    }

    [Fact]
    public void ByteArrayStore_WithAKeyWord_OpensWhatItsEncryptWrote()
    {
        using var host = new TestHost();
        var store = new GenralSaveworkAdpter<byte[]>("never used") { customkey = "patch" };
        byte[] entry = [1, 2, 3, 250];

        var sealedEntry = store.Encrypt(entry);

        Assert.Equal(entry, store.Decode(sealedEntry, false));
        // Without the key word the same bytes give null.
        Assert.Null(new GenralSaveworkAdpter<byte[]>("never used").Decode(sealedEntry, false));
    }

    [Fact]
    public void ConvertList_MakesAListOfTheElementType()
    {
        var store = new GenralSaveworkAdpter<object>("unused");

        // The source is an object array of boxed longs, while IsType demands exactly List<long>,
        // so the list must be built from the runtime type.
        var list = store.ConvertList(new object[] { 1L, 2L }, typeof(long));

        Assert.Equal(new List<long> { 1, 2 }, Assert.IsType<List<long>>(list));
    }
}
