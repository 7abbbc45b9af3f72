/*
 * Times collider queries and world-matrix reads on a settlement that Setup builds once. Setup
 * fills the fields the benchmarks share: the scene, the search centres, the tap ray and the pickup
 * transforms, so it has to run first. The benchmarks then only query the scene and leave its
 * objects where they are. Each returns its count, hit or sum, which keeps the JIT from dropping
 * the work as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Parvola.Platform;

namespace Parvola.Benchmarks;

/// <summary>
/// The late-game physics load: every square of the 50 × 50 area built on, each building with a
/// pickup collider, the ground under them; 100 drones searching around them every frame, and the
/// camera ray of a tap or a placement.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private Scene scene = null!;
    private Vector3[] searchCentres = null!;
    /// <summary>
    /// Handed to the sphere queries so that the timed code makes no new list per call.
    /// </summary>
    private readonly List<Collider> results = new(64);
    private Ray tapRay;
    private Transform[] buildings = null!;

    [GlobalSetup]
    public void Setup()
    {
        var log = new Log();
        var context = new SceneContext(log, new GameRandom(1), new DataFolder(Path.GetTempPath()), new StoredSettings(log), new Services());
        scene = new Scene(context);
        var ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(104, 0.1f, 104);
        buildings = new Transform[2500];
        for (var x = 0; x < 50; x++)
        for (var z = 0; z < 50; z++)
        {
            var b = scene.CreateObject("Building");
            b.Transform.Position = new Vector3(x - 25, 0, z - 25);
            // Yaw cycles through quarter turns: x = 1, z = 2 gives 270 degrees. The pickup is
            // offset only upwards, so the turn leaves it over its square.
            b.Transform.Rotation = MathEx.Euler(0, 90 * ((x + z) % 4), 0);
            var pickup = scene.CreateObject("Zint", b.Transform);
            pickup.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            pickup.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            // Row by row, each slot filled once: x = 2, z = 3 lands at 103, the last at 2499.
            buildings[x * 50 + z] = pickup.Transform;
        }
        // The fixed seed gives the same centres in each run, so results stay comparable.
        var rng = new Random(3);
        searchCentres = new Vector3[100];
        for (var i = 0; i < searchCentres.Length; i++)
            searchCentres[i] = new Vector3(rng.NextSingle() * 50 - 25, 2f, rng.NextSingle() * 50 - 25);

        // The default camera of the settlement, tapping a little right of the centre of the screen.
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 18, -22);
        cam.Transform.EulerAngles = new Vector3(50, 0, 0);
        var camera = cam.AddComponent<Camera>();
        tapRay = camera.ScreenPointToRay(new Vector2(700, 380));
        scene.Physics.Raycast(tapRay, out _); // files everything
    }

    [Benchmark(Description = "100 OverlapSphere r=4 among 2,500 colliders")]
    public int OverlapSphere100()
    {
        var n = 0;
        foreach (var c in searchCentres) n += scene.Physics.OverlapSphere(c, 4f, results);
        return n;
    }

    /// <summary>
    /// No two points of the 50-unit area are more than about 71 apart, so radius 300 takes in every
    /// pickup from any centre.
    /// </summary>
    [Benchmark(Description = "1 OverlapSphere r=300 (the whole settlement)")]
    public int OverlapSphereWholeSettlement() => scene.Physics.OverlapSphere(searchCentres[0], 300f, results);

    /// <summary>
    /// Makes 100 × 2,500 = 250,000 component lookups and sphere tests. The ground is not in the
    /// array, so it is not counted here.
    /// </summary>
    [Benchmark(Description = "100 OverlapSphere r=4, every collider tested (reference)")]
    public int OverlapSphere100BruteForce()
    {
        var n = 0;
        foreach (var centre in searchCentres)
        {
            foreach (var t in buildings)
            {
                var c = t.GameObject.GetComponent<BoxCollider>()!;
                if (c.OverlapsSphere(centre, 4f)) n++;
            }
        }
        return n;
    }

    [Benchmark(Description = "Raycast from the camera (first hit)")]
    public bool RaycastFromCamera() => scene.Physics.Raycast(tapRay, out _);

    [Benchmark(Description = "RaycastAll from the camera")]
    public int RaycastAllFromCamera() => scene.Physics.RaycastAll(tapRay).Count;

    [Benchmark(Description = "Read 2,500 world matrices (unchanged)")]
    public float WorldMatrices()
    {
        // M41 is the x translation; 50 rows of -25 to 24 add up to about -1250.
        var sum = 0f;
        foreach (var t in buildings) sum += t.LocalToWorldMatrix.M41;
        return sum;
    }
}
