using Parvola.Game.Harvesting;
using Parvola.Game.Research;

namespace Parvola.Game.Tests.Harvesting;

/// <summary>
/// When settlers sleep between their turns. That they come out the same as when they run every
/// frame is what <c>FrameInFullTests</c> compares; here, that they do sleep when nothing looks at
/// them, and that one looked at every frame (drawn in a window) stays awake instead of foreseeing
/// its walk anew in every frame, trying again only now and then.
/// </summary>
public sealed class SettlerNapTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    private List<Astronaut> Settlers(int n)
    {
        var row = game.Scene.Find("More Settlers")!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;
        for (var i = 0; i < n; i++) row.CreateAstronaut();
        game.Host.Frame();
        return game.Scene.FindComponents<Astronaut>();
    }

    [Fact]
    public void Settlers_left_alone_sleep_until_their_turns()
    {
        var settlers = Settlers(8);
        var naps = game.Scene.GetSystem<SettlerNaps>()!;
        var asleep = 0;
        for (var f = 0; f < 1200; f++)
        {
            game.Host.Frame();
            asleep += naps.Asleep;
        }
        // A turn takes about half a second of the five between two.
        Assert.True(asleep > 1200 * settlers.Count / 2, $"{asleep} settler-frames asleep of {1200 * settlers.Count}");
        Assert.True(naps.NapsToTheTurn >= settlers.Count * 2, $"{naps.NapsToTheTurn} naps lasted until their turn");
    }

    [Fact]
    public void A_settler_looked_at_every_frame_stays_awake()
    {
        var settlers = Settlers(4);
        var naps = game.Scene.GetSystem<SettlerNaps>()!;
        var asleepLater = 0;
        for (var f = 0; f < 600; f++)
        {
            game.Host.Frame();
            if (f > 5) asleepLater += naps.Asleep;
            foreach (var s in settlers) _ = s.Transform.Position;
        }
        // Each tries again now and then, and is woken at once by the next look.
        Assert.True(asleepLater <= settlers.Count * (600 / 120 + 1), $"{asleepLater} settler-frames asleep while looked at every frame");
    }

    /// <summary>The frames a settler foresees, frame by frame as its Update and animator would make them.</summary>
    private static int FramesToTurnOneByOne(float clock, float step, float length, int cap)
    {
        var frames = 1;
        while (frames < cap && !Astronaut.TurnsAt(length > 0f ? clock / length : 1f))
        {
            clock += step;
            frames++;
        }
        return frames;
    }

    [Fact]
    public void A_settler_foresees_its_turn_in_the_frame_one_by_one_frames_find()
    {
        var random = new Random(5);
        float[] steps = [1f / 60f, 1f / 30f, 0.021f, 1f / 144f, 1f / 3f, 0f, 0.5f / 60f];
        float[] lengths = [1f, 0.7f, 2.5f];
        for (var trial = 0; trial < 20000; trial++)
        {
            var length = lengths[random.Next(lengths.Length)];
            var step = steps[random.Next(steps.Length)];
            // Anywhere, just before or after a turn, and late in a long game.
            var clock = random.Next(4) switch
            {
                0 => random.NextSingle() * 60f,
                1 => (5f * random.Next(0, 40) + (random.NextSingle() - 0.5f) * 0.2f) * length,
                2 => 4090f * length + random.NextSingle() * 20f,
                _ => random.NextSingle() * 50000f,
            };
            var cap = random.Next(2) == 0 ? 1200 : random.Next(1, 50);
            Assert.Equal(FramesToTurnOneByOne(clock, step, length, cap), Astronaut.FramesToTurn(clock, step, length, cap));
        }
    }

    [Fact]
    public void Settlers_asleep_when_every_frame_comes_to_be_done_in_full_wake_and_come_out_the_same()
    {
        using var twin = new TestGame();
        var settlers = Settlers(6);
        var row = twin.Scene.Find("More Settlers")!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;
        for (var i = 0; i < 6; i++) row.CreateAstronaut();
        twin.Scene.EverythingEveryFrame = true;
        twin.Host.Frame();
        var twins = twin.Scene.FindComponents<Astronaut>();
        for (var f = 0; f < 400; f++)
        {
            game.Host.Frame();
            twin.Host.Frame();
        }
        var naps = game.Scene.GetSystem<SettlerNaps>()!;
        Assert.True(naps.Asleep > 0);
        game.Scene.EverythingEveryFrame = true;
        for (var f = 0; f < 400; f++)
        {
            game.Host.Frame();
            twin.Host.Frame();
            Assert.Equal(0, naps.Asleep);
        }
        for (var i = 0; i < settlers.Count; i++)
        {
            Assert.Equal(twins[i].Transform.Position, settlers[i].Transform.Position);
            Assert.Equal(twins[i].anim.NormalizedTime, settlers[i].anim.NormalizedTime);
        }
    }
}
