using Ferrum.Runtime.Input;
using Ferrum.Runtime.SceneLoading;

public sealed partial class LuaCallCsCommon
{
    /// <summary>
    /// Replaces the loaded scenes with the known scene <paramref name="name"/>; false (with an error logged) when no
    /// scene has that name. Scripts reach scenes by name only, never by path.
    /// </summary>
    public static bool LoadScene(string name) => Scenes.LoadAsync(name) is not null;

    /// <summary>
    /// Whether the first touch (else the mouse) is over a hittable UI graphic: a scene's tap handler, whose own
    /// release test does not look at the UI, asks it to leave a button's click to the button.
    /// </summary>
    public static bool IsPointerOverUi() => MapCameraBase.IsUiAt(Touches.Count > 0 ? Touches.At(0).Position : Pointer.Position);
}
