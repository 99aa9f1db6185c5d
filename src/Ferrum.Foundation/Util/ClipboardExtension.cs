using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;

namespace Ferrum.Foundation.Util;

/// <summary>Copies texts to the system clipboard.</summary>
/// <remarks>Main thread only.</remarks>
public static class ClipboardExtension
{
    /// <summary>Puts <paramref name="str"/> on the system clipboard; a null text is refused with an error.</summary>
    public static void CopyToClipboard(string? str)
    {
        if (str is null)
        {
            Log.Error("CopyToClipboard: no text to copy");
            return;
        }

        Clipboard.SetText(str);
    }
}
