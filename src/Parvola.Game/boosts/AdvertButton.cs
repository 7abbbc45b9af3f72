using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// Times the offers of a boost for a short break, on the scene object "AdvertButton" (the offer that
/// slides in). Every <see cref="potentialAdFrequency"/> seconds of play outside the tutorial, with
/// nothing on offer, there is an <see cref="offerProbability"/> chance of an offer: a boost for a
/// random target is prepared for the accept button and the offer slides in. The countdown stands
/// still while an offer shows or a break runs.
/// </summary>
public sealed class AdvertButton : Component
{
    public const string TransitionTrigger = "Transition";

    public AcceptAdvert? acceptAdButton;
    public Animator? animator;
    public GameManager gameManager = null!;
    public bool offering = false;
    public float countdown = 60f;
    public float potentialAdFrequency = 60f;
    public float offerProbability = 0.2f;

    /// <summary>The sound object played when an offer comes in.</summary>
    public string offeringAdSFX = "OfferingAdSFX";

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        if (!offering && !gameManager.tutorialMode) countdown -= Time.DeltaTime;
        if (countdown > 0f) return;
        countdown = potentialAdFrequency;
        if (Random.Value < offerProbability) OfferAd();
    }

    /// <summary>Prepares a boost and brings the offer in; nothing while an offer is already up.</summary>
    public void OfferAd()
    {
        if (offering) return;
        gameManager ??= Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        animator ??= GetComponent<Animator>();
        offering = true;
        animator?.SetTrigger(TransitionTrigger);
        Sounds.Play(Scene, offeringAdSFX);

        var targets = BoostTexts.Targets(gameManager);
        var duration = MathF.Round(RandomGaussian(30f, 600f, Random), MidpointRounding.ToEven);
        var boost = new Boost
        {
            affectedBuildings = targets[Random.Range(0, targets.Count)],
            boostMultiplier = RandomGaussian(1f, 6f, Random),
            boostDuration = duration,
            remainingTime = duration,
        };
        if (acceptAdButton != null) acceptAdButton.currentBoost = boost;
    }

    /// <summary>Withdraws the offer without a break; the countdown runs again.</summary>
    public void StopOffering() => offering = false;

    /// <summary>
    /// A normal random number centred between the bounds, with the bounds three standard deviations
    /// out, clamped to [<paramref name="minValue"/>, <paramref name="maxValue"/>]: the polar method,
    /// in single precision, drawing from the game's generator.
    /// </summary>
    public static float RandomGaussian(float minValue, float maxValue, GameRandom random)
    {
        float u, v, s;
        do
        {
            u = 2f * random.Range(0f, 1f) - 1f;
            v = 2f * random.Range(0f, 1f) - 1f;
            s = u * u + v * v;
        }
        // s = 0 would make the deviate 0 × ∞.
        while (s >= 1f || s == 0f);
        var g = u * MathF.Sqrt(-2f * MathF.Log(s) / s);
        var mean = (minValue + maxValue) * 0.5f;
        var sigma = (maxValue - mean) / 3f;
        return Math.Clamp(mean + sigma * g, minValue, maxValue);
    }
}
