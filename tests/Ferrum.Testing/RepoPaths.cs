namespace Ferrum.Testing;

/// <summary>Finds folders of the repository from a test's output folder.</summary>
public static class RepoPaths
{
    /// <summary>The folder that holds the solution file.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ferrum.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Ferrum.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The build configuration the tests were built in.</summary>
    public static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif
}
