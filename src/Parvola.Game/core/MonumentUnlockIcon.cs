using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The picture of the next monument to unlock, in a ring: the picture brightens from black to its
/// full colours with the logarithmic progress, and the ring behind it (the parent's image) turns
/// blue once the monument is unlocked, grey otherwise. After the last monument it shows the
/// picture of "END" and brings up the congratulations panel, once per run of the game that did
/// not begin with every monument placed.
/// </summary>
public sealed class MonumentUnlockIcon : Component
{
    public static readonly Color UnlockedRing = new(0f, 0.8525348f, 1f, 1f);
    public static readonly Color LockedRing = new(0.7924528f, 0.7924528f, 0.7924528f, 1f);

    public Dictionary<string, Model?> monumentSprites = new();
    public Animator? congratulationsPanelAnimator;
    public GameManager gameManager = null!;
    public Image monumentImage = null!;
    public Image parentCircle = null!;
    public bool congratulated;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        monumentImage = GetComponent<Image>()!;
        parentCircle = Transform.Parent!.GameObject.GetComponent<Image>()!;
        foreach (var entry in gameManager.monumentList) monumentSprites[entry.monument] = entry.sprite;
        if (gameManager.nextMonumentUnlock == "END") congratulated = true;
    }

    protected override void Update()
    {
        var next = gameManager.nextMonumentUnlock;
        // Before the game's first frame has named the next monument there is nothing to show.
        monumentImage.Model = monumentSprites.GetValueOrDefault(next);
        if (next != "END")
        {
            var v = gameManager.logMonumentUnlockProgress;
            monumentImage.Color = new Color(v, v, v, 1f);
        }
        parentCircle.Color = gameManager.monumentUnlockProgress >= 1f ? UnlockedRing : LockedRing;
        if (next == "END" && !congratulated)
        {
            congratulationsPanelAnimator?.SetTrigger("Transition");
            congratulated = true;
        }
    }
}
