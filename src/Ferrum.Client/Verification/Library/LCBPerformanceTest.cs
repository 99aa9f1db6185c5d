using System.Diagnostics;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Verification.Library;

/// <summary>
/// A verification scene's component that times the construction of many chain nodes and routers when a
/// flag set in the scene asks for it; each set flag is cleared and its measurement runs once.
/// </summary>
public sealed class LCBPerformanceTest : Component
{
    /// <summary>Constructs 100,000,000 plain nodes.</summary>
    public bool testNew100000000;

    /// <summary>Constructs 100,000 nodes, each given the same end action.</summary>
    public bool testNew100000WithSetCB_End;

    /// <summary>Constructs 100,000 routers of object keys.</summary>
    public bool testNew100000SLCB;

    /// <summary>Constructs 10,000 routers of integer keys, each with one route set and finished.</summary>
    public bool testNew100000SLCBWithSetCB_End;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (testNew100000000)
        {
            testNew100000000 = false;
            Measure("testNew100000000Do: used Time:", counter: false, () =>
            {
                for (int i = 0; i < 100_000_000; i++)
                {
                    _ = new LinkCallBack<object>(false);
                }
            });
        }

        if (testNew100000WithSetCB_End)
        {
            testNew100000WithSetCB_End = false;
            Action<object> nothing = _ => { };
            Measure("testNew100000WithGLCBDo: used Time:", counter: true, () =>
            {
                for (int i = 0; i < 100_000; i++)
                {
                    new LinkCallBack<object>(false).SetCB_End(nothing);
                }
            });
        }

        if (testNew100000SLCB)
        {
            testNew100000SLCB = false;
            Measure("testNew100000SLCBDo: used Time:", counter: true, () =>
            {
                for (int i = 0; i < 100_000; i++)
                {
                    _ = new SelectiveLinkCallback<object, object>();
                }
            });
        }

        if (testNew100000SLCBWithSetCB_End)
        {
            testNew100000SLCBWithSetCB_End = false;
            Measure("testNew100000SLCBWithSetCB_EndDo: used Time:", counter: true, () =>
            {
                for (int i = 0; i < 10_000; i++)
                {
                    var router = new SelectiveLinkCallback<int, object>();
                    router.SetRoute_Safe(1, LinkCallBack<object>.GetLCB(_ => null));
                    router.finishSetRoute(false);
                }
            });
        }
    }

    private static void Measure(string label, bool counter, Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        Log.Warning(label + watch.Elapsed);
        if (counter)
        {
            Log.Warning("Generate LCB:" + LinkCallBack<object>.debugID);
        }
    }
}
