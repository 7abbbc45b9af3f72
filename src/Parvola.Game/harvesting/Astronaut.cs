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
    public bool choosingDir;

    /// <summary>The walk's normalised time as this frame's Update read it.</summary>
    public float animCount
    {
        get
        {
            WakeFromNap();
            return readTime;
        }
        set => readTime = value;
    }

    private float readTime;

    private readonly int[] open = new int[4];

    private WalkCycle? walk;
    private SettlerNaps? naps;
    private Action? wake;

    // Asleep: the frame whose LateUpdate was the last one made, the frame length of the frames slept
    // through, and the frame it wakes in for its turn (−1 while awake).
    private long napFrom;
    private float napDelta;

    // A settler looked at every frame (drawn in a window that keeps the frame length) would wake
    // in every frame it slept in: after a nap cut that short it stays awake a while.
    private long awakeUntil = -1;
    private const int AwakeAfterShortNap = 120;

    /// <summary>The frame this settler wakes in for its next turn, or −1 while it is awake.</summary>
    public long NapsUntil { get; private set; } = -1;

    /// <summary>Frames in which nothing happens but the walk's sums: no more are foreseen at once.</summary>
    public const int LongestNap = 1200;

    protected override void Start()
    {
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        bodyRenderer = Transform.Find("Body")?.GameObject.GetComponent<MeshRenderer>();
        anim = GetComponent<Animator>()!;
        anim.SetFloat(SpeedMod, 1f);
        walk = GetComponent<WalkCycle>();
        naps = SettlerNaps.Of(Scene, gameManager);
        wake = WakeFromNap;
    }

    protected override void OnDestroy() => WakeFromNap();

    /// <summary>
    /// Called by the walk at the end of its LateUpdate, the settler's last call of the frame: while
    /// it walks straight on at a steady frame length, every frame until its next turn does the same
    /// sums (the clock moves on, a step is owed, this Update reads the time and finds it is not yet
    /// time to turn); while it turns, waiting at a corner, every frame until its routine goes on is
    /// alike too. Those frames are foreseen now, with the clock's own sums; the settler and its
    /// animator and walk sleep through them and make them up on waking (<see cref="WakeFromNap"/>):
    /// at the turn, or before it when anything of the settler is looked at or changed, the frame
    /// length changes or the performance mode does.
    /// </summary>
    internal void NapIfSteady()
    {
        if (Scene.EverythingEveryFrame || naps == null || walk == null || NapsUntil >= 0) return;
        if (gameManager.performanceModeOn || !naps.SteadyFrames) return;
        if (Time.FrameCount < awakeUntil) return;
        if (!IsStarted || !walk.IsStarted || !anim.IsStarted || !IsActiveAndEnabled || !walk.Enabled || !anim.Enabled) return;
        if (bodyRenderer is { Enabled: false } || !walk.CanSleep || !anim.OnlyKeepsTime) return;

        // The frames to come, each as Update and the animator would make it: Update reads the time
        // the clock stands at, then LateUpdate moves it on by one frame's step.
        // While it turns (its routine under way) there is no turn to foresee: the routine wakes it
        // as it sets the pace or moves or turns the settler.
        var delta = Time.DeltaTime;
        var step = anim.StepOf(delta);
        var clock = anim.Elapsed;
        var frames = choosingDir ? LongestNap : FramesToTurn(clock, step, anim.CurrentState!.Length, LongestNap);
        // Frame number `frames` from now is the one whose Update turns (or the last foreseen): only
        // those before it are slept through. A nap of a frame or two is not worth its making up.
        if (frames < 4) return;

        napFrom = Time.FrameCount;
        napDelta = delta;
        NapsUntil = napFrom + frames;
        Dormant = true;
        walk.Sleep();
        anim.HoldClock(wake!);
        GameObject.TreeChanged = wake;
        naps.Add(this, NapsUntil);
    }

    /// <summary>
    /// Wakes the settler if it sleeps: makes up the frames it slept through, and of the current
    /// frame the calls the scene has already come past, exactly as they would have run; then the
    /// settler, its animator and its walk run every frame again.
    /// </summary>
    public void WakeFromNap() => WakeFromNap(lookedAt: true);

    /// <param name="lookedAt">Woken because something of the settler was looked at or changed, not for its turn, a change of frame length or of the performance mode.</param>
    internal void WakeFromNap(bool lookedAt)
    {
        if (NapsUntil < 0) return;
        NapsUntil = -1;
        if (lookedAt && Time.FrameCount - napFrom <= 1) awakeUntil = Time.FrameCount + AwakeAfterShortNap;
        GameObject.TreeChanged = null;
        naps?.Remove(this);
        anim.ReleaseClock();
        Dormant = false;
        walk!.Wake();

        var now = Time.FrameCount;
        if (now <= napFrom) return;
        // The frames slept through whole: Update read the clock of the frame before, the animator
        // moved it on, the walk owed a step and recorded the clock; only the last frame's reading
        // and record stay.
        var whole = (int)(now - 1 - napFrom);
        if (whole > 0)
        {
            anim.Advance(napDelta, whole - 1);
            readTime = anim.NormalizedTime;
            anim.Advance(napDelta);
            walk.Walk(napDelta, whole);
        }
        // The frame under way, as far as the scene has come in it.
        if (Scene.UpdatePassed(this)) readTime = anim.NormalizedTime;
        if (Scene.LateUpdatePassed(anim)) anim.Advance(napDelta);
        if (Scene.LateUpdatePassed(walk)) walk.Walk(napDelta);
    }

    /// <summary>
    /// The number of the first frame from now whose Update turns (1: the next), or <paramref name="cap"/>
    /// when none does before: each frame's Update reads the clock (<paramref name="clock"/> seconds
    /// into a state <paramref name="length"/> long), then LateUpdate moves it on by <paramref name="step"/>.
    /// </summary>
    internal static int FramesToTurn(float clock, float step, float length, int cap)
    {
        var frames = 1;
        while (frames < cap)
        {
            var t = length > 0f ? clock / length : 1f;
            // Well inside a stretch of five cycles (the time not within 0.06 after a multiple of
            // five, nor 0.03 before the next), the clock can climb to that next multiple without a
            // turn: only its sums are made. The margins are far beyond the rounding below 4096.
            if (step > 0f && t > 0f && t < 4096f)
            {
                var block = MathF.Floor(t / 5f);
                var rest = t - 5f * block;
                var limit = (5f * (block + 1f) - 0.03f) * length;
                if (rest >= 0.06f && rest <= 4.97f && clock < limit)
                {
                    while (clock < limit && frames < cap)
                    {
                        clock += step;
                        frames++;
                    }
                    continue;
                }
            }
            if (TurnsAt(t)) break;
            clock += step;
            frames++;
        }
        return frames;
    }

    internal static bool TurnsAt(float t) => MathEx.Remainder5(t) < 0.05f;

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
        readTime = t;
        if (!choosingDir && TurnsAt(t)) StartRoutine(RotateToRandomPath());
    }

    /// <summary>Stand, step onto the nearest grid corner, face an open direction, walk on.</summary>
    public IEnumerator RotateToRandomPath()
    {
        // Each step of the turn wakes the settler first if it slept meanwhile: its own turn, not a look from outside.
        choosingDir = true;
        yield return null;

        WakeFromNap(lookedAt: false);
        anim.SetFloat(SpeedMod, 0f);
        yield return new WaitForSeconds(Random.Range(0.1f, 1f));

        WakeFromNap(lookedAt: false);
        var corner = grid.GetNearestGridPoint(Transform.Position);
        Transform.Position = new Vector3(corner.X, 0.075f, corner.Z);
        yield return null;

        WakeFromNap(lookedAt: false);
        var coords = grid.FindGridCoords(corner);
        var direction = ChooseDirection(grid.gridOccupancy, coords[0], coords[1]);
        Transform.Rotation = MathEx.LookRotation(Facings[direction], Vector3.UnitY);
        yield return null;

        WakeFromNap(lookedAt: false);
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
