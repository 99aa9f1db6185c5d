using Ferrum.Runtime.SceneLoading;

public sealed partial class LuaCallCsCommon
{
    /// <summary>
    /// Replaces the loaded scenes with the known scene <paramref name="name"/>; false (with an error logged) when no
    /// scene has that name. Scripts reach scenes by name only, never by path.
    /// </summary>
    public static bool LoadScene(string name) => Scenes.LoadAsync(name) is not null;
}
