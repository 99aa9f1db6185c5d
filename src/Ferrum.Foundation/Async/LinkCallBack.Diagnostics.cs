using System.Globalization;
using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Async;

public partial class LinkCallBack<RETTYPE>
{
    /// <summary>Appends <paramref name="name"/> to the trace name (after a ",") and switches tracing on; answers the node.</summary>
    public LinkCallBack<RETTYPE> showDebugInfo(string name)
    {
        var current = debugNameValue;
        debugNameValue = string.IsNullOrEmpty(current) ? name : current + "," + name;
        debugFlagValue = true;
        return this;
    }

    /// <inheritdoc/>
    public ILinkCallBack setDebugInfo(string name) => showDebugInfo(name);

    /// <inheritdoc/>
    public virtual string printLinkTree() =>
        tID.ToString(CultureInfo.InvariantCulture) + "->" + (mSetCBUse?.nextLinkCB?.printLinkTree() ?? "null");

    /// <summary>Does nothing; kept for callers.</summary>
    public void printSetCBPos()
    {
    }

    private void TraceLine(string suffix) =>
        Log.Info("LCB(" + debugNameValue + "):" + tID.ToString(CultureInfo.InvariantCulture) + suffix);

    private string DerivedName(string suffix)
    {
        var name = debugNameValue;
        return name.Contains(',', StringComparison.Ordinal) ? "[" + name + "]" + suffix : name + suffix;
    }
}
