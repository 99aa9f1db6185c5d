/*
 * Drives the pack cache through whole requests, with a scripted transport in place of the network.
 * Pack builds a valid pack, Answer wraps its bytes in a response, and Fetch sends the request and
 * steps the host until it is done. The tests then compare the number of requests made, what
 * PackCache reports and the files on disk. A TestHost has to exist before PackCache is used, and a
 * setting such as CompressNewEntries must be set before the fetch it is meant to affect.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Packs;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Web;
using CsCheck;
using Ferrum.Testing;

namespace Ferrum.Runtime.Tests.Packs;

public sealed class PackCacheTests
{
    private const string Url = "https://cdn.invalid/packs/pk";
    /// <summary>
    /// Upper bound for StepUntil, so a request that never finishes ends the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Small caps keep the oversized bodies cheap to build: 100 entries, 1 MiB for one entry and 2
    /// MiB for the pack, which is the 2097152 in the refusal texts.
    /// </summary>
    private static readonly PackLimits SmallCaps = PackLimits.Default with { MaxEntries = 100, MaxEntryBytes = 1 << 20, MaxBytes = 2 << 20 };

    [Fact]
    public void ACachedVersion_NeedsNoRequest_AndAnotherVersionIsAMiss()
    {
        var (v1, pack1) = Pack("pk", 1);
        var (v2, pack2) = Pack("pk", 2);
        // The last character of the URL picks the pack: a path ending in 1 gets version 1, any
        // other path gets version 2.
        var transport = new ScriptedHttpTransport(r => Answer(r.RequestUri!.AbsolutePath.EndsWith('1') ? pack1 : pack2));
        using var test = new TestHost(transport: transport);

        Fetch(test, Url + "1", "pk", v1).Dispose();
        using var cached = Fetch(test, Url + "1", "pk", v1);
        // Two fetches of version 1 with a single request show that the second was answered from
        // disk.
        Assert.Single(transport.Asked);
        Assert.True(PackCache.IsCached("pk", v1));
        Assert.False(PackCache.IsCached("pk", v2));
        Assert.NotNull(cached.TakePack().FilePath);
        Assert.Equal("pk", AssetPack.Open(cached.TakePack()).Name);

        Fetch(test, Url + "2", "pk", v2).Dispose();
        Assert.Equal(2, transport.Asked.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSwitch_ChoosesHowNewEntriesAreStored_AndBothCountAsCached(bool compress)
    {
        var (version, bytes) = Pack("pk", 1, text: new string('x', 4000));
        using var test = new TestHost(transport: new ScriptedHttpTransport(_ => Answer(bytes)));
        PackCache.CompressNewEntries = compress;

        using var op = Fetch(test, Url, "pk", version);
        using var zip = ZipFile.OpenRead(op.TakePack().FilePath!);

        // An entry stored without compression has equal compressed and plain lengths, so equality
        // is expected for all entries when the switch is off and for none when it is on. The 4000
        // repeated characters make sure that the text entry shrinks.
        Assert.All(zip.Entries, e => Assert.Equal(!compress, e.CompressedLength == e.Length));
        Assert.True(PackCache.IsCached("pk", version));
        Assert.Contains("x", ((Ferrum.Runtime.Assets.TextContent)AssetPack.Open(op.TakePack()).LoadAsset("assets/a.txt", typeof(Ferrum.Runtime.Assets.TextContent))!).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void DeleteOtherVersions_KeepsOnlyTheOneGiven_AndLocationsDescribeTheCache()
    {
        var packs = Enumerable.Range(1, 3).Select(i => Pack("pk", (ulong)i)).ToArray();
        // The digit that ends the URL becomes an index: "pk2" gives '2' - '1' = 1, the pack with
        // version 2.
        using var test = new TestHost(transport: new ScriptedHttpTransport(r => Answer(packs[r.RequestUri!.AbsolutePath[^1] - '1'].Bytes)));
        foreach (var (i, (v, _)) in packs.Index())
        {
            Fetch(test, Url + (i + 1), "pk", v).Dispose();
        }

        // Index 1 holds version 2, so versions 1 and 3 have to go.
        PackCache.DeleteOtherVersions("pk", packs[1].Version);

        Assert.Equal([false, true, false], packs.Select(p => PackCache.IsCached("pk", p.Version)));
        var location = Newtonsoft.Json.Linq.JObject.Parse(Assert.Single(PackCache.Locations));
        Assert.Equal(1, (int)location["entries"]!);
        Assert.Equal(Path.Combine(AppPaths.PersistentData, "packcache"), (string)location["path"]!);
    }

    [Fact]
    public void ClearAll_EmptiesTheCache_AndAnswersFalseWhenADeleteFails()
    {
        var a = Pack("a", 1);
        var b = Pack("b", 1);
        using var test = new TestHost(transport: new ScriptedHttpTransport(r => Answer(r.RequestUri!.AbsolutePath.EndsWith('a') ? a.Bytes : b.Bytes)));
        Fetch(test, Url + "a", "a", a.Version).Dispose();
        Fetch(test, Url + "b", "b", b.Version).Dispose();
        // The path is taken from the cache itself, because FailingFiles compares it as an exact
        // string with the path the cache later deletes.
        string keep = PackCache.For(test.Host).EntryPath("a", a.Version);

        // Only the delete of entry "a" throws from here on. ClearAll must catch that, still remove
        // "b", and report the failure through its result.
        PackCache.For(test.Host).Files = new FailingFiles(keep);
        Assert.False(PackCache.ClearAll());
        Assert.True(PackCache.IsCached("a", a.Version));
        Assert.False(PackCache.IsCached("b", b.Version));

        // With working file operations back in place, a second call can remove what the first one
        // had to leave.
        PackCache.For(test.Host).Files = new PackCacheFiles();
        Assert.True(PackCache.ClearAll());
        Assert.Empty(Directory.GetFileSystemEntries(PackCache.For(test.Host).Root));
    }

    [Fact]
    public void AnEntryDamagedAfterItsRequest_IsDeletedWhenOpened_AndTheNextRequestDownloadsIt()
    {
        var (version, bytes) = Pack("pk", 1);
        var transport = new ScriptedHttpTransport(_ => Answer(bytes));
        using var test = new TestHost(transport: transport);
        using var damaged = Fetch(test, Url, "pk", version);
        // The request has already finished when the file is cut in half, so only opening the pack
        // can notice the damage. A zip keeps its directory at the end, which is why half a file is
        // refused as not being an archive at all.
        File.WriteAllBytes(damaged.TakePack().FilePath!, bytes[..(bytes.Length / 2)]);

        var refused = Assert.Throws<PackRefusedException>(() => AssetPack.Open(damaged.TakePack()));
        Assert.StartsWith("pack refused: not a zip archive", refused.Message, StringComparison.Ordinal);
        // The failed open removed the entry as well. Without that, the next request would be
        // handed the same broken file again.
        Assert.False(PackCache.IsCached("pk", version));

        using var again = Fetch(test, Url, "pk", version);
        Assert.Equal(2, transport.Asked.Count);
        Assert.Equal("pk", AssetPack.Open(again.TakePack()).Name);
    }

    /// <summary>
    /// Here the damage is found by the next request rather than by opening the pack, so the caller
    /// sees a successful request and only the log tells of the repair.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEntryDamagedInside_IsDeletedWithAWarning_AndTheSameRequestDownloadsItOnce(bool compress)
    {
        var (version, bytes) = Pack("pk", 1, text: new string('q', 5000));
        var transport = new ScriptedHttpTransport(_ => Answer(bytes));
        using var test = new TestHost(transport: transport);
        using var log = new Ferrum.Testing.LogCapture();
        PackCache.CompressNewEntries = compress;
        string entry = Fetch(test, Url, "pk", version).TakePack().FilePath!;
        var stored = File.ReadAllBytes(entry);
        // In an uncompressed entry the run of q's can be found in the file, and since ASCII
        // decoding gives one character per byte, the index is also the byte offset; the flipped
        // bit turns 'q' (0x71) into 'Q' (0x51). A compressed entry has no such run to search for,
        // so the byte a quarter of the way in is changed instead.
        stored[compress ? stored.Length / 4 : Encoding.ASCII.GetString(stored).IndexOf("qqqq", StringComparison.Ordinal)] ^= 0x20;
        File.WriteAllBytes(entry, stored);

        using var again = Fetch(test, Url, "pk", version);

        // One request filled the cache and one replaced the damaged entry.
        Assert.Equal(2, transport.Asked.Count);
        Assert.Contains("q", Text(AssetPack.Open(again.TakePack())), StringComparison.Ordinal);
        Assert.StartsWith("cached pack pk damaged, downloading it again: pack refused: ", Assert.Single(log.Texts(Ferrum.Runtime.Logging.LogKind.Warning)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderInAnEntrysPlace_GivesWayToTheDownload_AndTheNextRequestIsServedFromTheCache(bool compress)
    {
        var (version, bytes) = Pack("pk", 1, text: new string('f', 3000));
        var transport = new ScriptedHttpTransport(_ => Answer(bytes));
        using var test = new TestHost(transport: transport);
        PackCache.CompressNewEntries = compress;
        // The path can be computed before anything is cached, which lets the test block the very
        // place where the download will be stored.
        string entry = PackCache.Set.EntryPath("pk", version);
        // The nested folder keeps the blocking one from being empty, so a delete that is not
        // recursive could not clear it.
        Directory.CreateDirectory(Path.Combine(entry, "inside"));

        using (var op = Fetch(test, Url, "pk", version))
        {
            Assert.Equal(entry, op.TakePack().FilePath);
            Assert.Contains("f", Text(AssetPack.Open(op.TakePack())), StringComparison.Ordinal);
        }

        Fetch(test, Url, "pk", version).Dispose();
        Assert.Single(transport.Asked);
    }

    /// <summary>
    /// Property test: whatever byte is changed or wherever the file is cut, the next request must
    /// give a pack that opens, at the cost of one download at most, and must leave the other pack's
    /// entry as it was, byte for byte.
    /// </summary>
    [Fact]
    public void ACachedPackWithRandomDamage_IsHealedByOneDownload_AndTheOtherEntriesStay()
    {
        var (version, bytes) = Pack("pk", 1, text: new string('q', 3000) + "end");
        var (otherVersion, other) = Pack("other", 1, text: "other");
        int asked = 0;
        using var test = new TestHost(transport: new ScriptedHttpTransport(r =>
        {
            // Counted atomically, so the number holds even if answers are produced on another
            // thread.
            Interlocked.Increment(ref asked);
            return Answer(r.RequestUri!.AbsolutePath.EndsWith("other", StringComparison.Ordinal) ? other : bytes);
        }));
        Fetch(test, Url + "/other", "other", otherVersion).Dispose();
        string otherEntry = PackCache.For(test.Host).EntryPath("other", otherVersion);
        byte[] otherStored = File.ReadAllBytes(otherEntry);

        // The three values are whether to cut or to flip, where, and the flip mask. The mask
        // starts at 1 because XOR with 0 would change nothing. The rounds share one host and one
        // cached file, so they must run one after another on a single thread.
        Gen.Select(Gen.Bool, Gen.Int[0, int.MaxValue], Gen.Byte[1, 255]).Sample((cut, at, flip) =>
        {
            using var first = Fetch(test, Url, "pk", version);
            string entry = first.TakePack().FilePath!;
            var stored = File.ReadAllBytes(entry);
            // Brings the random number into the file's range: in a file of 1000 bytes, 2050 gives
            // place 50. The file's length is only known here, so the generator cannot do it.
            int place = at % stored.Length;
            if (cut)
            {
                // Place 0 leaves an empty file, which must be healed like any other cut.
                stored = stored[..place];
            }
            else
            {
                stored[place] ^= flip;
            }

            File.WriteAllBytes(entry, stored);
            int before = asked;

            using var healed = Fetch(test, Url, "pk", version);

            // Only the requests of this round count. Zero is accepted too, so a round passes
            // without a download as long as the pack still opens and reads.
            Assert.InRange(asked - before, 0, 1);
            var pack = AssetPack.Open(healed.TakePack());
            Assert.EndsWith("end", Text(pack), StringComparison.Ordinal);
            // A second pack of the same name cannot be opened while this one is open, so the next
            // round depends on this close.
            pack.Close(false);
            Assert.Equal(otherStored, File.ReadAllBytes(otherEntry));
        }, iter: 200, threads: 1);
    }

    /// <summary>
    /// A pack's name helps to form its path in the cache. Names that climb upwards or look like
    /// absolute paths must still end up below the cache root and be found again under the same
    /// name.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows")]
    public void HostileNames_AreCachedInsideTheCacheFolder(string name)
    {
        var (version, bytes) = Pack(name, 7);
        using var test = new TestHost(transport: new ScriptedHttpTransport(_ => Answer(bytes)));

        using var op = Fetch(test, Url, name, version);

        // The trailing separator matters: without it, a sibling folder whose name merely begins
        // with the root's name would pass the prefix check.
        string root = Path.GetFullPath(PackCache.For(test.Host).Root) + Path.DirectorySeparatorChar;
        Assert.StartsWith(root, Path.GetFullPath(op.TakePack().FilePath!), StringComparison.Ordinal);
        // The cache folder must also be the only one in the persistent folder, which rules out a
        // stray folder beside it.
        Assert.Equal([Path.Combine(AppPaths.PersistentData, "packcache")], Directory.GetDirectories(AppPaths.PersistentData));
        Assert.True(PackCache.IsCached(name, version));
    }

    /// <summary>
    /// Pairs a case with the text expected after "pack refused: ". The first value is also the key
    /// of the switch in ABadPack_IsRefusedWithItsCheck_AndNothingIsStored; a key with no arm there
    /// is used as the name of a zip entry, as with "../x".
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "truncated", "not a zip archive" },
        { "missing file", "the listed file 'assets/gone.txt' is missing" },
        { "other name", "the pack is named 'other', not 'pk'" },
        { "other version", "the pack's version is 00000000000000000000000000000002, not 00000000000000000000000000000001" },
        { "../x", "the entry name '../x' is not a safe relative path" },
        { "/x", "the entry name '/x' is not a safe relative path" },
        { "a\\b", "the entry name 'a\\b' is not a safe relative path" },
        { "c:x", "the entry name 'c:x' is not a safe relative path" },
        { "101 entries", "the pack has more than 100 entries" },
        { "bomb", "the entry 'assets/big.bin' does not inflate to its declared size and checksum" },
        { "too big, sized", "the pack is larger than 2097152 bytes" },
        { "too big, unsized", "the pack is larger than 2097152 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ABadPack_IsRefusedWithItsCheck_AndNothingIsStored(string kase, string check)
    {
        var one = UInt128.One;
        byte[] good = Pack("pk", 1).Bytes;
        // Each body breaks one rule. A zip's end record takes at least 22 bytes, so dropping the
        // last 30 damages it. For "101 entries", the 100 files already fill the cap and what Raw
        // adds goes over it. The "bomb" holds 2 MiB but declares 1024 bytes, which passes the size
        // caps and fails only when inflated. The "too big" bodies are 1000 bytes over the cap and
        // are not zips, so the size must be checked before the format.
        byte[] body = kase switch
        {
            "truncated" => good[..(good.Length - 30)],
            "missing file" => TestPacks.Raw("pk", one, ["assets/gone.txt"], []),
            "other name" => TestPacks.Raw("other", one, [], []),
            "other version" => TestPacks.Raw("pk", 2, [], []),
            "101 entries" => TestPacks.Raw("pk", one, [], Enumerable.Range(0, 100).Select(i => ($"assets/{i}.txt", new byte[] { 1 }))),
            "bomb" => TestPacks.WithDeclaredSize(TestPacks.Raw("pk", one, [], [("assets/big.bin", new byte[2 << 20])]), "assets/big.bin", 1024),
            "too big, sized" or "too big, unsized" => new byte[(2 << 20) + 1000],
            _ => TestPacks.Raw("pk", one, [], [(kase, [1])]),
        };
        // Without a declared length the cap can only be noticed while the body is being read, so
        // the unsized case reaches the same refusal by another route.
        var transport = new ScriptedHttpTransport(_ => Answer(body, sized: kase != "too big, unsized"));
        using var test = new TestHost(configure: o => o with { PackLimits = SmallCaps }, transport: transport);
        // Taken after the host is made, so files that the host itself creates are in both
        // listings.
        var before = Listing();

        using var op = Fetch(test, Url, "pk", one);

        Assert.True(op.FailedTransport);
        Assert.Equal("pack refused: " + check, op.Error);
        // TakePack repeats the reason, so a caller who skips the error check still learns what was
        // wrong.
        Assert.EndsWith("pack refused: " + check, Assert.Throws<InvalidOperationException>(op.TakePack).Message, StringComparison.Ordinal);
        Assert.False(PackCache.IsCached("pk", one));
        Assert.Equal(before, Listing());
    }

    /// <summary>
    /// Builds a valid pack with one text asset whose manifest entry and file share a path. The
    /// number fills the low 64 bits of the version, so 2 is written as 31 zeros and a 2.
    /// PackRequestTests uses it too.
    /// </summary>
    internal static (UInt128 Version, byte[] Bytes) Pack(string name, ulong version, string text = "hello")
    {
        var v = new UInt128(0, version);
        var manifest = new PackManifest(name, v, [], [], [new PackAssetEntry("assets/a.txt", "text", "assets/a.txt")]);
        return (v, PackWriter.Write(manifest, [("assets/a.txt", Encoding.UTF8.GetBytes(text))]));
    }

    private static string Text(AssetPack pack) =>
        ((Ferrum.Runtime.Assets.TextContent)pack.LoadAsset("assets/a.txt", typeof(Ferrum.Runtime.Assets.TextContent))!).Text;

    /// <summary>
    /// Returns once the request is done, whether it succeeded or failed, so tests of refusals can
    /// use it as well. The caller disposes the result.
    /// </summary>
    internal static HttpOp Fetch(TestHost test, string url, string name, UInt128 version)
    {
        var op = HttpOp.Pack(url, name, version);
        op.Send();
        test.StepUntil(() => op.Done, Limit);
        return op;
    }

    /// <summary>
    /// Makes a new response at each call, because a response and its content are used up by the
    /// request that reads them.
    /// </summary>
    private static HttpResponseMessage Answer(byte[] body, bool sized = true) =>
        new(HttpStatusCode.OK) { Content = sized ? new ByteArrayContent(body) : new UnsizedContent(body) };

    /// <summary>The persistent folder's files outside the cache's temporary files, as sorted relative paths.</summary>
    private static List<string> Listing()
    {
        string root = AppPaths.PersistentData;
        // Enumeration order is not guaranteed, so the paths are sorted to let two listings be
        // compared as lists.
        return [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Fails for one exact path and passes other deletes on to the real implementation, which gives
    /// a partial failure without relying on file permissions.
    /// </summary>
    private sealed class FailingFiles(string failing) : PackCacheFiles
    {
        public override void Delete(string path)
        {
            if (path == failing)
            {
                throw new IOException("the disk said no");
            }

            base.Delete(path);
        }
    }

    private sealed class UnsizedContent(byte[] body) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(body).AsTask();

        /// <summary>
        /// Returning false tells HttpContent that the length is unknown, so the response carries no
        /// Content-Length.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }
}
