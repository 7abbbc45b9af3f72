namespace Parvola.Platform;

/// <summary>
/// The game's one random generator. A float range includes both ends; an integer range excludes the upper end.
/// </summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) => rng = new Random(seed);
    public GameRandom() => rng = new Random();

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>A float from [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced values from 0 to 1 inclusive.
        var u = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * u;
    }

    /// <summary>An integer from [min, max), the upper end excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float from [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point in the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var x = Range(-1f, 1f);
            var y = Range(-1f, 1f);
            if (x * x + y * y <= 1f) return new(x, y);
        }
    }

    /// <summary>A standard normal sample (Box-Muller).</summary>
    public double NextGaussian()
    {
        var u1 = 1.0 - rng.NextDouble();
        var u2 = rng.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }
}
