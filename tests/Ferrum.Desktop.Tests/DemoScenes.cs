using Ferrum.Runtime.Assets;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Testing;
using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>Helpers of the development scenes' tests: a scene run on the headless host over the desktop's own package, and screenshot measures.</summary>
internal static class DemoScenes
{
    /// <summary>A headless host with the desktop's output folder as its package and the scene <paramref name="name"/> loaded and stepped once.</summary>
    public static TestHost Headless(string name, Action<Scene> build)
    {
        Assert.True(File.Exists(Exe), "the desktop was not built: " + Exe);
        var host = new TestHost();
        PackageFiles.Init(PackageSource.Folder(Path.GetDirectoryName(Exe)!));
        Scenes.Register(name, build);
        Scenes.Load(name);
        host.Step();
        return host;
    }

    /// <summary>The distinct colours of every fourth pixel of every fourth row of region <paramref name="r"/> of a 1280-wide RGB shot.</summary>
    public static int Colours(byte[] rgb, (int X, int Y, int W, int H) r)
    {
        var seen = new HashSet<(int, int, int)>();
        for (int y = r.Y; y < r.Y + r.H; y += 4)
        {
            for (int x = r.X; x < r.X + r.W; x += 4)
            {
                seen.Add(Pixel(rgb, x, y));
            }
        }

        return seen.Count;
    }
}
