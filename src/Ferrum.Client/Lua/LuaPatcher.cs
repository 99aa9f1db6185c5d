using System.Globalization;
using System.Text.RegularExpressions;
using Ferrum.Client.Net;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Storage;

namespace Ferrum.Client.Lua;

/// <summary>
/// The script hot update: fetches the chosen group's hash document, decides whether the saved patch is current,
/// otherwise takes the package from a packed copy or the server, checks it whole, puts its modules into the script
/// cache, saves the cache and runs LastLuaUpload. Before that, at login, walks the server list to a server whose
/// scripts this client can run.
/// </summary>
/// <remarks>Main thread only; every step continues in the chains' callbacks on the main thread.</remarks>
public static partial class LuaPatcher
{
    /// <summary>The preference holding the hash of the saved patch; empty: none.</summary>
    public const string LastHashKey = "lastLuaH";

    /// <summary>The preference holding the MD5 of LastLuaUpload that came with the saved patch.</summary>
    public const string LastLlhKey = "lastLuaHllh";

    /// <summary>The preference (+ the group id) holding the highest patch serial applied on this device.</summary>
    public const string LastSerialKey = "lastLuaSerial";

    /// <summary>The package attempts of one <see cref="patchByHash"/> call.</summary>
    public const int PatchAttempts = 3;

    /// <summary>The tries handed to the HTTP helpers.</summary>
    public const long HttpTries = 999999;

    /// <summary>The real-time pause between two fetches of an unusable hash document.</summary>
    public const float HashRetrySeconds = 3f;

    private const string PackedFolder = "LocalLuaPacked/";
    private const string LastLuaUploadKey = "lastluaupload";

    /// <summary>A patch hash ends with "_ec_" and digits.</summary>
    public static readonly Regex CEVChecker = CevRegex();

    /// <summary>The MD5 of the patch's LastLuaUpload, when the hash carries it.</summary>
    public static readonly Regex CEV_LLC_Grepper = LlcRegex();

    // The real-time pauses after the first and the second failed attempt.
    private static readonly float[] AttemptPauses = [3f, 6f];

    private static readonly HostScoped<Slot> slots = new(static _ => new Slot());

    /// <summary>
    /// Makes a server the final selection (<c>GameMain.SetLastSelectedServerInstance</c>); until start-up installs
    /// it, the selection alone is set.
    /// </summary>
    public static Action<GameGatewayServerInstance>? SelectServer
    {
        get => slots.Current?.SelectServer;
        set
        {
            if (slots.Current is { } slot)
            {
                slot.SelectServer = value;
            }
        }
    }

    /// <summary>Sets "lastLuaH" to the empty text and saves the preferences.</summary>
    public static void killPatch()
    {
        Preferences.SetString(LastHashKey, string.Empty);
        Preferences.Save();
    }

    /// <summary>The group's hash document; asked again every 3 s of real time while it is unreachable or not JSON.</summary>
    public static LinkCallBack<HashControlStruct> getLuaHash(string luaHashPath, int serverGroupID, int timeout)
    {
        ArgumentNullException.ThrowIfNull(luaHashPath);
        string url = luaHashPath.Replace("{0}", serverGroupID.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return HttpCommon.getTextFromWebReq(url, HttpTries, timeout).SetCB(text =>
        {
            var document = text is null ? null : CJSONConvet.DeserializeObject<HashControlStruct>(text, out bool _);
            return document is not null
                ? LinkCallBack<HashControlStruct>.DirectExec(document)
                : Pause(HashRetrySeconds).SetCB(_ => getLuaHash(luaHashPath, serverGroupID, timeout));
        });
    }

    /// <summary>Whether the saved patch is that of <paramref name="hash"/> and its LastLuaUpload is intact; clears both preferences when it is not intact.</summary>
    public static bool chkSavedLuaValid(string hash, string? llhash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        string saved = Preferences.GetString(LastHashKey, string.Empty);
        Log.Info("chkSavedLuaValid:" + saved + "|" + hash);
        if (saved != hash)
        {
            return false;
        }

        byte[]? lastUpload = LuaExecuter.Instance?.GetPlain(LastLuaUploadKey);
        if (lastUpload is null)
        {
            Log.Error("wtf: d lu ar ng lun gin sai...!!!!2");
        }
        else if (!CEVChecker.IsMatch(hash))
        {
            Log.Error("old version LL not supported!!");
        }
        else
        {
            var llc = CEV_LLC_Grepper.Match(hash);
            string expected = llc.Success ? llc.Groups[1].Value : llhash ?? string.Empty;
            string actual = MD5Common.GetMd5Hash(lastUpload);
            Log.Info("chkSavedLuaValid md5:" + actual + "|" + expected);
            if (actual == expected)
            {
                return true;
            }

            Log.Error("wtf: d lu ar ng tou jo arrrrrr...!!!!");
        }

        ClearSavedPatch();
        return false;
    }

    /// <summary>Whether the package holds "LocalLuaPacked/" + <paramref name="name"/>.</summary>
    public static bool isLocalContainSameLua(string name)
    {
        try
        {
            return PackageFiles.Exists(PackedFolder + name);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The hash document's URL format: the selected server's when not blank, else the gateway's; none when both are blank.</summary>
    public static string? getLuaHashPath() =>
        NotBlank(Common.lastSelectedServerInstance?.luaHashPath) ?? NotBlank(Common.lastGatewayData?.luaHashPath);

    /// <summary>The package's URL format, chosen as <see cref="getLuaHashPath"/>.</summary>
    public static string? getLuaPath() =>
        NotBlank(Common.lastSelectedServerInstance?.luaPath) ?? NotBlank(Common.lastGatewayData?.luaPath);

    /// <summary>The bytes to download for the group's patch: 0 when it is current, packed, refused or scripts stay local.</summary>
    public static LinkCallBack<long> getPatchNeedSize(int serverGroupID, int timeout)
    {
        if (!Common.useOnlineScript)
        {
            return LinkCallBack<long>.DirectExec(0);
        }

        if (getLuaHashPath() is not { } hashPath)
        {
            Log.Error("getPatchNeedSize: no script hash address");
            return LinkCallBack<long>.DirectExec(0);
        }

        return getLuaHash(hashPath, serverGroupID, timeout).SetCB(document =>
        {
            string hash = document.hash ?? string.Empty;
            if (HashRefusal(hash) is not null || chkSavedLuaValid(hash, document.LLUhash) || isLocalContainSameLua(hash + ".gzip"))
            {
                return LinkCallBack<long>.DirectExec(0);
            }

            return getLuaSize(hash, timeout);
        });
    }

    /// <summary>The package's size from a header request (asked again after the failure box); 0 for a refused hash or no address.</summary>
    public static LinkCallBack<long> getLuaSize(string hash, int timeout)
    {
        if (HashRefusal(hash) is not null || PackageUrl(hash) is not { } url)
        {
            return LinkCallBack<long>.DirectExec(0);
        }

        return GameHttpCommon.getSizeByLoadHeaderWithMsgbox(url, timeout, 10);
    }

    /// <summary>
    /// Brings the group's patch onto the device; true when a package was applied now. At most
    /// <see cref="PatchAttempts"/> packages are tried, 3 s and then 6 s of real time apart.
    /// </summary>
    public static LinkCallBack<bool> patchByHash(int serverGroupID, int timeout, Action<float, float>? progressCB, bool UseSA) =>
        PatchAttempt(serverGroupID, timeout, progressCB, UseSA, 1);

    /// <summary>Applies a package for the current server group; see <see cref="applyLuaAndSave(byte[], string, string, int)"/>.</summary>
    public static LinkCallBack<bool> applyLuaAndSave(byte[] x, string hash, string? llhash) =>
        applyLuaAndSave(x, hash, llhash, Common.serverGroupID);

    /// <summary>
    /// Decodes a package, checks it whole (signatures, manifest, group, hash, serial) and only then stores its modules,
    /// saves the cache, records the patch and runs LastLuaUpload. Any refusal answers false and changes nothing.
    /// </summary>
    public static LinkCallBack<bool> applyLuaAndSave(byte[] x, string hash, string? llhash, int serverGroupID) =>
        Apply(x, hash, llhash, serverGroupID).Select(static reason => reason is null);

    /// <summary>Stores <paramref name="bytes"/> under the lower-cased <paramref name="LuaID"/> in the script cache.</summary>
    public static bool AddLuaToCacheND(string LuaID, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(LuaID);
        Host.addCache(LuaID.ToLowerInvariant(), bytes);
        return true;
    }

    /// <summary>Decodes a script container and stores its content; false, with an error line, when it does not decode.</summary>
    public static bool AddLuaToCache(string LuaID, byte[] encrypted)
    {
        ArgumentNullException.ThrowIfNull(LuaID);
        var decoded = LuaCommon.TryDecode(encrypted);
        if (decoded is null)
        {
            Log.Error("LSL ERROR: DD is Null:" + LuaID);
            return false;
        }

        return AddLuaToCacheND(LuaID, decoded);
    }

    /// <summary>Saves the whole script cache as the saved patch; true when written.</summary>
    public static bool SaveLua()
    {
        var host = Host;
        var record = new LuaSaveStruct { allLua = new List<LuaSavePair>(host.fastEncryptedLuaCache.Count) };
        foreach (var (key, value) in host.fastEncryptedLuaCache)
        {
            record.allLua.Add(new LuaSavePair { key = key, value = value });
        }

        Log.Info("SLSL" + host.fastEncryptedLuaCache.Count.ToString(CultureInfo.InvariantCulture));
        return LuaSaveWork.Current.Save(record);
    }

    private static LuaExecuter Host => LuaExecuter.Instance ?? throw new InvalidOperationException("no Lua host for this flow");

    private static LinkCallBack<bool> PatchAttempt(int serverGroupID, int timeout, Action<float, float>? progressCB, bool useSA, int attempt)
    {
        if (!Common.useOnlineScript)
        {
            return LinkCallBack<bool>.DirectExec(false);
        }

        if (getLuaHashPath() is not { } hashPath)
        {
            Log.Error("patch not applied: no script hash address");
            return LinkCallBack<bool>.DirectExec(false);
        }

        return getLuaHash(hashPath, serverGroupID, timeout).SetCB(document =>
        {
            string hash = document.hash ?? string.Empty;
            if (HashRefusal(hash) is { } refused)
            {
                Log.Error("patch not applied: " + refused);
                return LinkCallBack<bool>.DirectExec(false);
            }

            if (chkSavedLuaValid(hash, document.LLUhash))
            {
                return LinkCallBack<bool>.DirectExec(false);
            }

            bool packed = useSA && isLocalContainSameLua(hash + ".gzip");
            LinkCallBack<byte[]?> package;
            if (packed)
            {
                package = LinkCallBack<byte[]?>.DirectExec(PackageFiles.ReadBytes(PackedFolder + hash + ".gzip"));
            }
            else if (PackageUrl(hash) is { } url)
            {
                package = HttpCommon.getDataFromWebReq(url, HttpTries, timeout, progressCB);
            }
            else
            {
                Log.Error("patch not applied: no script package address");
                return LinkCallBack<bool>.DirectExec(false);
            }

            return package
                .SetCB(bytes => bytes is null ? LinkCallBack<string?>.DirectExec("the package did not download") : Apply(bytes, hash, document.LLUhash, serverGroupID))
                .SetCB(reason =>
                {
                    if (reason is null)
                    {
                        return LinkCallBack<bool>.DirectExec(true);
                    }

                    if (attempt >= PatchAttempts)
                    {
                        Log.Error("patch not applied: " + reason);
                        return LinkCallBack<bool>.DirectExec(false);
                    }

                    // A refused packed copy is followed by the download.
                    return Pause(AttemptPauses[attempt - 1]).SetCB(_ => PatchAttempt(serverGroupID, timeout, progressCB, useSA && !packed, attempt + 1));
                });
        });
    }

    // The reason of a refusal, or none once the patch is applied.
    private static LinkCallBack<string?> Apply(byte[] x, string hash, string? llhash, int serverGroupID)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(hash);
        if (HashRefusal(hash) is { } refused)
        {
            return Refused(refused);
        }

        var host = Host;
        PCommonLuaFunctionList? package;
        byte[]? container = LuaCommon.TryDecode(x);
        if (container is null)
        {
            Log.Error("CEDDF");
            return Refused("the container does not decode");
        }

        byte[]? inflated;
        string inflateProblem = "the package does not inflate";
        try
        {
            inflated = GZipUtil.Decompress(container);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            inflated = null;
            inflateProblem += ": " + e.Message;
        }

        if (inflated is null)
        {
            Log.Error("CEDCF");
            return Refused(inflateProblem);
        }

        try
        {
            package = LuaRecords.Decode<PCommonLuaFunctionList>(inflated);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
            return Refused("the package does not decode");
        }

        if (package is null)
        {
            return Refused("the package is empty");
        }

        string? problem = PatchManifest.Check(package, hash, serverGroupID, LastSerial(serverGroupID), host.VerifySignedModule, out var modules, out long serial);
        if (problem is not null)
        {
            return Refused(problem);
        }

        if (Common.useOnlineScript)
        {
            foreach (var module in modules)
            {
                AddLuaToCacheND(module.LuaID!, module.LuaContentBinary!);
            }

            if (!SaveLua())
            {
                Log.Error("some thing wrong when saving file!!");
                var box = MessageBoxManager.Boxes?.ShowMsgbox(DataManager.getDescription("SYS_1_Client_Error_NO_Space")) ?? LinkCallBack<bool>.DirectExec(false);
                return box.Select(static _ => (string?)"the patch could not be saved");
            }

            Preferences.SetString(LastHashKey, hash);
            Preferences.SetString(LastLlhKey, llhash ?? string.Empty);
            Preferences.SetString(LastSerialKey + serverGroupID.ToString(CultureInfo.InvariantCulture), serial.ToString(CultureInfo.InvariantCulture));
            Preferences.Save();
        }

        if (!host.fastEncryptedLuaCache.ContainsKey(LastLuaUploadKey))
        {
            Log.Error("wtf: d lu ar ng lun gin sai...!!!!");
            ClearSavedPatch();
            return LinkCallBack<string?>.DirectExec("the patch has no LastLuaUpload");
        }

        try
        {
            host.mainluaEnv.DoString("require('LastLuaUpload')", "chunk");
        }
        catch (ScriptError e)
        {
            Log.Error("LastLuaUpload failed: " + e.Message);
            ClearSavedPatch();
            return LinkCallBack<string?>.DirectExec("LastLuaUpload failed: " + e.Message);
        }

        return LinkCallBack<string?>.DirectExec(null);
    }

    private static LinkCallBack<string?> Refused(string reason)
    {
        Log.Error("patch refused:" + reason);
        return LinkCallBack<string?>.DirectExec(reason);
    }

    // The hash reaches URLs and paths only when it passes both patterns.
    private static string? HashRefusal(string hash)
    {
        if (!HashForm().IsMatch(hash))
        {
            Log.Error("patch hash refused:" + Uri.EscapeDataString(hash));
            return "patch hash refused:" + Uri.EscapeDataString(hash);
        }

        if (!CEVChecker.IsMatch(hash))
        {
            Log.Error("old version LL not supported!!");
            return "old version LL not supported!!";
        }

        return null;
    }

    private static string? PackageUrl(string hash) => getLuaPath()?.Replace("{0}", Uri.EscapeDataString(hash), StringComparison.Ordinal);

    private static long LastSerial(int group) =>
        long.TryParse(Preferences.GetString(LastSerialKey + group.ToString(CultureInfo.InvariantCulture), string.Empty), NumberStyles.Integer, CultureInfo.InvariantCulture, out long serial)
            ? serial
            : long.MinValue;

    private static void ClearSavedPatch()
    {
        Preferences.SetString(LastHashKey, string.Empty);
        Preferences.SetString(LastLlhKey, string.Empty);
        Preferences.Save();
    }

    // No delayer means the host is going down: the chain then never answers, as nothing would run it.
    private static LinkCallBack<object> Pause(float seconds) => HelpDelayer.Instance?.DelayDoLCB(seconds, true) ?? new LinkCallBack<object>(true);

    private static string? NotBlank(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    [GeneratedRegex(@"_ec_[\d]+$", RegexOptions.CultureInvariant)]
    private static partial Regex CevRegex();

    [GeneratedRegex(@"_llc_([\d\w]+)_ec_[\d]+$", RegexOptions.CultureInvariant)]
    private static partial Regex LlcRegex();

    [GeneratedRegex(@"^[A-Za-z0-9_]{1,128}\z", RegexOptions.CultureInvariant)]
    private static partial Regex HashForm();

    private sealed class Slot
    {
        public Action<GameGatewayServerInstance>? SelectServer;
    }
}
