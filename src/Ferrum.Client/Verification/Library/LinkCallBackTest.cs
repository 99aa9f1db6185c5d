using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Client.Verification.Library;

/// <summary>
/// A verification scene's component: one event with a gathered reaction, reported through the log
/// ("a2", "a1", "t1:", "a3", and about 3 s later "t2:" with the list of reactions). Routines handed to it
/// run while its object is active in the hierarchy.
/// </summary>
public sealed class LinkCallBackTest : Component, ICorouteStarter
{
    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        var evt = new GroupedLinkCallbackTrigger<object>();
        Log.Info("a2");
        evt.AddCB(LinkCallBack<object>.GetLCB(v =>
        {
            Log.Info("t1:" + v);
            return LinkCallBack<object>.FromYield(new HoldRealtime(3), this);
        }), false);
        Log.Info("a1");
        evt.GTrigger(null!, true, true)!.SetCB<object>(list =>
        {
            Log.Info("t2:" + CJSONConvet.SerializeObject(list));
            return null;
        });
        Log.Info("a3");
    }
}
