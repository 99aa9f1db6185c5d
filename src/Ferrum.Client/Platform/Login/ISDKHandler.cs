using Ferrum.Foundation.Async;

/// <summary>A login kind: its SDK's login, store and re-login, as the facade reaches them.</summary>
/// <remarks>Main thread only.</remarks>
public interface ISDKHandler
{
    /// <summary>Prepares the kind once at start-up.</summary>
    void Setup();

    /// <summary>Logs in again after a lost connection; completes with [login reply code, null] once the login reply and the end of the asset synchronisation have arrived.</summary>
    LinkCallBack<List<object?>> reLogin();

    /// <summary>Queues the kind's server login again from the saved SDK reply, on an open connection.</summary>
    void InternalLogin();

    /// <summary>Keeps <paramref name="reply"/> as the saved SDK reply when it is of the kind's reply type, else clears it.</summary>
    void SetLastLoginInfo(object? reply);

    /// <summary>Starts the SDK login.</summary>
    void Login();

    /// <summary>Asks the SDK to switch accounts.</summary>
    void ChangeAcc();

    /// <summary>Asks the store for the listed products.</summary>
    void GetInventory(List<string> productIDs);

    /// <summary>Starts a store purchase.</summary>
    void BuyItem(string roleID, string serverID, string iapID, string gamePoint, int chargeShopID);
}

/// <summary>A store product as every kind reports it.</summary>
public sealed class CommonInventory(string productID, string productName, string productDesc, string productPriceStr, double productPrice, string productCurrency)
{
    /// <summary>The store's product id.</summary>
    public string productID { get; } = productID;

    /// <summary>The product's name.</summary>
    public string productName { get; } = productName;

    /// <summary>The product's description.</summary>
    public string productDesc { get; } = productDesc;

    /// <summary>The price as the store shows it.</summary>
    public string productPriceStr { get; } = productPriceStr;

    /// <summary>The price.</summary>
    public double productPrice { get; } = productPrice;

    /// <summary>The price's currency.</summary>
    public string productCurrency { get; } = productCurrency;
}
