using System.Globalization;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// Something that flies out and takes zints from pickups into its hold: a drone carries them home,
/// a UFO steals them. Each maps this onto its own hold (a drone's <c>currentZints</c>, a UFO's
/// <c>stolenZints</c>).
/// </summary>
public interface IZintCarrier
{
    double HeldZints { get; set; }
}

/// <summary>
/// The spinning zint pickup on every building. It shows the whole zints the building has produced
/// and not yet handed out, and it is the only way they leave the building: a tap sends every whole
/// zint to the balance, drones and UFOs take up to the room in their holds. The pickup alone
/// switches its renderer, collider and label, so it switches them only when what it shows changes.
/// </summary>
public sealed class ZintBehaviour : Component
{
    /// <summary>The label of a building that is losing its oldest production.</summary>
    public static readonly Color LosingColor = new(0.84f, 0.12f, 0.15f);
    public static readonly Color NormalColor = new(0.19f, 0.19f, 0.19f);

    /// <summary>Degrees a second the pickup turns about its up axis (it stands still in performance mode).</summary>
    public float rotateSpeed
    {
        get => speed;
        set
        {
            if (speed == value) return;
            speed = value;
            if (spin != null) JoinSpin();
        }
    }

    private float speed = 100f;
    private SharedSpin? spin;
    public BuildingActions parentBuildingScript = null!;
    public GameObject zintNumber = null!;
    public GameManager gameManager = null!;

    private MeshRenderer meshRenderer = null!;
    private BoxCollider boxCollider = null!;
    private WorldLabel numberLabel = null!;
    private float shownNumber = -1f;
    private bool? shownVisible;
    private bool? shownLosing;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        parentBuildingScript = GetComponentInParent<BuildingActions>()!;
        zintNumber = Transform.Find("Zint Number")!.GameObject;
        numberLabel = zintNumber.GetComponent<WorldLabel>()!;
        meshRenderer = GetComponent<MeshRenderer>()!;
        boxCollider = GetComponent<BoxCollider>()!;
        parentBuildingScript?.Watch(this);
        JoinSpin();
    }

    // Every pickup turns by the same angle in a frame: the spinners step them all at once.
    private void JoinSpin()
    {
        spin?.Remove(Transform);
        spin = Spinners.Of(Scene).SpinOf(Vector3.UnitY, speed, stopsInPerformanceMode: true);
        // Switched off, it joins when it is switched on again.
        if (IsActiveAndEnabled) spin.Add(Transform);
    }

    protected override void OnEnable()
    {
        spin?.Add(Transform);
        Wake();
    }

    protected override void OnDisable() => spin?.Remove(Transform);

    /// <summary>The building's store or its losing flag changed: the pickup looks at them in its next Update.</summary>
    internal void Wake() => Dormant = false;

    protected override void Update()
    {
        var building = parentBuildingScript;
        var n = MathF.Floor((float)building.unharverstedZints);
        var visible = n > 0;
        if (visible != shownVisible)
        {
            meshRenderer.Enabled = visible;
            boxCollider.Enabled = visible;
            zintNumber.SetActive(visible);
            shownVisible = visible;
        }

        // The text only changes with the number, so it is rebuilt only then.
        if (visible && n != shownNumber)
        {
            numberLabel.Text = LabelText(n);
            shownNumber = n;
        }
        var losing = building.losingZints;
        if (losing != shownLosing)
        {
            numberLabel.Color = losing ? LosingColor : NormalColor;
            shownLosing = losing;
        }

        // It shows what the building holds: nothing to do until that changes, which wakes it.
        Dormant = true;
    }

    protected override void OnTap() => HarvestZints();

    /// <summary>
    /// The number floating over a pickup of <paramref name="n"/> whole zints: nothing for a single
    /// zint, the plain number up to 999, above that only the power of ten.
    /// </summary>
    public static string LabelText(float n)
    {
        if (n == 1f) return "";
        if (n <= 999f)
        {
            var whole = (long)n;
            if (whole < 0) return whole.ToString(CultureInfo.InvariantCulture);
            return SmallNumbers[whole] ??= whole.ToString(CultureInfo.InvariantCulture);
        }
        return NumberStringFormatters.OrderOfMagnitude(n);
    }

    // The plain numbers up to 999, each made once: labels change with every tick and every harvest.
    private static readonly string?[] SmallNumbers = new string?[1000];

    /// <summary>Every whole zint of the store goes to the balance; a fraction below one stays on the building.</summary>
    public void HarvestZints()
    {
        var x = Math.Floor(parentBuildingScript.unharverstedZints);
        parentBuildingScript.harvestedZints += x;
        parentBuildingScript.unharverstedZints -= x;
        gameManager.Earn(x, ZintSource.Tap);

        // A building the player has harvested can no longer be taken back.
        if (Transform.Parent?.GameObject is { } building) gameManager.ForgetLastPlacement(building);
    }

    /// <summary>Moves up to <paramref name="numberOfZints"/> into the drone's hold; the balance grows when the drone unloads.</summary>
    public void DroneHarvestZints(double numberOfZints, IZintCarrier drone)
    {
        var amount = Take(numberOfZints);
        parentBuildingScript.harvestedZints += amount;
        parentBuildingScript.unharverstedZints -= amount;
        drone.HeldZints += amount;
    }

    /// <summary>Moves up to <paramref name="numberOfZints"/> into the UFO's hold; stolen zints count as harvested by no one.</summary>
    public void UFOStealZints(double numberOfZints, IZintCarrier ufo)
    {
        var amount = Take(numberOfZints);
        parentBuildingScript.unharverstedZints -= amount;
        ufo.HeldZints += amount;
    }

    // A request above the store is cut to its whole part, so no taker drives the store below zero.
    private double Take(double numberOfZints)
    {
        var store = parentBuildingScript.unharverstedZints;
        return numberOfZints > store ? Math.Floor(store) : numberOfZints;
    }
}
