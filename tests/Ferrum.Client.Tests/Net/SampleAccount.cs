using Ferrum.Testing;

namespace Ferrum.Client.Tests.Net;

/// <summary>Signs a sample account ("pilot.alpha" unless named) in against a local server and brings its tables up to date.</summary>
internal static class SampleAccount
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>The account's name and password.</summary>
    public const string Name = "pilot.alpha", Password = "alpha-7731";

    /// <summary>
    /// Connects to <paramref name="game"/>, logs in, waits for the sync and patches the tables; with
    /// <paramref name="savedTablesFirst"/> the saved tables are made current first, as the login does, which marks
    /// the tables loaded.
    /// </summary>
    public static void SignIn(TestHost test, (string Host, int Port) game, bool savedTablesFirst = false, string login = Name, string password = Password)
    {
        _ = DataManager.instance;
        test.Step();
        var client = NetClient.instance;
        client.endpoint = () => game;
        int synced = 0;
        NetworkManager.syncFinishedEvent += _ => synced++;
        NetworkManager.StartConnection(null);
        test.StepUntil(() => client.isReady, Limit);
        NetworkManager.Login(login, password);
        test.StepUntil(() => synced > 0, Limit);
        var done = new List<object?>();
        if (savedTablesFirst)
        {
            DataManager.instance!.LoadStuffData().SetCB_End(done.Add);
            test.StepUntil(() => done.Count > 0, Limit);
            done.Clear();
        }

        DataManager.instance!.PatchStuffData().SetCB_End(done.Add);
        test.StepUntil(() => done.Count > 0, Limit);
    }
}
