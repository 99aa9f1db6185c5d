namespace Ferrum.Runtime.Assets;

/// <summary>
/// Marks a loadable asset (a template, a texture, a text...): template and scene files name one by a
/// reference text, and copies of objects share assets instead of copying them.
/// </summary>
public interface IAsset
{
}

/// <summary>Answers the asset references of one scheme ("res", "pack", "atlas").</summary>
/// <remarks>Called on the main thread.</remarks>
public interface IAssetResolver
{
    /// <summary>
    /// The asset that <paramref name="reference"/> (the text after "scheme:") names, as a <paramref name="type"/>;
    /// null when there is none.
    /// </summary>
    IAsset? Resolve(string reference, Type type);
}
