/*
 * Follows the lifetime harvest as it unlocks monuments in their fixed sequence, and checks the
 * ring, bar, icon, sound and falling text that show it. Most tests set the harvested total on the
 * game manager, run a frame, and read both the manager's progress and the images drawn from it.
 * Passing a threshold unlocks a monument, but the sequence moves on only when that monument is
 * among the placed ones, by one step a frame. After the last monument the target becomes "END" and
 * the congratulations appear, once for a saved game.
 */
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>The lifetime harvest unlocking the monuments one after another, and what shows it.</summary>
public sealed class MonumentProgressionTests : IDisposable
{
    private readonly TestGame game = new(zints: 0, centralBaseLevel: 4);
    private readonly SoundCounter unlockSound;

    public MonumentProgressionTests()
    {
        // The counter is attached before the first frame, so a play on that frame would be counted
        // too.
        unlockSound = SoundCounter.For(game.Scene, MonumentCelebration.UnlockSound);
        game.Host.Frame();
    }

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.GameManager;
    private Image Part(string name) => game.Scene.FindIncludingInactive(name)!.GetComponent<Image>()!;
    private Image Ring => Part("ProgressCircle");
    private Image Bar => Part("ProgressBar");
    private Image Icon => Part("MonumentIcon");
    private Image Disc => Part("MonumentCircle");
    private MonumentCelebration Celebration => game.Scene.FindIncludingInactive("MonumentCelebration")!.GetComponent<MonumentCelebration>()!;
    private TransitionPanel Congratulations => game.Scene.FindIncludingInactive("CongratulationsPanel")!.GetComponent<TransitionPanel>()!;

    /// <summary>
    /// Replaces the lifetime total rather than adding to it, then runs the one frame in which
    /// progress and images catch up.
    /// </summary>
    private void Harvested(double total)
    {
        Gm.totalHarvestedZints = total;
        game.Host.Frame();
    }

    [Fact]
    public void A_new_game_aims_at_the_Statue_from_its_first_frame_with_everything_empty()
    {
        Assert.Equal("Statue", Gm.nextMonumentUnlock);
        Assert.Equal(0, Gm.nextMonumentUnlockIndex);
        Assert.Equal("", Gm.lastMonumentUnlock);
        Assert.Equal(0f, Gm.monumentUnlockProgress);
        Assert.Equal(0f, Gm.logMonumentUnlockProgress);
        Assert.Equal(0f, Ring.FillAmount);
        Assert.Equal(0f, Bar.FillAmount);
        // The icon is opaque black, the dark end of the brightening that follows the log progress.
        Assert.Equal(new Color(0, 0, 0, 1), Icon.Color);
        Assert.Same(BuildingModels.For("Statue"), Icon.Model);
        Assert.Equal(MonumentUnlockIcon.LockedRing, Disc.Color);
    }

    [Theory]
    // harvested, linear progress, log progress, ring, bar
    [InlineData(1_000, 0.01f, 0f, 0f, 0f)]
    [InlineData(50_000, 0.5f, 0.849485f, 0.75f, 0.69897f)]
    [InlineData(150_000, 1.5f, 1.0880456f, 0.75f, 1f)]
    public void Progress_toward_a_threshold_of_100000_fills_the_ring_then_the_bar(double harvested, float progress, float log, float ring, float bar)
    {
        // The linear progress is harvested / 100,000. The log progress in these rows is
        // (log10(harvested) - 3) / 2, so 1,000 gives 0 and 50,000 gives (4.69897 - 3) / 2 =
        // 0.849485. The bar shows the upper half of that scale, 2 * 0.849485 - 1 = 0.69897, and
        // stops at 1; by then the ring stands at 0.75, its full mark.
        Harvested(harvested);
        Assert.Equal(progress, Gm.monumentUnlockProgress, 1e-6f);
        Assert.Equal(log, Gm.logMonumentUnlockProgress, 1e-5f);
        Assert.Equal(ring, Ring.FillAmount, 1e-5f);
        Assert.Equal(bar, Bar.FillAmount, 1e-5f);
        // The icon brightens with the log progress; the ring behind it is blue only once unlocked.
        Assert.Equal(Math.Clamp(log, 0f, 1f), Math.Clamp(Icon.Color.R, 0f, 1f), 1e-5f);
        Assert.Equal(progress >= 1f ? MonumentUnlockIcon.UnlockedRing : MonumentUnlockIcon.LockedRing, Disc.Color);
    }

    [Fact]
    public void At_the_threshold_the_ring_turns_blue_and_the_celebration_plays_once()
    {
        // Just short of the threshold the log progress is about 0.9978, which leaves the bar at
        // about 0.9956: nearly full, yet different from the 1 it would show if it were redrawn at
        // the threshold.
        Harvested(99_000);
        var barBefore = Bar.FillAmount;
        Assert.True(barBefore > 0.99f);
        Assert.Equal(0, unlockSound.Plays);

        Harvested(100_000);
        Assert.Equal(1f, Gm.monumentUnlockProgress);
        Assert.Equal(1f, Gm.logMonumentUnlockProgress);
        // Exactly at the end of the scale the ring and bar keep what they showed.
        Assert.Equal(0.75f, Ring.FillAmount);
        Assert.Equal(barBefore, Bar.FillAmount);
        Assert.Equal(MonumentUnlockIcon.UnlockedRing, Disc.Color);
        Assert.Equal(1, unlockSound.Plays);
        Assert.True(Celebration.confetti!.IsAlive);
        Assert.True(Celebration.fallingText!.ActiveSelf);
        Assert.Equal("Statue unlocked!", Celebration.fallingText.GetComponent<TextLabel>()!.Text);

        game.Host.Frames(30);
        // The total rises well past the threshold while the Statue is still unplaced, so the bar
        // fills up but the sound must not play again.
        Harvested(180_000);
        game.Host.Frames(30);
        Assert.Equal(1, unlockSound.Plays);
        Assert.Equal(1f, Bar.FillAmount);
    }

    [Fact]
    public void A_game_that_starts_exactly_at_a_threshold_shows_the_monument_unlocked_with_ring_and_bar_full()
    {
        // A host of its own is needed because the total has to be in place before the first frame,
        // and the shared game has already run one. With no earlier fill to keep, the bar must come
        // out full here.
        using var host = new HeadlessHost(Parvola.Game.SceneConfig.GameScene.Build);
        host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!.totalHarvestedZints = 100_000;
        host.Frames(2);
        Assert.Equal(1f, host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!.logMonumentUnlockProgress);
        Assert.Equal(0.75f, host.Scene.FindIncludingInactive("ProgressCircle")!.GetComponent<Image>()!.FillAmount);
        Assert.Equal(1f, host.Scene.FindIncludingInactive("ProgressBar")!.GetComponent<Image>()!.FillAmount);
        Assert.Equal(MonumentUnlockIcon.UnlockedRing, host.Scene.FindIncludingInactive("MonumentCircle")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Once_the_monument_is_placed_the_progress_restarts_toward_the_next_and_the_celebration_is_armed_again()
    {
        Harvested(150_000);
        Assert.Equal(1, unlockSound.Plays);
        game.Place("Statue", 3, 3);
        Assert.Contains("Statue", Gm.placedMonuments);
        game.Host.Frame();

        Assert.Equal("Statue", Gm.lastMonumentUnlock);
        Assert.Equal("BroadcastTower", Gm.nextMonumentUnlock);
        Assert.Equal(1, Gm.nextMonumentUnlockIndex);
        // Progress is measured from the threshold just passed to the next one: (150,000 - 100,000)
        // / (10,000,000 - 100,000), about 0.00505. The harvest beyond the first threshold is
        // therefore not lost.
        Assert.Equal((float)((150_000 - 1e5) / (1e7 - 1e5)), Gm.monumentUnlockProgress, 6);
        Assert.Equal(MonumentUnlockIcon.LockedRing, Disc.Color);
        Assert.Same(BuildingModels.For("BroadcastTower"), Icon.Model);

        // Reaches the second threshold exactly, where the progress is 1. The second play shows
        // that moving on to a new target armed the celebration again.
        Harvested(1e7);
        Assert.Equal(2, unlockSound.Plays);
        Assert.Equal("Broadcast Tower unlocked!", Celebration.fallingText!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void With_reduced_effects_only_the_sound_plays()
    {
        game.Scene.Context.Settings.SetInt("PerformanceMode", 1); // the settings set the flag from it every frame
        game.Host.Frame();
        Harvested(100_000);
        Assert.Equal(1, unlockSound.Plays);
        Assert.False(Celebration.confetti!.IsAlive);
        Assert.False(Celebration.fallingText!.ActiveSelf);
    }

    [Fact]
    public void The_news_falls_spinning_and_switches_itself_off_below_its_floor()
    {
        Harvested(100_000);
        var text = Celebration.fallingText!;
        var label = text.GetComponent<TextLabel>()!;
        var rect = text.GetComponent<RectTransform>()!;
        var spin = text.GetComponent<SpinForce>()!;
        // Harvested has already run the unlocking frame, so the text must still be at its start
        // after that frame and fall only from the next.
        Assert.Equal(spin.startPos, text.Transform.LocalPosition);
        // It starts upright at its start rotation.
        Assert.Equal(0f, label.Rotation, 3);

        game.Host.Advance(0.5);
        Assert.True(text.ActiveSelf);
        Assert.True(text.Transform.LocalPosition.Y < spin.startPos.Y - 10f);
        // The drawn rectangle has to follow the falling body, or the label would stay in place
        // while its object moves.
        Assert.Equal(text.Transform.LocalPosition.Y, rect.AnchoredPosition.Y, 3);
        Assert.True(label.Rotation > 5f, $"turned {label.Rotation} degrees");

        game.Host.Advance(3);
        Assert.False(text.ActiveSelf);
        Assert.True(text.Transform.Position.Y < SpinForce.OutOfSightHeight);

        // Reset, it starts over from the top, at rest apart from its spin.
        text.SetActive(true);
        // The object is switched on before the reset because the end of the fall switched it off.
        spin.ResetPosition();
        Assert.Equal(spin.startPos, text.Transform.LocalPosition);
        Assert.Equal(Vector3Zero, text.GetComponent<PhysicsBody>()!.Velocity);
        game.Host.Frame();
        // Still on after a frame: a position left below the floor would have switched it off again
        // at once.
        Assert.True(text.ActiveSelf);
    }

    private static readonly System.Numerics.Vector3 Vector3Zero = System.Numerics.Vector3.Zero;

    [Fact]
    public void A_later_monument_placed_first_holds_the_sequence_until_the_next_is_placed_then_it_moves_one_a_frame()
    {
        Gm.totalHarvestedZints = 1e10;
        game.Place("BroadcastTower", 3, 3);
        game.Place("FerrisWheel", 8, 3);
        // The frames give the sequence a chance to jump ahead; it must stay, since the Statue it
        // is waiting for has not been placed.
        game.Host.Frames(3);
        Assert.Equal("Statue", Gm.nextMonumentUnlock);

        game.Place("Statue", 13, 3);
        // The frame after the placement moves on to the tower, each further frame one more.
        var seen = new List<string>();
        // Four frames for three moves: the tower and the wheel are already placed and are passed
        // in turn, then the unplaced plant holds the sequence, so the last two entries are equal.
        for (var i = 0; i < 4; i++)
        {
            game.Host.Frame();
            seen.Add(Gm.nextMonumentUnlock);
        }
        Assert.Equal(["BroadcastTower", "FerrisWheel", "ProcessingPlant", "ProcessingPlant"], seen);
        Assert.Equal("FerrisWheel", Gm.lastMonumentUnlock);
        Assert.Equal(3, Gm.nextMonumentUnlockIndex);
    }

    [Fact]
    public void After_the_Museum_the_trophy_shows_and_the_congratulations_come_once()
    {
        Harvested(2e19);
        var bar = Bar.FillAmount;
        // The tags go straight into the placed list, which is what the sequence reads, so no
        // building has to be set down on the map.
        foreach (var tag in BuildingActions.monumentTags) Gm.placedMonuments.Add(tag);
        // One frame for each monument, since the sequence moves one step a frame; fewer would stop
        // before "END".
        game.Host.Frames(BuildingActions.monumentTags.Count);
        Assert.Equal("END", Gm.nextMonumentUnlock);
        Assert.Same(GameModels.Trophy, Icon.Model);
        Assert.True(Congratulations.Shown);
        Assert.Equal(MonumentUnlockIcon.LockedRing, Disc.Color);
        // With no next threshold to measure against, the bar keeps the fill it had before the end.
        Assert.Equal(bar, Bar.FillAmount);

        // Escape takes it away, as its button does.
        game.Host.Input.Tap(Key.Escape);
        game.Host.Frame();
        Assert.False(Congratulations.Shown);
        // More frames pass at "END" after the panel is dismissed, which would bring it back if it
        // were shown on the state alone rather than once.
        game.Host.Advance(1);
        Assert.False(Congratulations.Shown);
        game.Host.Advance(1);
        Assert.False(Congratulations.Shown);
    }

    [Fact]
    public void A_finished_game_continued_later_does_not_congratulate_again()
    {
        using var folder = new SaveFolder();
        // The first host is disposed at the end of this block, before the second one opens the
        // same folder.
        using (var first = folder.Start())
        {
            var gm = first.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
            foreach (var tag in BuildingActions.monumentTags) gm.placedMonuments.Add(tag);
            first.Frames(10);
            Assert.Equal("END", gm.nextMonumentUnlock);
            gm.SavePlayer();
        }
        using var again = folder.Start();
        again.Frames(5);
        var icon = again.Scene.FindIncludingInactive("MonumentIcon")!.GetComponent<MonumentUnlockIcon>()!;
        // The flag has come back from the save, so the return to "END" in this run does not open
        // the panel.
        Assert.True(icon.congratulated);
        Assert.False(again.Scene.FindIncludingInactive("CongratulationsPanel")!.GetComponent<TransitionPanel>()!.Shown);
    }
}
