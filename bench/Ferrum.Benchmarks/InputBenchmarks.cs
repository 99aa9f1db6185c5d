/*
 * Passes a simulated desktop device through the mapping into the host's input state and takes a
 * snapshot, once per call. Keys and button are set beforehand and stay held, so only the mouse
 * moves.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;

namespace Ferrum.Benchmarks;

/// <summary>Building one frame's input snapshot from the desktop's devices: a modifier drag (two fingers) with keys held.</summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private readonly DesktopDeviceState device = new() { Buttons = PointerButtons.Primary };
    private readonly DesktopInputMapping mapping = new();
    private RuntimeHost host = null!;
    private InputState input = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        host = new RuntimeHost(new RuntimeOptions { ThreadChecks = false, IsProcessHost = true });
        input = InputState.For(host);
        device.SetKey(Key.LeftControl, true);
        device.SetKey(Key.W, true);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int MapAndTakeSnapshot()
    {
        frame++;
        // The low six bits move x from 400 to 463 and back, so the pointer changes on every call
        // yet stays in range.
        device.MousePosition = new Vector2(400 + (frame & 63), 300);
        // Next must be filled before Take, which makes the snapshot read below.
        input.Next.CopyFrom(mapping.Map(device));
        input.Take();
        return input.Snapshot.Touches.Count;
    }
}
