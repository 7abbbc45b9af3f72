using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// What the monument sequence shows: under the "Menu" button on "CounterCanvas", the next
/// monument's picture in its ring with the progress ring and bar and two lines of words; on its own
/// canvas "CelebrationCanvas", the unlock celebration (confetti and the falling, spinning news) and
/// the congratulations that come up once every monument stands. Also gives the game state its
/// <c>monumentList</c>: each monument's model (the icon is drawn from it) and template, and a trophy
/// for "END".
/// </summary>
public static class MonumentScreens
{
    public const string CongratulationsTitle = "Every monument stands!";
    public const string CongratulationsText =
        "All eight monuments have been built. Your settlement is complete, and the zints keep coming: " +
        "keep building and see how far it can grow.";

    public const float RingSize = 80f;
    public const float RingHole = 0.76f;
    public const float BarLength = 180f;
    public const float BarThickness = 9f;

    private static readonly Color BackingColour = new(0.08f, 0.1f, 0.16f, 0.82f);
    private static readonly Color TrackColour = new(1f, 1f, 1f, 0.16f);
    private static readonly Color FillColour = new(0.98f, 0.78f, 0.16f);
    private static readonly Color CaptionColour = new(0.86f, 0.9f, 0.96f);
    private static readonly Color FallingTextColour = new(1f, 0.84f, 0.3f);
    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color ActionColour = new(0.26f, 0.55f, 0.32f);

    /// <summary>The confetti's colours.</summary>
    public static readonly IReadOnlyList<Color> ConfettiColours =
    [
        Color.FromHex("FF5A5F"), Color.FromHex("FFC247"), Color.FromHex("4ED39A"), Color.FromHex("4AA8FF"),
        Color.FromHex("B77CFF"), Color.FromHex("FF8AD8"), Color.FromHex("F6F5EF"),
    ];

    public static void Build(Scene scene, IReadOnlyDictionary<string, Prefab> prefabs)
    {
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        foreach (var tag in gameManager.monumentOrder)
        {
            gameManager.monumentList.Add(tag == "END"
                ? new MonumentSprite(tag, GameModels.Trophy, null)
                : new MonumentSprite(tag, BuildingModels.For(tag), prefabs[tag]));
        }

        BuildProgress(scene);
        var canvasObject = scene.CreateObject("CelebrationCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        // Over the bars, the welcome panel and the hints; under the panels a player opens.
        canvas.SortOrder = 35;
        BuildCelebration(scene, canvasObject.Transform);
        var congratulations = BuildCongratulations(scene, canvasObject.Transform);
        var icon = scene.FindIncludingInactive("MonumentIcon")!.GetComponent<MonumentUnlockIcon>()!;
        icon.congratulationsPanelAnimator = congratulations.GetComponent<Animator>();
    }

    /// <summary>The next monument in its ring, the ring and bar of progress, and the words beside them.</summary>
    private static void BuildProgress(Scene scene)
    {
        var counters = scene.Find("CounterCanvas")!;
        var root = scene.CreateObject("MonumentProgress", counters.Transform);
        root.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -74f), new Vector2(RingSize + BarLength + 12f, RingSize + 8f));
        var backing = root.AddComponent<Image>();
        backing.Color = BackingColour;
        backing.CornerRadius = (RingSize + 8f) / 2f;
        backing.RaycastTarget = false;

        var ringRect = new Vector2(RingSize, RingSize);
        var ringAt = new Vector2(4f, 0f);
        // The ring and bar start full: the first frame empties them for a game with little
        // progress, and they stay full for one that continues exactly at its threshold (where
        // the progress display keeps what it shows).
        Ring(scene, root.Transform, "ProgressTrack", ringAt, ringRect, TrackColour, 0.75f);
        Ring(scene, root.Transform, "ProgressCircle", ringAt, ringRect, FillColour, 0.75f);

        // The bar carries on from where the ring's three quarters end, at its right-hand side.
        var barAt = new Vector2(ringAt.X + RingSize * (1f + RingHole) / 2f - 2f, 0f);
        Bar(scene, root.Transform, "BarTrack", barAt, TrackColour, 1f);
        Bar(scene, root.Transform, "ProgressBar", barAt, FillColour, 1f);

        var disc = scene.CreateObject("MonumentCircle", root.Transform);
        disc.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(ringAt.X + RingSize / 2f, 0f), new Vector2(RingSize * RingHole - 6f, RingSize * RingHole - 6f));
        var discImage = disc.AddComponent<Image>();
        discImage.Color = MonumentUnlockIcon.LockedRing;
        discImage.CornerRadius = RingSize;
        discImage.RaycastTarget = false;

        var iconObject = scene.CreateObject("MonumentIcon", disc.Transform);
        iconObject.AddComponent<RectTransform>().Stretch(left: 3f, bottom: 3f, right: 3f, top: 3f);
        var icon = iconObject.AddComponent<Image>();
        icon.Color = Color.Black;
        icon.RaycastTarget = false;
        iconObject.AddComponent<MonumentUnlockIcon>();

        root.AddComponent<MonumentProgressBar>();

        var caption = scene.CreateObject("MonumentCaption", root.Transform);
        caption.AddComponent<RectTransform>().Stretch(left: ringAt.X + RingSize + 4f, right: 10f);
        var title = InterfaceParts.Label(scene, "Title", caption.Transform, "", 15f, TextAnchor.LowerLeft, Color.White, wordWrap: false);
        title.GetComponent<RectTransform>()!.Stretch(bottom: RingSize / 2f + BarThickness / 2f + 6f, top: 6f);
        var detail = InterfaceParts.Label(scene, "Detail", caption.Transform, "", 12.5f, TextAnchor.UpperLeft, CaptionColour, wordWrap: false);
        detail.GetComponent<RectTransform>()!.Stretch(top: RingSize / 2f + BarThickness / 2f + 8f, bottom: 4f);
        caption.AddComponent<NextMonumentCaption>();
    }

    private static void Ring(Scene scene, Transform parent, string name, Vector2 at, Vector2 size, Color colour, float fill)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), at, size);
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = size.X;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 0;
        image.FillClockwise = true;
        image.RingInnerRadius = RingHole;
        image.FillAmount = fill;
        image.RaycastTarget = false;
    }

    private static void Bar(Scene scene, Transform parent, string name, Vector2 at, Color colour, float fill)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), at, new Vector2(BarLength, BarThickness));
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 0;
        image.FillAmount = fill;
        image.RaycastTarget = false;
    }

    /// <summary>The celebration over the whole screen: its confetti and the news that falls and spins away.</summary>
    private static void BuildCelebration(Scene scene, Transform parent)
    {
        var root = scene.CreateObject("MonumentCelebration", parent);
        root.AddComponent<RectTransform>().Stretch();

        var text = scene.CreateObject("Text", root.Transform);
        text.SetActive(false);
        text.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 80f));
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 56f;
        label.Alignment = TextAnchor.MiddleCenter;
        label.WordWrap = false;
        label.Color = FallingTextColour;
        // Canvas units: it falls from above the middle of the screen to near the bars in about a second and a half, half turning.
        var body = text.AddComponent<PhysicsBody>();
        body.Gravity = new Vector3(0f, -300f, 0f);
        body.Inertia = 1f;
        text.AddComponent<SpinForce>();

        var confettiObject = scene.CreateObject("Particle System", root.Transform);
        var confetti = confettiObject.AddComponent<ParticleEffect>();
        confetti.Looping = false;
        confetti.Duration = 0.05f;
        confetti.EmissionRate = 0f;
        confetti.Burst = 220;
        confetti.MaxParticles = 300;
        confetti.StartLifetime = 3.2f;
        confetti.StartSpeed = 8f;
        confetti.SpreadAngle = 50f;
        confetti.Gravity = new Vector3(0f, -5f, 0f);
        confetti.Drag = 1.2f;
        confetti.StartSize = 0.17f;
        confetti.EndSize = 0.15f;
        confetti.StartColor = Color.White;
        confetti.EndColor = Color.White.WithAlpha(0.15f);
        confetti.Palette = ConfettiColours;
        confetti.SpinSpeed = 540f;

        root.AddComponent<MonumentCelebration>();
    }

    /// <summary>The panel that congratulates the player once every monument stands; "Continue" takes it away.</summary>
    private static GameObject BuildCongratulations(Scene scene, Transform parent)
    {
        var panel = InterfaceParts.CardPanel(scene, parent, "CongratulationsPanel", new Vector2(600f, 330f), out var card);

        var trophy = scene.CreateObject("Trophy", card);
        trophy.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(96f, 96f));
        var trophyImage = trophy.AddComponent<Image>();
        trophyImage.Model = GameModels.Trophy;
        trophyImage.RaycastTarget = false;

        var title = InterfaceParts.Label(scene, "Title", card, CongratulationsTitle, 32f, TextAnchor.MiddleCenter, InkColour, wordWrap: false);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -112f), new Vector2(540f, 42f));
        var text = InterfaceParts.Label(scene, "Text", card, CongratulationsText, 20f, TextAnchor.UpperCenter, InkColour);
        text.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(520f, 80f));

        var close = InterfaceParts.PushButton(scene, "ContinueButton", card, "Continue", ActionColour, 24f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(220f, 56f));

        var transition = panel.GetComponent<TransitionPanel>()!;
        close.OnClick.AddListener(transition.Close);
        return panel;
    }
}
