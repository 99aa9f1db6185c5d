using System.Globalization;
using System.Runtime.CompilerServices;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

/// <summary>The localisation look-up over <see cref="NLocData"/> in its one language, "zhTW".</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Localize : Singleton<Localize>
{
    /// <summary>The languages of the localisation table.</summary>
    public enum LangType
    {
        /// <summary>Traditional Chinese.</summary>
        zhTW = 0,
    }

    /// <summary>The look-up of the running host; none without one.</summary>
    public static Localize? instance => Instance;

    /// <summary>The text of <paramref name="key"/>; the key itself when the table lacks it.</summary>
    public static string? Get(string key) => instance is { } live ? live._Get(key) : key;

    /// <summary>The text of <paramref name="key"/> formatted with <paramref name="args"/>; a text that does not fit them is logged and answered unformatted.</summary>
    public static string? Get(string key, params object?[] args)
    {
        var text = Get(key);
        if (text is null)
        {
            return null;
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException e)
        {
            Log.Error("Localize.Get " + key + ": " + e.Message);
            return text;
        }
    }

    /// <summary>The text of <paramref name="key"/>, the key itself as the default.</summary>
    public string? _Get(string key) => NLocData.Instance is { } table ? table.Get(key, key) : key;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        if (!ReferenceEquals(Instance, this))
        {
            SceneObject.Discard(Owner);
            return;
        }

        SceneObject.KeepAcrossLoads(Owner);
        if (NLocData.Instance is { } table)
        {
            table.language = LangType.zhTW.ToString();
        }
    }
}

/// <summary>The date and time texts' look-up, forwarded to <see cref="Localize"/> of the calling flow's host.</summary>
internal sealed class LocalizeTextLookup : ITextLookup
{
    public static readonly LocalizeTextLookup Instance = new();

    public string Get(string key) => RuntimeHost.Current is null ? key : Localize.Get(key) ?? key;

    public string Get(string key, params object[] args) =>
        RuntimeHost.Current is null ? KeyTextLookup.Instance.Get(key, args) : Localize.Get(key, args) ?? key;

#pragma warning disable CA2255 // The date texts must read the localisation table from the client's first use on.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => TimeCommon.Texts = Instance;
}
