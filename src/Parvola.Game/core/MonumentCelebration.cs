using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The moment a monument unlocks: its sound, a burst of confetti in front of the camera and the
/// news falling and spinning down the screen (the child "Text", which carries a
/// <see cref="SpinForce"/>). It plays once per next monument, the first frame its progress reaches
/// the whole way, and is armed again when the sequence moves on. With reduced effects only the
/// sound plays.
/// </summary>
public sealed class MonumentCelebration : Component
{
    public const string UnlockSound = "MonumentUnlockSFX";

    /// <summary>Where the confetti bursts, in the camera's own axes: ahead of it and a little low.</summary>
    public static readonly Vector3 ConfettiOffset = new(0f, -0.6f, 7f);

    /// <summary>Height above its fall's end from which the falling text fades away.</summary>
    public const float FadeHeight = 90f;

    public GameManager gameManager = null!;
    public ParticleEffect? confetti;
    public GameObject? fallingText;
    public bool monumentCelebrated;
    public string currentMonumentUnlock = "";

    private SpinForce? spin;
    private RectTransform? textRect;
    private TextLabel? textLabel;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        confetti = Transform.Find("Particle System")?.GameObject.GetComponent<ParticleEffect>();
        fallingText = Transform.Find("Text")?.GameObject;
        spin = fallingText?.GetComponent<SpinForce>();
        textRect = fallingText?.GetComponent<RectTransform>();
        textLabel = fallingText?.GetComponent<TextLabel>();
        currentMonumentUnlock = gameManager.nextMonumentUnlock;
    }

    protected override void Update()
    {
        if (gameManager.monumentUnlockProgress >= 1f && !monumentCelebrated)
        {
            monumentCelebrated = true;
            Sounds.Play(Scene, UnlockSound);
            if (!gameManager.performanceModeOn) Celebrate();
        }
        if (currentMonumentUnlock != gameManager.nextMonumentUnlock)
        {
            monumentCelebrated = false;
            currentMonumentUnlock = gameManager.nextMonumentUnlock;
        }
    }

    private void Celebrate()
    {
        if (confetti != null)
        {
            // The burst goes up from a point ahead of the camera, wherever the player is looking.
            var camera = Scene.MainCamera;
            if (camera != null)
            {
                var view = camera.Transform;
                confetti.Transform.Position = view.Position + view.Right * ConfettiOffset.X + view.Up * ConfettiOffset.Y + view.Forward * ConfettiOffset.Z;
                confetti.Transform.Rotation = MathEx.LookRotation(Vector3.UnitY, -view.Forward);
            }
            confetti.Play();
        }
        if (fallingText != null)
        {
            if (textLabel != null) textLabel.Text = UnlockText(gameManager.nextMonumentUnlock);
            fallingText.SetActive(true);
            spin?.ResetPosition();
            FollowFall();
        }
    }

    /// <summary>"Statue unlocked!": the display name of the monument that has just unlocked.</summary>
    public static string UnlockText(string tag) =>
        (DescriptionPanel.buildingDescriptions.TryGetValue(tag, out var lines) ? lines[0] : tag) + " unlocked!";

    protected override void LateUpdate() => FollowFall();

    /// <summary>
    /// The falling text is drawn where its body has taken it: its position (in canvas units from
    /// the middle of the celebration) and its turn about z, counted from its start rotation, in
    /// which it reads upright. It fades over the last stretch of its fall.
    /// </summary>
    private void FollowFall()
    {
        if (fallingText == null || !fallingText.ActiveSelf || textRect == null) return;
        var t = fallingText.Transform;
        var local = t.LocalPosition;
        textRect.AnchoredPosition = new Vector2(local.X, local.Y);
        if (textLabel == null) return;
        var start = spin?.startRotation ?? Quaternion.Identity;
        var turn = Quaternion.Inverse(start) * t.LocalRotation;
        textLabel.Rotation = 2f * MathF.Atan2(turn.Z, turn.W) * MathEx.Rad2Deg;
        var left = t.Position.Y - SpinForce.OutOfSightHeight;
        textLabel.Color = textLabel.Color with { A = Math.Clamp(left / FadeHeight, 0f, 1f) };
    }
}
