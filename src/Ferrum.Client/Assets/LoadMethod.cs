namespace Ferrum.Client.Assets;

/// <summary>The ways of loading one asset; each draws candidates from entries of some source kinds.</summary>
public enum LoadMethod
{
    /// <summary>Nothing.</summary>
    None = 0,

    /// <summary>Web entries, downloading.</summary>
    Download = 1,

    /// <summary>Web entries already in the bundle cache.</summary>
    LoadCache = 2,

    /// <summary>Plain files of the package.</summary>
    LoadLocalSAFile = 3,

    /// <summary>Bundles of the package.</summary>
    LoadLocalSABundle = 4,

    /// <summary>Plain files, then bundles, of the package.</summary>
    LoadLocalSA = 5,

    /// <summary>Built-in resources.</summary>
    LoadLocalResources = 6,

    /// <summary>Package bundles whose file name equals a web entry's: the same version as online.</summary>
    LoadLocalSAIfDownloadHasTheSameHash = 7,
}

/// <summary>One candidate source of an asset.</summary>
/// <param name="path">The entry's formatted path, or a built-in resource path.</param>
/// <param name="bundle">The bundle name.</param>
/// <param name="mayDownload">Whether the candidate may download.</param>
/// <param name="method">The method that listed it.</param>
public readonly record struct ProbeEntry(string path, string bundle, bool mayDownload, LoadMethod method);
