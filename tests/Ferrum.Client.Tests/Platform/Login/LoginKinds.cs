using Ferrum.Client.Net;
using Ferrum.Client.Tests.Net;
using Ferrum.Runtime.Objects;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Platform.Login;

/// <summary>What the login-kind tests share: the network manager and data model made, and a kind installed.</summary>
internal static class LoginKinds
{
    /// <summary>Makes the network manager and the data model, and points the connection at <paramref name="fixture"/> when given.</summary>
    public static void Connect(TestHost host, LocalServerFixture? fixture)
    {
        _ = NetworkManager.instance;
        _ = DataManager.instance;
        host.Step();
        if (fixture is not null)
        {
            NetClient.instance.endpoint = () => fixture.Game;
        }
    }

    /// <summary><see cref="Connect"/>, then installs <paramref name="kind"/> and answers the started object named <paramref name="objectName"/>.</summary>
    public static SceneObject Install(TestHost host, LocalServerFixture? fixture, string kind, string objectName)
    {
        Connect(host, fixture);
        Assert.True(new SdkLoginFacade().Install(kind));
        host.StepFrames(2);
        return SceneObject.FindObject(objectName) ?? throw new InvalidOperationException("no " + objectName);
    }
}
