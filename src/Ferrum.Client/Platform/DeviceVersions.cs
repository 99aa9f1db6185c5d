using Ferrum.Runtime.Platform;

/// <summary>The installed package's version code.</summary>
public static class AndroidVersion
{
    /// <summary>The package's version code: the build code of the package's "app.json".</summary>
    public static int GetVersionCode() => PlatformInfo.BuildVersionCode;

    /// <summary>The running package's information object; none on the desktop.</summary>
    public static object? GetPackageInfo() => null;
}

/// <summary>The build number of the other mobile platform; none here.</summary>
public static class IOSVersion
{
    /// <summary>Always null.</summary>
    public static string? GetBuildNumber() => null;
}
