using System.Reflection;
using System.Runtime.CompilerServices;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;

namespace Ferrum.Client.Net;

/// <summary>Installs the log mask of the record secrets once per process, when the client library is first used.</summary>
internal static class ClientLogMasks
{
    /// <summary>The text written in place of a secret when the setting "log_mask_text" is not set.</summary>
    public const string DefaultMaskText = "******";

    /// <summary>The mask text in use.</summary>
    public static string MaskText { get; private set; } = DefaultMaskText;

#pragma warning disable CA2255 // The client must mask secrets before any of its code can log a record.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        MaskText = FerrumSettings.Current.Get("log_mask_text") ?? DefaultMaskText;
        CJSONConvet.InstallLogMask(static member => member.IsDefined(typeof(SecretAttribute), inherit: false), MaskText);
    }
}
