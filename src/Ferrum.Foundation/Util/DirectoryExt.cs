namespace Ferrum.Foundation.Util;

/// <summary>Directory operations.</summary>
public static class DirectoryExt
{
    /// <summary>Deletes every file directly in <paramref name="directory"/>, then every subdirectory with its content; the directory itself stays.</summary>
    public static void Empty(this DirectoryInfo directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        foreach (var file in directory.GetFiles())
        {
            file.Delete();
        }

        foreach (var sub in directory.GetDirectories())
        {
            sub.Delete(recursive: true);
        }
    }
}
