using System.Globalization;

namespace Ferrum.Runtime.Storage;

/// <summary>Moves a damaged saved file, or a folder standing where the file belongs, out of the way without deleting it.</summary>
internal static class KeptAside
{
    /// <summary>Moves <paramref name="path"/> to the first free "&lt;path&gt;.damaged", "&lt;path&gt;.damaged-2", … and answers that name.</summary>
    /// <exception cref="IOException">The move failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The move was refused.</exception>
    public static string Move(string path)
    {
        string aside = path + ".damaged";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = path + ".damaged-" + n.ToString(CultureInfo.InvariantCulture);
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        return aside;
    }
}
