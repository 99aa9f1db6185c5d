using System.Collections;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Util;

namespace Ferrum.Client.Verification.Library;

/// <summary>The bundle loads of the running client: a pack read out of a package file through a "jar:file://" address.</summary>
public sealed class AssetBundleTest
{
    /// <summary>Set once the login start-up has answered.</summary>
    public bool systemReady;

    /// <summary>The address of the pack that <see cref="LoadJarBundleTest"/> loads: "jar:file://", the package file, "!/assets/" and the pack's name.</summary>
    public string jarBundlePath = string.Empty;

    /// <summary>Marks the run as a test and runs the login start-up once.</summary>
    public IEnumerator Init()
    {
        BaseCommon.isTesting = true;
        yield return ScriptFixtures.LoginStartOnce(() => systemReady, () => systemReady = true, "systemReady");
    }

    /// <summary>Loads <see cref="jarBundlePath"/> without progress and checks the answer once it has come, a frame later.</summary>
    public IEnumerator LoadJarBundleTest()
    {
        BundleResult? result = null;
        DorvaAssetBundleLoader.Instance!.LoadBundleAsync_Local_Jar(jarBundlePath, null).SetCB_End(r => result = r);

        // Checked in the routine rather than in the answer's callback, so a failure reaches the runner.
        while (result is null)
        {
            yield return null;
        }

        yield return null;
        Scenario.True(result.isSuccess, "isSuccess of " + jarBundlePath + ": " + result.err);
        Scenario.Equal(string.Empty, result.err, "err");
        Scenario.True(result.bundle is not null, "bundle");
    }
}
