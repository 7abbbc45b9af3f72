using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>Builds the game's scene: the same builder serves the window, the headless host and every test.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 14, -12);
        cameraObject.Transform.EulerAngles = new Vector3(50, 0, 0);
        cameraObject.AddComponent<Camera>();
    }
}
