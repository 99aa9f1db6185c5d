using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using ProtoBuf;

namespace Ferrum.Client.Lua;

/// <summary>One module of the saved patch: its cache key and its masked bytes.</summary>
[ProtoContract]
public sealed class LuaSavePair
{
    /// <summary>The cache key.</summary>
    [ProtoMember(1)]
    public string? key;

    /// <summary>The module's bytes, masked.</summary>
    [ProtoMember(2)]
    public byte[]? value;
}

/// <summary>
/// The saved patch record. In a file, <see cref="luaMain"/> is the fixed mask XOR the writing run's mask and every
/// value is the plain module XOR <see cref="luaMain"/>; between the hot update and the store, the values are masked
/// with the current run's mask and the other fields are unset.
/// </summary>
[ProtoContract]
public sealed class LuaSaveStruct
{
    /// <summary>The modules.</summary>
    [ProtoMember(1)]
    public List<LuaSavePair>? allLua;

    /// <summary>In a file: the record mask.</summary>
    [ProtoMember(2)]
    public byte[]? luaMain;

    /// <summary>The record format, 3.</summary>
    [ProtoMember(3)]
    public int version;
}

/// <summary>
/// The store of the saved patch: the whole script cache in "stuffl/{group}NNstuffl.dat" under the persistent data
/// folder, in the device-bound save envelope, each module masked with a mask the file carries.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class LuaSaveWork : ProtoBufSaveWorkBase
{
    /// <summary>The record format written.</summary>
    public const int nowSaveVersion = 3;

    /// <summary>The setting holding the fixed mask's first byte (non-zero).</summary>
    public const string SeedSetting = "lua_save_mask_seed";

    /// <summary>The setting holding the fixed mask's multiplier (odd).</summary>
    public const string MultiplierSetting = "lua_save_mask_multiplier";

    private const string Part = "stuffl";

    /// <summary>The masks exist.</summary>
    public bool inited;

    /// <summary>The fixed mask: a seed byte, then each byte the previous times the multiplier, modulo 256.</summary>
    public byte[] encryptfixedKey = [];

    /// <summary>The fixed mask XOR the run mask.</summary>
    public byte[] decryptfixedKey = [];

    private readonly Func<LuaExecuter?> host;

    /// <summary>A store over the Lua host of the current runtime host.</summary>
    public LuaSaveWork()
        : this(static () => LuaExecuter.Instance)
    {
    }

    /// <summary>A store over the host that <paramref name="host"/> answers.</summary>
    public LuaSaveWork(Func<LuaExecuter?> host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Model = LuaRecords.Model;
    }

    /// <summary>The device stores' script store; a store of its own when the manager was made without one.</summary>
    public static LuaSaveWork Current => SaveDataManager.instance?.luaSaveWork as LuaSaveWork ?? new LuaSaveWork();

    /// <summary>Makes the device stores' manager create this store, keeping its other options.</summary>
    public static void Configure() =>
        SaveDataManager.Options = SaveDataManager.Options with { MakeLuaSaveWork = static () => new LuaSaveWork() };

    /// <summary>The fixed mask of <paramref name="settings"/>.</summary>
    /// <exception cref="InvalidOperationException">The seed is missing or 0, or the multiplier missing or even: the mask would collapse.</exception>
    public static byte[] FixedMask(FerrumSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int seed = settings.GetInt(SeedSetting, 0);
        int multiplier = settings.GetInt(MultiplierSetting, 0);
        if (seed is <= 0 or > 255 || multiplier is <= 0 or > 255 || (multiplier & 1) == 0)
        {
            throw new InvalidOperationException("the settings " + SeedSetting + " (1 to 255) and " + MultiplierSetting + " (odd, 1 to 255) are required");
        }

        var mask = new byte[LuaExecuter.MaskLength];
        mask[0] = (byte)seed;
        for (int i = 1; i < mask.Length; i++)
        {
            mask[i] = (byte)(mask[i - 1] * multiplier);
        }

        return mask;
    }

    /// <inheritdoc/>
    public override void Setup()
    {
    }

    /// <inheritdoc/>
    public override string GetFilePath(string partition)
    {
        string group = Common.serverGroupID.ToString(CultureInfo.InvariantCulture);
        string name = partition.Length == 0 ? Part + "/" + group + "NN" : Part + "/" + group + "NN" + partition + ".dat";
        return BaseCommon.GetSaveDataPath(name);
    }

    /// <inheritdoc/>
    public override AESCrypt GetCrypt() => _aesCrypt ??= CreateDeviceCrypt();

    /// <summary>Writes the cache pairs of <paramref name="saveData"/> (masked with the run mask); true when written.</summary>
    public bool Save(LuaSaveStruct saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        init();
        var record = new LuaSaveStruct { luaMain = decryptfixedKey, version = nowSaveVersion };
        if (saveData.allLua is { Count: > 0 } pairs)
        {
            record.allLua = new List<LuaSavePair>(pairs.Count);
            foreach (var pair in pairs)
            {
                record.allLua.Add(new LuaSavePair
                {
                    key = pair.key?.ToLowerInvariant(),
                    value = LuaExecuter.endecrypt(pair.value ?? [], encryptfixedKey),
                });
            }
        }

        // The manager hands every store the protocol's model, which does not hold these records.
        Model = LuaRecords.Model;
        return _Save(record, Part);
    }

    /// <summary>
    /// The saved modules masked for this run, in a chain that already holds its answer. With online scripts off the
    /// answer has no module list and nothing is touched; a missing or unreadable file invalidates the saved patch.
    /// </summary>
    public LinkCallBack<LuaSaveStruct> Load()
    {
        init();
        Model = LuaRecords.Model;
        var record = _Load<LuaSaveStruct>(Part, typeof(LuaSaveStruct));
        var answer = new LuaSaveStruct();
        if (Common.useOnlineScript)
        {
            answer.allLua = [];
            if (record?.allLua is not { Count: > 0 })
            {
                LuaPatcher.killPatch();
            }
            else if (record.version == nowSaveVersion)
            {
                var runMask = RunMask();
                byte[] fileMask = record.luaMain ?? [];
                foreach (var pair in record.allLua)
                {
                    answer.allLua.Add(new LuaSavePair { key = pair.key, value = LuaExecuter.endecrypt(LuaExecuter.endecrypt(pair.value ?? [], fileMask), runMask) });
                }
            }
            else
            {
                SaveDataManager.instance?.StuffRemove();
                Remove();
                Log.Error("Lua Save Version updated!!");
            }
        }

        return LinkCallBack<LuaSaveStruct>.DirectExec(answer);
    }

    /// <summary>Empties the folder of the store's file: the saved patches of every group go at once.</summary>
    public override void Remove()
    {
        var folder = new DirectoryInfo(FileHelper.getDirPath(GetFilePath(Part), "/"));
        if (folder.Exists)
        {
            folder.Empty();
        }
    }

    private void init()
    {
        if (inited)
        {
            return;
        }

        encryptfixedKey = FixedMask(FerrumSettings.Current);
        decryptfixedKey = LuaExecuter.endecrypt(encryptfixedKey, RunMask());
        inited = true;
    }

    private byte[] RunMask() => host()?.FEncryptedKey ?? throw new InvalidOperationException("no Lua host for this flow");
}
