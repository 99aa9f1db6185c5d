using System.Text.RegularExpressions;
using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Lua;

/// <summary>The script container codec and small script helpers.</summary>
public static partial class LuaCommon
{
    /// <summary>The setting holding the container's key word.</summary>
    public const string ContainerKeySetting = "lua_container_key";

    private static readonly Lazy<GenralSaveworkAdpter<byte[]>> codec = new(MakeEncoder, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The codec of script containers (packed scripts and patch packages), made on first read with the key word of
    /// the settings. Obfuscation only: the scripts' integrity rests on their signatures.
    /// </summary>
    /// <exception cref="InvalidOperationException">The key word setting is missing or not three capital letters.</exception>
    public static GenralSaveworkAdpter<byte[]> encoder => codec.Value;

    /// <summary>
    /// The content of a script container; none when it does not decode. A damaged container makes the codec throw:
    /// that is logged and answered as none too.
    /// </summary>
    public static byte[]? TryDecode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return encoder.Decode(bytes, false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("script container unreadable: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>Does nothing.</summary>
    public static void WriteDebugInfoOfButton()
    {
    }

    /// <summary>The container key word of <paramref name="settings"/>, checked: three capital letters.</summary>
    /// <exception cref="InvalidOperationException">Missing or of another form; the message does not name the value.</exception>
    internal static string ContainerKey(FerrumSettings settings)
    {
        string? key = settings.Get(ContainerKeySetting);
        if (key is null || !KeyForm().IsMatch(key))
        {
            throw new InvalidOperationException("the setting " + ContainerKeySetting + " must be three capital letters");
        }

        return key;
    }

    private static GenralSaveworkAdpter<byte[]> MakeEncoder() => new("npath") { customkey = ContainerKey(FerrumSettings.Current) };

    [GeneratedRegex("^[A-Z]{3}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyForm();
}

/// <summary>The hash document that servers publish for script patches and bundle lists.</summary>
public sealed class HashControlStruct
{
    /// <summary>The version name of the published item.</summary>
    public string? hash;

    /// <summary>Script patches: the MD5 of the patch's "LastLuaUpload" module.</summary>
    public string? LLUhash;

    /// <summary>Script patches: the script version the patch serves.</summary>
    public int LLCV;
}

/// <summary>The script version of this client.</summary>
public static class LastLuaClientVersion
{
    /// <summary>The version.</summary>
    public const int version = 148;
}

/// <summary>Names the compiled classes that scripts are not to override; the host does not consult it.</summary>
public sealed class LuaAssist : Ferrum.Runtime.Objects.Component
{
    /// <summary>The class names, as scripts see them.</summary>
    public static readonly HashSet<string> notToOverrideLuaClasses = new(StringComparer.Ordinal) { "GameAssetBundleManager", "NetworkManager", "LinkCallBack" };
}
