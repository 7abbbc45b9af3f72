using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The world's gathering keeps, per mesh renderer, what it worked out from the world matrix, and
/// the list of renderers, for as long as nothing they came from changes. A real game played frame
/// by frame (buildings placed, turning, moving, changed, thrown away; the camera panning, zooming
/// and turning; other window sizes; frames not drawn while minimised) is gathered each frame both
/// ways, and every instance, cull and level of detail must come out the same, bit for bit.
/// </summary>
[Collection("Window")]
public class GatheringTests(SharedWindow shared)
{
    [SkippableFact]
    public void A_real_game_gathered_with_the_kept_data_gives_every_frame_what_the_full_work_gives()
    {
        Display.Require();
        shared.Run(window =>
        {
            var renderer = window.Renderer;
            using var tmp = new TempFolder();
            using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
            {
                DataFolder = tmp["data"], Seed = 5, RethrowExceptions = true, ScreenSize = new Vector2(window.Width, window.Height),
            });
            host.Frame();
            var scene = host.Scene;
            var game = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
            var grid = scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
            var camera = scene.Find("Main Camera")!;
            var lens = camera.GetComponent<Camera>()!;
            var mismatches = renderer.GatherMismatches;
            var compared = renderer.GatherChecked;
            var rebuilds = renderer.RendererListRebuilds;
            var (width, height) = (window.Width, window.Height);
            var drawEvery = 1;
            var minimised = false;

            void Play(int frames, Action<int>? each = null)
            {
                for (var i = 0; i < frames; i++)
                {
                    each?.Invoke(i);
                    host.Frame();
                    if (minimised) continue;
                    if (i % drawEvery == 0)
                    {
                        Rl.BeginDrawing();
                        renderer.Gather(scene, width, height);
                        renderer.DrawWorld(scene, width, height);
                        Rl.EndDrawing();
                    }
                    else renderer.Gather(scene, width, height);
                }
            }

            GameObject Put(string tag, int column, int row, int side = 1)
            {
                var centre = grid.FindWorldPos([column, row]) + new Vector3(side * 0.5f, 0f, side * 0.5f);
                var o = scene.Instantiate(game.buildingTemplateDict[tag], centre, Quaternion.Identity);
                o.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
                return o;
            }

            renderer.CheckGathering = true;
            try
            {
                Play(30);
                // A block of buildings near the base: the mills' sails and the workshops' gears turn.
                // (The base at its top level, as in a late game, so that the whole grid may be built on.)
                game.zints = 1e300;
                while (game.centralBaseLevel < game.gridLims.Count - 1) game.IncreaseCentralBaseLevel();
                string[] small = ["Home", "Field", "Workshop"];
                var placed = new List<GameObject>();
                for (var i = 0; i < 6; i++)
                    for (var j = 0; j < 4; j++)
                        if (grid.gridOccupancy[32 + i, 32 + j] == null) placed.Add(Put(small[(i + j) % 3], 32 + i, 32 + j));
                placed.Add(Put("ZintMill", 38, 32, 2));
                placed.Add(Put("Church", 38, 35, 2));
                Play(60);

                var start = camera.Transform.Position;
                Play(60, i => camera.Transform.Position = start + new Vector3(0.15f * i, 0, 0.05f * i));
                Play(30, i => lens.FieldOfView = 60f + i);
                Play(30, i => camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f));
                camera.Transform.Position = start;
                lens.FieldOfView = 60f;

                // One change a frame to the buildings' renderers and transforms.
                var renderers = placed.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()).ToList();
                Assert.True(renderers.Count > 0, $"{placed.Count} placed, {placed.Count(o => o.IsDestroyed)} gone, {scene.FindComponents<MeshRenderer>().Count} renderers");
                var models = renderers.Select(r => r.Model).Distinct().ToList();
                Play(48, i =>
                {
                    var r = renderers[i * 7 % renderers.Count];
                    var o = r.GameObject;
                    switch (i % 8)
                    {
                        case 0: r.Tint = new Color(0.8f, 0.9f, 1f, i % 16 == 0 ? 0.5f : 1f); break;
                        case 1: r.Model = models[(models.IndexOf(r.Model) + 1) % models.Count]; break;
                        case 2: r.Enabled = !r.Enabled; break;
                        case 3: o.SetActive(!o.ActiveSelf); break;
                        case 4: o.Transform.LocalScale = new Vector3(-1f, 1f, 1f); break;
                        case 5: o.Transform.LocalPosition += new Vector3(0.3f, 0, 0); break;
                        case 6: placed[i % placed.Count].Transform.SetParent(placed[(i + 1) % placed.Count].Transform, keepWorldPosition: true); break;
                        default: r.DrawOnTop = !r.DrawOnTop; break;
                    }
                });

                // A building dragged over the settlement and thrown away, then one placed and destroyed.
                var dragged = Put("Home", 20, 20);
                Play(20, i => dragged.Transform.Position += new Vector3(0.2f, 0, 0.1f));
                scene.Destroy(dragged);
                Play(10);
                scene.Destroy(placed[3]);
                scene.Destroy(placed[^1]);
                Play(20);

                // Other window sizes, then frames the window is minimised: the game goes on undrawn.
                (width, height) = (800, 600);
                Play(10);
                (width, height) = (1600, 900);
                Play(10);
                (width, height) = (0, 0);
                Play(5);
                (width, height) = (window.Width, window.Height);
                minimised = true;
                Play(60);
                minimised = false;
                Play(20);

                // A long pan, gathered mostly without drawing, past the renderers being forgotten and the list made again.
                drawEvery = 25;
                Play(660, i => camera.Transform.Position = start + new Vector3(12f * MathF.Sin(i * 0.02f), 0, 0));
            }
            finally
            {
                renderer.CheckGathering = false;
            }

            Assert.True(renderer.GatherMismatches == mismatches, renderer.FirstGatherMismatch);
            // Both ways were compared, over many instances, and the list was made again as the structure changed.
            Assert.True(renderer.GatherChecked - compared > 10_000, $"{renderer.GatherChecked - compared} instances compared");
            Assert.True(renderer.RendererListRebuilds - rebuilds > 10, $"list made {renderer.RendererListRebuilds - rebuilds} times");
        });
    }
}
