using System.Runtime.CompilerServices;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Routines;

namespace Ferrum.Foundation.Tests.Async;

/// <summary>Installs the runtime-backed chain platform for the whole test assembly, as the desktop's start-up does.</summary>
internal static class ChainPlatformSetup
{
    [ModuleInitializer]
    internal static void Install() => ChainPlatform.Current = new RuntimeChainPlatform();
}

/// <summary>A plain component that declares itself a routine host, as the game's managers do.</summary>
internal sealed class TestRoutineHost : Component, ICoroute;

/// <summary>An operation the test completes by hand.</summary>
internal sealed class ManualOp : AsyncOp
{
    public void Complete() => Finish();
}

/// <summary>A nested routine that lasts a number of frames.</summary>
internal sealed class FrameCountWait(int frames) : System.Collections.IEnumerator
{
    private int left = frames;

    public int Steps { get; private set; }

    public object? Current => null;

    public bool MoveNext()
    {
        Steps++;
        return left-- > 0;
    }

    public void Reset() => throw new NotSupportedException();
}

internal static class RoutineTestObjects
{
    /// <summary>A new active object carrying a routine host.</summary>
    public static TestRoutineHost NewHost(string name = "host") => new SceneObject(name).Add<TestRoutineHost>();
}
