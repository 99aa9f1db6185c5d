using System.Numerics;
using Ferrum.Client.Startup;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Storage;
using Ferrum.Runtime.Timing;
using Ferrum.Runtime.Ui;

/// <summary>
/// A scene component that sets the frame rate from the preference "Setting_Frame_Rate" (60 when absent) and, with
/// <see cref="cameraControl"/> on, lets a pointer drag that did not start on a selected UI object turn a camera.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class AppControls : Component
{
    /// <summary>The scene that <see cref="LoadNextScene"/> loads.</summary>
    public string sceneName = string.Empty;

    /// <summary>Whether drags turn <see cref="camera"/>.</summary>
    public bool cameraControl;

    /// <summary>The camera's placement.</summary>
    public Placement? camera;

    /// <summary>Where the drag was last seen; zero while no drag runs.</summary>
    public Vector3 lastPosition;

    /// <summary>
    /// Turns the camera by the drag since <see cref="lastPosition"/>: about this object's up axis by the horizontal
    /// share of the screen, about the camera's right axis by the vertical share, each times the setting
    /// "camera_drag_degrees" (180 by default), turning in place.
    /// </summary>
    public void RotateCamera()
    {
        var pointer = PointerAt();
        var delta = pointer - lastPosition;
        if (camera is not null)
        {
            float degrees = StartupSettings.CameraDragDegrees;
            float yaw = -(delta.X / Math.Max(1, PlatformInfo.ScreenWidth)) * degrees * MathF.PI / 180f;
            float pitch = delta.Y / Math.Max(1, PlatformInfo.ScreenHeight) * degrees * MathF.PI / 180f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Owner.Placement.Up), yaw);
            camera.Rotation = Quaternion.Normalize(turn * camera.Rotation);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(camera.Right), pitch);
            camera.Rotation = Quaternion.Normalize(tilt * camera.Rotation);
        }

        lastPosition = pointer;
    }

    /// <summary>Loads <see cref="sceneName"/> in place of the current scene.</summary>
    public void LoadNextScene() => Scenes.Load(sceneName);

    /// <inheritdoc/>
    protected override void OnFirstFrame() => Clock.FrameRateCap = Preferences.GetInt("Setting_Frame_Rate", 60);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!cameraControl)
        {
            return;
        }

        if (Pointer.Pressed && UiEventHub.Current is { Selected: null })
        {
            lastPosition = PointerAt();
        }

        if (Pointer.Released)
        {
            lastPosition = Vector3.Zero;
        }

        if (lastPosition != Vector3.Zero)
        {
            RotateCamera();
        }
    }

    private static Vector3 PointerAt() => new(Pointer.Position, 0f);
}

/// <summary>A scene component that only carries timing settings for scene scripts; it has no behaviour.</summary>
public sealed class SceneTimer : Component
{
    /// <summary>When the timer is over.</summary>
    public float timeOver;

    /// <summary>Started.</summary>
    public bool start;

    /// <summary>Restart asked.</summary>
    public bool restart;

    /// <summary>The time scale.</summary>
    public float TimeScale;

    /// <summary>The previous start flag.</summary>
    public bool pstart;

    /// <summary>The start time.</summary>
    public float sttime;
}
