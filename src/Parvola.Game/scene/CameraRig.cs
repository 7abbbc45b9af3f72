using System.Numerics;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>The player's controls on the main camera: pan, zoom and quarter turns.</summary>
public static class CameraRig
{
    public static CameraControl AttachControl(Scene scene)
    {
        var cameraObject = scene.Find("Main Camera") ?? throw new InvalidOperationException("The scene has no \"Main Camera\".");
        var control = cameraObject.AddComponent<CameraControl>();
        var camera = cameraObject.GetComponent<Camera>()!;
        control.dragSpeed = GroundPerPixel(cameraObject.Transform, camera.FieldOfView, scene.ScreenSize.Y);
        return control;
    }

    /// <summary>
    /// World units of ground that one screen pixel spans across the middle of the view, so that a
    /// drag moves the ground under the pointer by as much as the pointer moved. Measured at the
    /// camera's starting pose and field of view, where the camera looks down onto the ground plane.
    /// </summary>
    public static float GroundPerPixel(Transform camera, float fieldOfView, float screenHeight)
    {
        var forward = camera.Forward;
        var distance = forward.Y < -1e-4f ? camera.Position.Y / -forward.Y : camera.Position.Length();
        return 2f * distance * MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad) / MathF.Max(1f, screenHeight);
    }
}
