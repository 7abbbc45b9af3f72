using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// How far the lifetime harvest has come toward the next monument, on the logarithmic scale: the
/// ring (child "ProgressCircle") fills three quarters of its circle over the first half of the
/// scale, the bar (child "ProgressBar") takes the second half. At exactly half way, at the end of
/// the scale, and while there is no progress to show (after the last monument), both keep what
/// they show.
/// </summary>
public sealed class MonumentProgressBar : Component
{
    public Image progressCircle = null!;
    public Image progressBar = null!;
    public GameManager gameManager = null!;

    protected override void Start()
    {
        progressCircle = Transform.Find("ProgressCircle")!.GameObject.GetComponent<Image>()!;
        progressBar = Transform.Find("ProgressBar")!.GameObject.GetComponent<Image>()!;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    }

    protected override void Update()
    {
        var p = gameManager.logMonumentUnlockProgress;
        if (p < 0.5f)
        {
            progressCircle.FillAmount = 1.5f * p;
            progressBar.FillAmount = 0f;
        }
        else if (p > 0.5f && p < 1f)
        {
            progressCircle.FillAmount = 0.75f;
            progressBar.FillAmount = 2f * (p - 0.5f);
        }
        else if (p > 1f)
        {
            progressCircle.FillAmount = 0.75f;
            progressBar.FillAmount = 1f;
        }
    }
}
