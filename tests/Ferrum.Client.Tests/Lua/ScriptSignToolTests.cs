using Ferrum.Client.Lua;
using Ferrum.ScriptSign;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Lua;

public sealed class ScriptSignToolTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ferrum-devkeys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void DevKeyStep_MakesAPairInAnEmptyFolder_AndKeepsItAfterwards()
    {
        var first = SigningKeyPair.Ensure(folder);
        var again = SigningKeyPair.Ensure(folder);

        Assert.Equal(first, again);
        Assert.Single(Directory.GetDirectories(folder));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", first.PrivateKeyPem, StringComparison.Ordinal);
        using var signing = ScriptSigning.FromBase64(first.PublicKeyBase64, out _)!;
        using var key = first.OpenPrivate();
        Assert.NotNull(signing.Verify("m", ScriptSigner.Sign([1, 2, 3], key)).Bytes);
    }

    [Fact]
    public void DevKeyStep_RacingBuildsAgreeOnOnePair()
    {
        var pairs = new SigningKeyPair[4];
        Parallel.For(0, pairs.Length, i => pairs[i] = SigningKeyPair.Ensure(folder));

        Assert.Single(pairs.Distinct());
        Assert.Single(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void DevKeyFolder_IsIgnoredByGit()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoPaths.Root, ".gitignore"));

        Assert.Contains(".devkeys/", lines);
    }

    [Fact]
    public void Keygen_WritesThePublicKeyIntoTheSettings_KeepingTheirOtherMembers()
    {
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "ferrum.settings.json");
        File.WriteAllText(settings, """{ "lua_container_key": "FRM", "lua_signing_public_key": "" }""");
        var output = new StringWriter();

        Assert.Equal(0, ScriptSignProgram.Run(["keygen", "--dir", Path.Combine(folder, "keys"), "--settings", settings], output, TextWriter.Null));

        var values = Ferrum.Foundation.Util.FerrumSettings.FromJson(File.ReadAllText(settings));
        Assert.Equal(output.ToString().Trim(), values.Get(ScriptSigning.PublicKeySetting));
        Assert.Equal("FRM", values.Get("lua_container_key"));
        Assert.Equal(2, ScriptSignProgram.Run(["sign"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Digest_NamesTheModulesExactly_SoAnyChangedByteOrPathNamesANewPatch()
    {
        static PCommonLuaFunction Module(string id, params byte[] content) => new() { LuaID = id, LuaContentBinary = content };
        string digest = ScriptSigner.Digest([Module("a/b", 1, 2), Module("c", 3)]);

        Assert.Matches("^[0-9a-f]{16}$", digest);
        Assert.Equal(digest, ScriptSigner.Digest([Module("a/b", 1, 2), Module("c", 3)]));
        Assert.All(
            new[]
            {
                ScriptSigner.Digest([Module("a/b", 1, 2), Module("c", 4)]),
                ScriptSigner.Digest([Module("a/b", 1), Module("c", 2, 3)]),
                ScriptSigner.Digest([Module("a/c", 1, 2), Module("c", 3)]),
                ScriptSigner.Digest([Module("a/b", 1, 2)]),
            },
            other => Assert.NotEqual(digest, other));

        Directory.CreateDirectory(Path.Combine(folder, "m"));
        File.WriteAllBytes(Path.Combine(folder, "m", "x.lua"), [9]);
        var output = new StringWriter();
        Assert.Equal(0, ScriptSignProgram.Run(["digest", "--src", folder], output, TextWriter.Null));
        Assert.Equal(ScriptSigner.Digest([Module("m/x", 9)]), output.ToString().Trim());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(20)]
    public void PublicKeyBlob_RoundTrips_AndOtherLayoutsAreRefused(int damagedByte)
    {
        var pair = TestKeys.Host;
        byte[] blob = Convert.FromBase64String(pair.PublicKeyBase64);
        Assert.Equal(404, blob.Length);
        Assert.NotNull(ScriptSigning.FromBase64(pair.PublicKeyBase64, out _));

        blob[damagedByte] ^= 0xFF;
        var damaged = ScriptSigning.FromBase64(Convert.ToBase64String(blob), out string problem);
        if (damagedByte < 20)
        {
            Assert.Null(damaged);
            Assert.Contains(ScriptSigning.PublicKeySetting, problem, StringComparison.Ordinal);
        }
        else
        {
            // Another modulus is another key: it reads, but nothing of ours verifies under it.
            using (damaged)
            {
                Assert.Null(damaged!.Verify("m", TestKeys.Signed("return 1")).Bytes);
            }
        }
    }
}
