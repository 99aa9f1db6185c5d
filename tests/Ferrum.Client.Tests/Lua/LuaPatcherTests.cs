using Ferrum.Client.Lua;
using Ferrum.Client.Tests.Net;
using Ferrum.Foundation.Storage;
using Ferrum.LocalServer.Http;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Storage;
using Ferrum.ScriptSign;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

/// <summary>
/// The hot update against the local test server, with patches signed by a throwaway key. Each test's host holds its
/// own server choice, so the class runs beside the other start-up tests.
/// </summary>
public sealed class LuaPatcherTests : IAsyncLifetime
{
    private const int Group = 5;
    private const string LastLuaUploadChunk = "PATCH_RUNS = (PATCH_RUNS or 0) + 1";

    private LocalServerFixture server = null!;

    private ScriptPatchDesk Desk => server.Server.ScriptPatches;

    public async Task InitializeAsync() => server = await LocalServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    // A host whose server choice is this class's group on the local server.
    private TestHost NewHost()
    {
        var test = new TestHost(preferences: new MemoryPreferenceStore());
        Common.serverGroupID = Group;
        Common.lastGatewayData = new GameGateway
        {
            luaHashPath = server.HttpBase + ScriptPatchDesk.HashPathFormat,
            luaPath = server.HttpBase + ScriptPatchDesk.PackagePathFormat,
        };
        Common.lastSelectedServerInstance = new GameGatewayServerInstance { GUID = 1, server_Group_ID = Group };
        return test;
    }

    /// <summary>The modules of a good patch: its LastLuaUpload first.</summary>
    internal static List<PCommonLuaFunction> Modules(string marker = "patched") =>
    [
        TestKeys.Module("LastLuaUpload", LastLuaUploadChunk),
        TestKeys.Module("UI/Main", "return '" + marker + "'"),
        TestKeys.Module("lib/class", LuaHostScope.ClassModule),
    ];

    /// <summary>A hash naming the MD5 of the LastLuaUpload of <paramref name="modules"/>.</summary>
    internal static string LlcHash(string head, List<PCommonLuaFunction> modules, int serial) =>
        head + "_llc_" + MD5Common.GetMd5Hash(modules[0].LuaContentBinary!) + "_ec_" + serial;

    /// <summary>Publishes a patch: its hash document for the group and its package.</summary>
    private void Publish(string hash, byte[] package, string? lluHash = null, int llcv = 148)
    {
        Desk.SetHashDocument(Group, ScriptSigner.HashDocument(hash, lluHash, llcv));
        Desk.SetPackage(hash, package);
    }

    private (string Hash, List<PCommonLuaFunction> Modules) PublishGood(int serial = 1, string marker = "patched")
    {
        var modules = Modules(marker);
        string hash = LlcHash("p" + serial, modules, serial);
        Publish(hash, TestKeys.Patch(modules, Group, serial, hash));
        return (hash, modules);
    }

    [Fact]
    public void StateMachine_NoneAppliesThenCurrentDownloadsNothing_ThenBrokenAndStaleApplyAgain()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        var (hash, modules) = PublishGood();

        Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Equal(1, Desk.PackageRequestsFor(hash));
        Assert.Equal(hash, Preferences.GetString(LuaPatcher.LastHashKey));
        Assert.Equal("1", Preferences.GetString(LuaPatcher.LastSerialKey + Group));
        Assert.Equal(modules[1].LuaContentBinary, lua.Host.GetPlain("ui/main"));
        Assert.False(lua.Host.fastEncryptedLuaCache.ContainsKey(PatchManifest.ManifestID));
        Assert.Equal(1L, lua.Host.mainluaEnv.GetGlobal("PATCH_RUNS"));
        Assert.True(File.Exists(new LuaSaveWork().GetFilePath("stuffl")));

        // current
        Assert.Equal(0L, Chains.Run(test, LuaPatcher.getPatchNeedSize(Group, 30)));
        Assert.False(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Equal(1, Desk.PackageRequests);

        // broken: one byte of the cached LastLuaUpload changed
        byte[] changed = lua.Host.GetPlain("lastluaupload")!;
        changed[^1] ^= 1;
        lua.Host.addCache("lastluaupload", changed);
        using (var log = new LogCapture())
        {
            Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
            Assert.Contains("wtf: d lu ar ng tou jo arrrrrr...!!!!", log.Texts(LogKind.Error));
        }

        Assert.Equal(2, Desk.PackageRequests);
        Assert.Equal(modules[0].LuaContentBinary, lua.Host.GetPlain("lastluaupload"));

        // stale: the server names a newer patch
        var (newer, _) = PublishGood(2, "newer");
        Assert.True(Chains.Run(test, LuaPatcher.getPatchNeedSize(Group, 30)) > 0);
        Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Equal(newer, Preferences.GetString(LuaPatcher.LastHashKey));
        Assert.Equal("newer", lua.Host.mainluaEnv.DoString("return require('ui.main')", "t").First<string>());
    }

    [Fact]
    public void HashWithoutLlc_ComparesTheDocumentsLluHash()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        var modules = Modules();
        const string hash = "plain_ec_3";
        string md5 = MD5Common.GetMd5Hash(modules[0].LuaContentBinary!);
        Publish(hash, TestKeys.Patch(modules, Group, 3, hash), md5);

        Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Equal(md5, Preferences.GetString(LuaPatcher.LastLlhKey));
        Assert.Equal(0L, Chains.Run(test, LuaPatcher.getPatchNeedSize(Group, 30)));

        Desk.SetHashDocument(Group, ScriptSigner.HashDocument(hash, new string('0', 32), 148));
        Assert.True(Chains.Run(test, LuaPatcher.getPatchNeedSize(Group, 30)) > 0);
        Assert.Equal(string.Empty, Preferences.GetString(LuaPatcher.LastHashKey));
    }

    [Fact]
    public void PackedCopy_AvoidsTheDownload_AndCountsAsNothingToDownload()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        var (hash, modules) = PublishGood(4);
        PackageFiles.Init(PackageSource.Memory(new Dictionary<string, byte[]> { ["LocalLuaPacked/" + hash + ".gzip"] = TestKeys.Patch(modules, Group, 4, hash) }));

        Assert.Equal(0L, Chains.Run(test, LuaPatcher.getPatchNeedSize(Group, 30)));
        Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));

        Assert.Equal(0, Desk.PackageRequests);
        Assert.Equal(hash, Preferences.GetString(LuaPatcher.LastHashKey));
    }

    public static TheoryData<string, string> BadPackages => new()
    {
        { "chunk byte", "the module UI/Main is not signed" },
        { "signature byte", "the module UI/Main is not signed" },
        { "digest list", "the module UI/Main differs from its digest" },
        { "3 GiB bomb", "the package does not inflate: the data inflates past 33554432 bytes" },
        { "cut after 1 byte", "the container does not decode" },
        { "cut at half", "the container does not decode" },
        { "cut before the end", "the container does not decode" },
        { "383-byte module", "UI/Main length less than 384!" },
        { "unsigned module", "the module UI/Main is not signed" },
        { "other key pair", "the module UI/Main is not signed" },
        { "unsigned manifest", "the manifest is not signed" },
        { "no manifest", "the package has no manifest" },
        { "lower serial", "the serial 4 is below the applied 5" },
        { "other group", "the manifest is for the group 6, not 5" },
        { "other hash", "the manifest is for the hash other_ec_9" },
        { "module of another patch", "the module UI/Main differs from its digest" },
        { "extra module", "the package holds 4 modules, the manifest lists 3" },
        { "renamed module", "the module UI/Other is not in the manifest" },
        { "missing module", "the package holds 2 modules, the manifest lists 3" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void BadPackage_IsRefusedWithItsReason_LeavesEverythingUnchanged_AndPatchByHashGivesUpAfter3(string kind, string reason)
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        PublishGood(5);
        Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        const string hash = "bad_ec_9";
        byte[] bad = Bad(kind, hash);
        Publish(hash, bad);
        var before = DeviceState(lua);
        using var log = new LogCapture();

        Assert.False(Chains.Now(LuaPatcher.applyLuaAndSave(bad, hash, null)));
        Assert.Contains(log.Texts(LogKind.Error), t => t.Contains(reason, StringComparison.Ordinal));
        AssertUnchanged(before, DeviceState(lua));

        Assert.False(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Equal(3, Desk.PackageRequestsFor(hash));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith("patch not applied: ", StringComparison.Ordinal) && t.Contains(reason, StringComparison.Ordinal));
        AssertUnchanged(before, DeviceState(lua));
    }

    [Fact]
    public void RefusingA3GiBBomb_InflatesNoMoreThanTheCap_AndAllocatesLessThan64MiBMoreThanAGoodPatchOfItsSize()
    {
        using var test = NewHost();
        _ = new LuaHostScope();
        var (hash, modules) = PublishGood(5);
        byte[] good = TestKeys.Patch(modules, Group, 5, hash);
        byte[] bomb = ScriptSigner.Container(InflateBombs.GZip(3L << 30));

        // Opening the container costs the same for any package of its size; the rest is the inflation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.NotNull(LuaCommon.TryDecode(bomb));
        long container = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(Chains.Now(LuaPatcher.applyLuaAndSave(good, hash, null)));
        long normal = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(Chains.Now(LuaPatcher.applyLuaAndSave(bomb, "bomb_ec_9", null)));
        long refusing = GC.GetAllocatedBytesForCurrentThread() - before;

        string figures = $"refusing allocated {refusing} bytes, its container {container}, a good patch {normal}";
        Assert.True(refusing - container - normal < 64L << 20, figures);
        Assert.InRange(refusing - container, 0, (32L << 20) + (4 * GZipUtil.WORK_BUFFER_SIZE));
    }

    [Fact]
    public void SeededFuzzOfAValidPackage_IsRefusedThroughout()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        PublishGood(5);
        Assert.True(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        const string hash = "fuzz_ec_9";
        var modules = Modules("fuzzed");
        byte[] valid = TestKeys.Patch(modules, Group, 9, hash);
        var before = DeviceState(lua);
        var random = new Random(20261227);

        for (int i = 0; i < 1000; i++)
        {
            byte[] mutated = Mutate(valid, random);
            Assert.False(Chains.Now(LuaPatcher.applyLuaAndSave(mutated, hash, null)), "mutation " + i);
        }

        AssertUnchanged(before, DeviceState(lua));
        Assert.True(Chains.Now(LuaPatcher.applyLuaAndSave(valid, hash, null)));
    }

    [Fact]
    public void ModuleNamesAreCacheKeysOnly_AndABadHashReachesNoRequest()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        var modules = Modules();
        modules.AddRange([TestKeys.Module("../../x", "return 1"), TestKeys.Module("/x", "return 2"), TestKeys.Module("C:\\x", "return 3")]);
        const string hash = "paths_ec_1";
        string[] before = Files();

        Assert.True(Chains.Now(LuaPatcher.applyLuaAndSave(TestKeys.Patch(modules, Group, 1, hash), hash, null)));

        Assert.Contains("../../x", lua.Host.fastEncryptedLuaCache.Keys);
        Assert.Contains("/x", lua.Host.fastEncryptedLuaCache.Keys);
        Assert.Contains("c:\\x", lua.Host.fastEncryptedLuaCache.Keys);
        Assert.Equal([.. before, "stuffl/5NNstuffl.dat"], Files());
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(AppPaths.PersistentData)!, "x")));

        using var log = new LogCapture();
        Desk.SetHashDocument(Group, ScriptSigner.HashDocument("../evil_ec_1", null, 148));
        Assert.False(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Equal(0L, Chains.Run(test, LuaPatcher.getPatchNeedSize(Group, 30)));
        Assert.Equal(0, Desk.PackageRequests);
        Assert.Contains("patch hash refused:..%2Fevil_ec_1", log.Texts(LogKind.Error));

        Desk.SetHashDocument(Group, ScriptSigner.HashDocument("no_version_suffix", null, 148));
        Assert.False(Chains.Run(test, LuaPatcher.patchByHash(Group, 30, null, true)));
        Assert.Contains("old version LL not supported!!", log.Texts(LogKind.Error));
        Assert.Equal(0, Desk.PackageRequests);
    }

    [Theory]
    [InlineData("error('boom')", "LastLuaUpload failed")]
    [InlineData(null, "wtf: d lu ar ng lun gin sai...!!!!")]
    public void LastLuaUploadThatFailsOrIsMissing_AnswersFalse_ClearsThePreferences_AndIsTried3Times(string? chunk, string line)
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        var modules = Modules();
        modules.RemoveAt(0);
        if (chunk is not null)
        {
            modules.Insert(0, TestKeys.Module("LastLuaUpload", chunk));
        }

        const string hash = "fails_ec_2";
        Publish(hash, TestKeys.Patch(modules, Group, 2, hash));
        using var log = new LogCapture();
        var requestTimes = new List<double>();
        var answer = Chains.Answers(LuaPatcher.patchByHash(Group, 30, null, true));
        test.StepUntil(
            () =>
            {
                while (requestTimes.Count < Desk.PackageRequestsFor(hash))
                {
                    requestTimes.Add(test.Clock.MonotonicSeconds);
                }

                return answer.Count > 0;
            },
            Chains.Patience,
            0.05f);

        Assert.False(answer[0]);
        Assert.Equal(3, Desk.PackageRequestsFor(hash));
        Assert.True(requestTimes[1] - requestTimes[0] >= 3 && requestTimes[2] - requestTimes[1] >= 6, string.Join(", ", requestTimes));
        Assert.Contains(log.Texts(LogKind.Error), t => t.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal((string.Empty, string.Empty), (Preferences.GetString(LuaPatcher.LastHashKey), Preferences.GetString(LuaPatcher.LastLlhKey)));
    }

    [Fact]
    public void HashDocumentThatIsNotJson_IsAskedAgainEvery3s_UntilItIs()
    {
        using var test = NewHost();
        Desk.SetHashDocument(Group, "<html>maintenance</html>");
        var answer = Chains.Answers(LuaPatcher.getLuaHash(Common.lastGatewayData!.luaHashPath!, Group, 30));
        test.StepUntil(() => Desk.HashRequests >= 2, Chains.Patience, 0.25f);
        Assert.Empty(answer);

        Desk.SetHashDocument(Group, ScriptSigner.HashDocument("h_ec_1", "m", 150));
        test.StepUntil(() => answer.Count > 0, Chains.Patience, 0.25f);

        Assert.Equal(("h_ec_1", "m", 150), (answer[0].hash, answer[0].LLUhash, answer[0].LLCV));
    }

    [Fact]
    public void AddLuaToCache_DecodesAContainer_AndRefusesBytesThatAreNone()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        using var log = new LogCapture();

        Assert.True(LuaPatcher.AddLuaToCache("UI/Packed", ScriptSigner.Container([1, 2, 3])));
        Assert.False(LuaPatcher.AddLuaToCache("UI/Broken", [1, 2, 3]));

        Assert.Equal([1, 2, 3], lua.Host.GetPlain("ui/packed"));
        Assert.False(lua.Host.fastEncryptedLuaCache.ContainsKey("ui/broken"));
        Assert.Contains("LSL ERROR: DD is Null:UI/Broken", log.Texts(LogKind.Error));
    }

    [Fact]
    public void SaveFailure_ShowsTheNoSpaceBox_ThenAnswersFalse_WithoutRecordingThePatch()
    {
        using var test = NewHost();
        var lua = new LuaHostScope();
        var boxes = new ReplyHandlerTableTests.FakeBoxes();
        MessageBoxManager.Boxes = boxes;
        File.WriteAllBytes(Path.Combine(AppPaths.PersistentData, "stuffl"), [1]);
        var modules = Modules();
        const string hash = "nospace_ec_1";

        var answer = Chains.Answers(LuaPatcher.applyLuaAndSave(TestKeys.Patch(modules, Group, 1, hash), hash, null));

        Assert.Empty(answer);
        Assert.Single(boxes.Shown);
        boxes.Answers[0].Trigger(true);
        Assert.Equal([false], answer);
        Assert.Equal(string.Empty, Preferences.GetString(LuaPatcher.LastHashKey));
    }

    private byte[] Bad(string kind, string hash)
    {
        var modules = Modules("bad");
        switch (kind)
        {
            case "chunk byte":
                modules[1].LuaContentBinary![^1] ^= 1;
                return WithManifest(modules, Modules("bad"), hash);
            case "signature byte":
                modules[1].LuaContentBinary![0] ^= 1;
                return WithManifest(modules, Modules("bad"), hash);
            case "digest list":
                return WithManifest(modules, Modules("other"), hash);
            case "3 GiB bomb":
                return ScriptSigner.Container(InflateBombs.GZip(3L << 30));
            case "cut after 1 byte":
                return TestKeys.Patch(modules, Group, 9, hash)[..1];
            case "cut at half":
                var whole = TestKeys.Patch(modules, Group, 9, hash);
                return whole[..(whole.Length / 2)];
            case "cut before the end":
                return TestKeys.Patch(modules, Group, 9, hash)[..^1];
            case "383-byte module":
                modules[1].LuaContentBinary = new byte[383];
                return TestKeys.Patch(modules, Group, 9, hash);
            case "unsigned module":
                modules[1].LuaContentBinary = System.Text.Encoding.UTF8.GetBytes("return '" + new string('x', 500) + "'");
                return TestKeys.Patch(modules, Group, 9, hash);
            case "other key pair":
                modules[1].LuaContentBinary = TestKeys.Signed("return 'stranger'", TestKeys.Stranger);
                return TestKeys.Patch(modules, Group, 9, hash);
            case "unsigned manifest":
                return ScriptSigner.PackageOf([.. modules, new PCommonLuaFunction { LuaID = PatchManifest.ManifestID, LuaContentBinary = PatchManifest.Write(Group, 9, hash, modules) }]);
            case "no manifest":
                return ScriptSigner.PackageOf(modules);
            case "lower serial":
                return TestKeys.Patch(modules, Group, 4, hash);
            case "other group":
                return TestKeys.Patch(modules, Group + 1, 9, hash);
            case "other hash":
                return TestKeys.Patch(modules, Group, 9, "other_ec_9");
            case "module of another patch":
                var mixed = Modules("bad");
                mixed[1] = Modules("another patch")[1];
                return WithManifest(mixed, modules, hash);
            case "extra module":
                return WithManifest([.. modules, TestKeys.Module("Extra", "return 1")], modules, hash);
            case "renamed module":
                var renamed = Modules("bad");
                renamed[1].LuaID = "UI/Other";
                return WithManifest(renamed, modules, hash);
            case "missing module":
                return WithManifest(modules[..2], modules, hash);
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    // The package of <paramref name="shipped"/> carrying a valid manifest of <paramref name="listed"/>.
    private static byte[] WithManifest(List<PCommonLuaFunction> shipped, List<PCommonLuaFunction> listed, string hash)
    {
        var manifest = new PCommonLuaFunction
        {
            LuaID = PatchManifest.ManifestID,
            LuaContentBinary = TestKeys.Signed(System.Text.Encoding.UTF8.GetString(PatchManifest.Write(Group, 9, hash, listed))),
        };
        return ScriptSigner.PackageOf([.. shipped, manifest]);
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (random.Next(3))
            {
                case 0:
                    bytes[random.Next(bytes.Count)] ^= (byte)random.Next(1, 256);
                    break;
                case 1:
                    int at = random.Next(bytes.Count);
                    int count = Math.Min(bytes.Count - at, random.Next(1, 17));
                    if (bytes.Count - count >= 1)
                    {
                        bytes.RemoveRange(at, count);
                    }

                    break;
                default:
                    var insert = new byte[random.Next(1, 8)];
                    random.NextBytes(insert);
                    bytes.InsertRange(random.Next(bytes.Count + 1), insert);
                    break;
            }
        }

        return bytes.ToArray();
    }

    private static (List<KeyValuePair<string, byte[]>> Cache, byte[]? File, string Hash, string Llh, string Serial) DeviceState(LuaHostScope lua)
    {
        string path = new LuaSaveWork().GetFilePath("stuffl");
        return (
            lua.Snapshot(),
            File.Exists(path) ? File.ReadAllBytes(path) : null,
            Preferences.GetString(LuaPatcher.LastHashKey, "unset"),
            Preferences.GetString(LuaPatcher.LastLlhKey, "unset"),
            Preferences.GetString(LuaPatcher.LastSerialKey + Group, "unset"));
    }

    private static void AssertUnchanged(
        (List<KeyValuePair<string, byte[]>> Cache, byte[]? File, string Hash, string Llh, string Serial) before,
        (List<KeyValuePair<string, byte[]>> Cache, byte[]? File, string Hash, string Llh, string Serial) after)
    {
        Assert.Equal(before.Cache, after.Cache);
        Assert.Equal(before.File, after.File);
        Assert.Equal((before.Hash, before.Llh, before.Serial), (after.Hash, after.Llh, after.Serial));
    }

    private static string[] Files() =>
        Directory.Exists(AppPaths.PersistentData)
            ? Directory.GetFiles(AppPaths.PersistentData, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(AppPaths.PersistentData, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];
}
