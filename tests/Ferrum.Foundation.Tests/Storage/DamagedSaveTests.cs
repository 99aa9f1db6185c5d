/*
 * Damages save files on disk and checks what loading then answers. The first test saves three
 * groups, cuts or alters the middle file at a random place and loads all three again, many times
 * over. The second empties the stored device id between two hosts, so that intact files can no
 * longer be opened with the new key. In both, a file that cannot be read must give null and a
 * single warning carrying its path.
 */
using CsCheck;
using Ferrum.Foundation.Storage;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Storage;

/// <summary>Saved files with random damage: never a wrong record, none warned once by name, and nothing else saved is lost.</summary>
public sealed class DamagedSaveTests
{
    [Fact]
    public void ASavedFileCutOrWithAByteFlipped_IsNoneWarnedOnceByName_OrItsVeryRecord_AndTheOtherFilesStay()
    {
        using var dir = new TempFolder();
        using var host = StorageHosts.On(dir.Path);
        // One store per group number, 1 to 3, so each writes its own file; the damage goes to
        // index 1, with an intact neighbour on either side.
        var stores = Enumerable.Range(1, 3).Select(g => new ProtoBuffStuffSaveWork(() => g)).ToArray();
        string Path(int i) => stores[i].GetFilePath(ProtoBuffStuffSaveWork.StuffPartition);
        TestRecord? Load(int i) => stores[i]._Load<TestRecord>(ProtoBuffStuffSaveWork.StuffPartition, null);

        // flip starts at 1 because XOR with 0 would leave the byte as it was.
        Gen.Select(Gen.Bool, Gen.Int[0, int.MaxValue], Gen.Byte[1, 255]).Sample((cut, at, flip) =>
        {
            for (int i = 0; i < stores.Length; i++)
            {
                // Each round saves anew, so damage does not pile up. Storing at in the record also
                // exposes an answer left over from an earlier round.
                Assert.True(stores[i]._Save(new TestRecord { Name = "group " + i, Values = [i, at] }, ProtoBuffStuffSaveWork.StuffPartition));
            }

            byte[] bytes = File.ReadAllBytes(Path(1));
            // Brings any number into the file's range; a cut at 0 leaves an empty file.
            int place = at % bytes.Length;
            if (cut)
            {
                bytes = bytes[..place];
            }
            else
            {
                bytes[place] ^= flip;
            }

            File.WriteAllBytes(Path(1), bytes);
            using var log = new LogCapture();

            // A cut at a cipher block's end can leave a valid padding and lose only the gzip trailer: the inflated
            // payload still matches its digest, and then the very record saved is the one answer allowed.
            var kept = Load(1);
            // The second load must agree with the first. It also makes the single-warning check
            // below meaningful, since two failed loads may warn only once.
            Assert.Equal(kept?.Values, Load(1)?.Values);
            Assert.Equal(["group 0", "group 2"], new[] { Load(0)!.Name, Load(2)!.Name });
            if (kept is not null)
            {
                Assert.Equal("group 1 1 " + at, kept.Name + " " + string.Join(' ', kept.Values));
                Assert.Empty(log.Texts(LogKind.Warning));
                return;
            }

            var warning = Assert.Single(log.Texts(LogKind.Warning));
            // The samples share the same three files, so they must run on one thread.
            Assert.StartsWith("saved file damaged, read as none: " + Path(1) + " (", warning, StringComparison.Ordinal);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void AfterADamagedDeviceIdIsReplaced_FilesSealedWithTheOldKey_AreNone_EachNamedOnceForThat()
    {
        using var dir = new TempFolder();
        var stores = Enumerable.Range(1, 2).Select(g => new ProtoBuffStuffSaveWork(() => g)).ToArray();
        string[] paths;
        // Without a given DeviceId the host keeps one in the device-id file under the data path,
        // which the test can then damage.
        using (var first = new TestHost(o => o with { DeviceId = null, PersistentDataPath = dir.Path }))
        {
            paths = [.. stores.Select(s => s.GetFilePath(ProtoBuffStuffSaveWork.StuffPartition))];
            Assert.All(stores, s => Assert.True(s._Save(new TestRecord { Name = "kept" }, ProtoBuffStuffSaveWork.StuffPartition)));
        }

        File.WriteAllBytes(System.IO.Path.Combine(dir.Path, "device-id"), []);
        using var second = new TestHost(o => o with { DeviceId = null, PersistentDataPath = dir.Path });
        using var log = new LogCapture();
        // New stores, so nothing remembered from the first host can answer the loads.
        var fresh = Enumerable.Range(1, 2).Select(g => new ProtoBuffStuffSaveWork(() => g)).ToArray();

        Assert.All(fresh, s => Assert.Null(s._Load<TestRecord>(ProtoBuffStuffSaveWork.StuffPartition, null)));
        Assert.All(fresh, s => Assert.Null(s._Load<TestRecord>(ProtoBuffStuffSaveWork.StuffPartition, null)));
        // The filter leaves out other warnings, and the exact list shows that loading each file
        // twice named it once.
        Assert.Equal(
            paths.Select(p => "saved file sealed with the replaced device id's key, read as none: " + p),
            log.Texts(LogKind.Warning).Where(t => t.StartsWith("saved file", StringComparison.Ordinal)));
    }
}
