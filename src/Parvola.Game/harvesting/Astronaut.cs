using System.Collections;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// A settler walking the grid lines between the buildings. Its walking animation carries it
/// forward; every fifth loop of that animation it stops, steps onto the nearest grid corner, rules
/// out the directions that would cut straight through a building and walks on along one of the rest.
/// </summary>
public sealed class Astronaut : Component
{
    public const string SpeedMod = "SpeedMod";

    /// <summary>Facing of each direction from a grid corner.</summary>
    public static readonly Vector3[] Facings =
    [
        new(0f, 0f, 1f),
        new(-1f, 0f, 0f),
        new(1f, 0f, 0f),
        new(0f, 0f, -1f),
    ];

    /// <summary>The two squares beside the line that leaves corner (i, j) in each direction, as offsets from (i, j).</summary>
    public static readonly (int I, int J)[][] PathSquares =
    [
        [(0, 0), (-1, 0)],
        [(-1, 0), (-1, -1)],
        [(0, -1), (0, 0)],
        [(-1, -1), (0, -1)],
    ];

    public PlacementGrid grid = null!;
    public GameManager gameManager = null!;
    public MeshRenderer? bodyRenderer;
    public Animator anim = null!;
    public float animCount;
    public bool choosingDir;

    private readonly int[] open = new int[4];

    protected override void Start()
    {
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        bodyRenderer = Transform.Find("Body")?.GameObject.GetComponent<MeshRenderer>();
        anim = GetComponent<Animator>()!;
        anim.SetFloat(SpeedMod, 1f);
    }

    protected override void Update()
    {
        if (gameManager.performanceModeOn)
        {
            anim.Enabled = false;
            if (bodyRenderer != null) bodyRenderer.Enabled = false;
            return;
        }
        anim.Enabled = true;
        if (bodyRenderer != null) bodyRenderer.Enabled = true;
        var t = anim.NormalizedTime;
        animCount = t;
        if (!choosingDir && MathEx.Remainder5(t) < 0.05f) StartRoutine(RotateToRandomPath());
    }

    /// <summary>Stand, step onto the nearest grid corner, face an open direction, walk on.</summary>
    public IEnumerator RotateToRandomPath()
    {
        choosingDir = true;
        yield return null;

        anim.SetFloat(SpeedMod, 0f);
        yield return new WaitForSeconds(Random.Range(0.1f, 1f));

        var corner = grid.GetNearestGridPoint(Transform.Position);
        Transform.Position = new Vector3(corner.X, 0.075f, corner.Z);
        yield return null;

        var coords = grid.FindGridCoords(corner);
        var direction = ChooseDirection(grid.gridOccupancy, coords[0], coords[1]);
        Transform.Rotation = MathEx.LookRotation(Facings[direction], Vector3.UnitY);
        yield return null;

        anim.SetFloat(SpeedMod, 1f);
        choosingDir = false;
        yield return null;
    }

    /// <summary>A random open direction from corner (i, j), or direction 0 when every one is closed.</summary>
    public int ChooseDirection(GameObject?[,] occupancy, int i, int j)
    {
        var count = 0;
        for (var d = 0; d < 4; d++)
        {
            if (IsOpen(occupancy, i, j, d)) open[count++] = d;
        }
        return count == 0 ? 0 : open[Random.Range(0, count)];
    }

    /// <summary>
    /// A direction is closed only when both squares beside its line hold one and the same object: the
    /// line would split a building. Squares off the grid count as empty.
    /// </summary>
    public static bool IsOpen(GameObject?[,] occupancy, int i, int j, int direction)
    {
        var squares = PathSquares[direction];
        var a = Square(occupancy, i + squares[0].I, j + squares[0].J);
        var b = Square(occupancy, i + squares[1].I, j + squares[1].J);
        return a == null || b == null || a != b;
    }

    private static GameObject? Square(GameObject?[,] occupancy, int i, int j) =>
        i < 0 || j < 0 || i >= occupancy.GetLength(0) || j >= occupancy.GetLength(1) ? null : occupancy[i, j];
}
