/*
 * Assembles the whole scene by running one builder after another on the same Scene. The order
 * matters because some builders look up objects by name: MenuScreen.AddSettings and AddLinks need
 * the panel from MenuScreen.Build, while MonumentScreens and OfflineScreens need "Game Manager" to
 * exist. The prefabs are created once and shared by the builders that take them.
 */
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>Builds the game's scene: the same builder serves the window, the headless host and every test.</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        World.BuildCamera(scene);
        var prefabs = BuildingPrefabs.Create();
        World.BuildGround(scene);
        World.BuildGameManager(scene, prefabs);
        CameraRig.AttachControl(scene);
        TopBar.Build(scene);
        SoundObjects.Build(scene);
        BuildingBars.Build(scene, prefabs);
        ResearchScreen.Build(scene);
        MenuScreen.Build(scene);
        SettingsScreen.Build(scene);
        MenuScreen.AddSettings(scene);
        MonumentScreens.Build(scene, prefabs);
        ProgressScreens.Build(scene);
        MenuScreen.AddLinks(scene);
        PlacementAids.Build(scene);
        WelcomeScreens.Build(scene);
        Hints.Build(scene);
        OfflineScreens.Build(scene);
        ExtrasScreens.Build(scene);
        BoostScreens.Build(scene);
        RaidWarning.Build(scene);
        EscapeKey.Attach(scene);
    }
}
