/*
 * Creates the camera, the ground with its placement grid, and the game manager, each in a method
 * that returns what it made. The layout is centred on the world origin: the camera looks at it,
 * and the grid is shifted by half its size to put its middle there. The methods don't use each
 * other's results, but the game manager needs the finished building prefabs.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>The world around the settlement: camera, ground, placement grid and its overlay, and the game state.</summary>
public static class World
{
    /// <summary>Side of the ground's collider: the 52 × 52 grid and a wide margin beyond it, so drags near the rim still find the ground.</summary>
    public const float GroundSide = 160f;

    public static GameObject BuildCamera(Scene scene)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        // Set before LookAt, which works from the current position: 9 up and 8 back gives a view
        // about 48 degrees downwards.
        cameraObject.Transform.Position = new Vector3(0f, 9f, -8f);
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        return cameraObject;
    }

    public static PlacementGrid BuildGround(Scene scene)
    {
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Ground";
        var collider = ground.AddComponent<BoxCollider>();
        // Half the thickness of 0.1 below zero, so the collider's top face lies exactly at height
        // 0.
        collider.Center = new Vector3(0f, -0.05f, 0f);
        collider.Size = new Vector3(GroundSide, 0.1f, GroundSide);
        ground.AddComponent<MeshRenderer>().Model = GameModels.Ground;

        var outOfBounds = scene.CreateObject("Out Of Bounds");
        outOfBounds.Tag = "OOB";
        outOfBounds.Transform.Position = new Vector3(0f, -10f, 0f);

        // Grid point (26, 26), the centre of every usable square, is the world origin.
        var gridObject = scene.CreateObject("Placement Grid");
        gridObject.Transform.Position = new Vector3(-PlacementGrid.Size / 2, 0f, -PlacementGrid.Size / 2);
        var grid = gridObject.AddComponent<PlacementGrid>();
        grid.outOfBoundsObj = outOfBounds;

        var overlay = scene.CreateObject("Grid Display");
        // Slightly raised, so that it doesn't share a plane with the ground at height 0, where the
        // two would flicker.
        overlay.Transform.Position = new Vector3(0f, 0.01f, 0f);
        var renderer = overlay.AddComponent<MeshRenderer>();
        renderer.Model = new Model("Grid Overlay",
        [
            new ModelPart(Shape.Quad, Vector3.Zero, new Vector3(100f, 1f, 100f), Color.White) { Unlit = true },
        ]);
        renderer.Texture = GameTextures.Grid;
        overlay.AddComponent<GridDisplay>();
        return grid;
    }

    public static GameManager BuildGameManager(Scene scene, IReadOnlyDictionary<string, Prefab> prefabs)
    {
        var gameObject = scene.CreateObject("Game Manager");
        var gameManager = gameObject.AddComponent<GameManager>();
        // Each dictionary key becomes the tag of its building template.
        foreach (var (tag, prefab) in prefabs) gameManager.buildingTemplates.Add(new BuildingTemplates(tag, prefab));
        // The prefabs must include "CentralBase", or this lookup throws. The base is thus both an
        // ordinary template and the initial building.
        gameManager.initialCentralBase = prefabs["CentralBase"];
        gameManager.droneTemplate = Settlers.DroneTemplate();
        gameManager.astronautTemplate = Settlers.AstronautTemplate();
        gameManager.ufoTemplate = Raiders.UfoTemplate();

        return gameManager;
    }
}
