using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Storage;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Startup;

public sealed class MainGameManagerTests
{
    [Fact]
    public void ASecondManager_DestroysTheFirstsObjectAtOnce_AndHidesItsPanelOnRequest()
    {
        using var host = new TestHost(preferences: new MemoryPreferenceStore());
        // The base start is done, so the managers run no start steps of their own (they would change the shared server choice).
        GameMain.mainInited = true;
        int serverID = Common.serverID;
        var first = new SceneObject("MainGameManager").Add<MainGameManager>();
        host.Step();
        var second = new SceneObject("MainGameManager").Add<MainGameManager>();
        host.Step();

        Assert.False(SceneObject.IsAlive(first));
        Assert.Same(second, MainGameManager.instance);

        var panel = new SceneObject("NUI_MainUIPanel(Clone)").Add<GeneralLuaCreatable>();
        second.mainUI = panel;
        second.setMainUIActive(false);
        Assert.False(panel.Owner.IsActiveInTree);
        second.setMainUIActive(true);
        Assert.True(panel.Owner.IsActiveInTree);
        Assert.Equal(serverID, Common.serverID);
    }
}
