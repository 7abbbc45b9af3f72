using System.Globalization;
using System.Numerics;
using System.Text;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Game.Harvesting;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>
/// Placed buildings and pickups sleep while nothing they watch changes, and everything that spins
/// takes its turns when it is read. The same seeded game, played the same way, once like that and
/// once with every component called every frame and every turn made as it comes
/// (<see cref="Scene.EverythingEveryFrame"/>), must agree bit for bit: balances, every building's
/// store and rate, what every pickup shows and how far it has turned, the drones' flights, the
/// settlers' walks and every harvest event, frame after frame. The full run also gathers the
/// drones' pickups afresh every frame, against the list kept while nothing it was made from changed.
/// The controls sleep too: the pointer wanders over them, presses and lets go elsewhere, a canvas
/// group forbids interaction for a while and the balance runs dry, and every control's colour, every
/// graphic's tint, colour, text and switch must come out the same. The building buttons, their
/// prices and the research rows sleep until the balance crosses their price: the balance climbs
/// through the prices and falls back, and what each of them shows is compared every frame. The
/// effects' volume controls rest until the stored settings change: the effects volume is moved,
/// deleted and stored out of range, and every effect's volume is compared every frame. The
/// settlers sleep between their turns and make up the frames on waking: a last stretch of frames
/// all of one length lets them sleep until their turns, looked at seldom, one of them switched off
/// and on and its body hidden; watchers read them during Update and LateUpdate, before and after
/// them in the frame. The drones' turns are worked out only when looked at: they are looked at
/// now and then, through their rotation, matrix, forward direction or angles.
/// </summary>
public sealed class FrameInFullTests
{
    private static readonly string[] Types = ["Home", "Field", "Workshop", "ZintMill", "Farm", "Factory", "Mine", "Well"];

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_seeded_game_comes_out_the_same_as_when_everything_runs_every_frame(int seed)
    {
        var usual = Play(seed, inFull: false, out var napsToTheTurn);
        var full = Play(seed, inFull: true, out var noNaps);
        Assert.True(napsToTheTurn > 10, $"the settlers slept to their turns {napsToTheTurn} times");
        Assert.Equal(0, noNaps);
        Assert.True(usual.Count > 100, "the run recorded too little");
        Assert.Equal(full.Count, usual.Count);
        for (var i = 0; i < usual.Count; i++)
        {
            if (usual[i] != full[i]) Assert.Fail($"record {i} differs:\nasleep: {usual[i]}\nin full: {full[i]}");
        }
    }

    /// <summary>
    /// Plays a game for about a minute and a half of game time: buildings placed among one another
    /// (some while others tick), one taken back, drones and settlers bought, pickups tapped, the
    /// performance mode switched on and off, frames of changing length. Returns what was seen.
    /// </summary>
    private static List<string> Play(int seed, bool inFull, out long napsToTheTurn)
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { RethrowExceptions = true, Seed = seed });
        host.Scene.EverythingEveryFrame = inFull;
        host.Frame();
        var scene = host.Scene;
        var gm = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var grid = scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        gm.zints = 1e12;
        gm.IncreaseCentralBaseLevel();
        gm.IncreaseCentralBaseLevel();
        var records = new List<string>();
        var events = new StringBuilder();
        gm.Harvested += (amount, source) => events.Append(Bits(amount)).Append(source).Append(';');
        var random = new Random(seed);
        float[] steps = [1f / 60f, 1f / 60f, 1f / 30f, 0.021f, 1f / 144f];
        var strays = new List<GameObject>();
        var pointer = new Random(seed + 100);
        var groups = scene.FindComponents<CanvasGroup>();
        var input = host.Input;
        var barred = 0;
        // Reads the settlers during the frame: one watcher comes before them in the frame's lists, one after.
        var early = scene.CreateObject("Early watch").AddComponent<SettlerWatch>();
        early.Records = records;
        SettlerWatch? late = null;

        for (var frame = 0; frame < Steady; frame++)
        {
            if (frame == 400)
            {
                late = scene.CreateObject("Late watch").AddComponent<SettlerWatch>();
                late.Records = records;
            }
            // The last stretch: frames of one length, the settlers looked at seldom, so that they
            // sleep until their turns; one of them is switched off and on, one's body hidden.
            var quiet = frame >= Varied;
            early.Every = quiet ? 0 : 97;
            if (late != null) late.Every = quiet ? 331 : 89;
            if (frame is 5900 or 6100 or 6300 or 6400)
            {
                var settler = scene.FindComponents<Astronaut>()[frame < 6300 ? 1 : 2];
                if (frame < 6300) settler.GameObject.SetActive(frame == 6100);
                else settler.bodyRenderer!.Enabled = frame == 6400;
            }
            if (frame < 900 && frame % 12 == 0) PlaceSomewhere(scene, gm, grid, random);
            if (frame == 300) Buy(scene, "Automatic Harvesting", 6);
            if (frame == 320) Buy(scene, "More Settlers", 6);
            if (frame == 1500) TakeBack(scene, gm, grid, gm.placedBuildings[^3].GetComponent<BuildingActions>()!);
            if (frame % 97 == 0 && gm.placedBuildings.Count > 2)
            {
                var b = gm.placedBuildings[1 + random.Next(gm.placedBuildings.Count - 1)];
                b.GetComponentInChildren<ZintBehaviour>()?.HarvestZints();
            }
            // The effects' volume moved, set twice in a row, put out of range and deleted.
            if (frame is 1000 or 1001 or 1700) scene.Context.Settings.SetFloat(SFXVolumeControl.SFXVolumeKey, frame == 1700 ? 3f : frame / 2000f);
            if (frame == 1600) scene.Context.Settings.DeleteKey(SFXVolumeControl.SFXVolumeKey);
            if (frame == 1800) scene.Context.Settings.SetFloat(SFXVolumeControl.SFXVolumeKey, 0.1f);
            // The settings panel stores its sliders every frame it shows; the effects slider moved twice.
            if (frame == 1850) scene.FindComponent<SettingsPanel>()!.Open();
            if (frame is 1870 or 1890) scene.FindComponent<Settings>()!.sfxVol.Value = frame == 1870 ? 0.7f : 0.3f;
            if (frame == 1910) scene.FindComponent<SettingsPanel>()!.Close();
            if (frame == 2400) scene.Context.Settings.SetInt(Settings.PerformanceModeKey, 1);
            if (frame == 3000) scene.Context.Settings.SetInt(Settings.PerformanceModeKey, 0);
            if (frame > 3600 && frame % 240 == 0) PlaceSomewhere(scene, gm, grid, random);
            // Objects coming, going and switched off away from the buildings (as UFOs do) while
            // the drones search: the scene's structure changes, the buildings' trees do not.
            if (frame % 53 == 0)
            {
                var stray = scene.CreateObject($"Stray{frame}");
                stray.AddComponent<BoxCollider>();
                strays.Add(stray);
            }
            if (frame % 53 == 20 && strays.Count > 0) strays[^1].SetActive(false);
            if (frame % 53 == 40 && strays.Count > 2)
            {
                scene.Destroy(strays[0]);
                strays.RemoveAt(0);
            }

            // The pointer over one control after another, pressed on one and let go elsewhere
            // (no click), now and then over nothing at all.
            if (frame % 23 == 5) input.MoveTo(frame % 3 == 0 ? new Vector2(226, 360) : SomeControl(scene, pointer));
            if (frame % 150 == 77) input.Press(SomeControl(scene, pointer));
            if (frame % 150 == 80) input.MoveTo(new Vector2(226, 700));
            if (frame % 150 == 84) input.Release();
            if (frame == 2000) foreach (var g in groups) g.Interactable = false;
            // A group switched off and on again while it forbids interaction: only the scene's
            // structure tells the controls under it.
            if (frame == 2050) foreach (var g in groups) g.Enabled = false;
            if (frame == 2080) foreach (var g in groups) g.Enabled = true;
            if (frame == 2100) foreach (var g in groups) g.Interactable = true;
            // A building button held down (as a press the panels in front would not let through),
            // barred and let again: its lit backing follows, though nothing else changes.
            var buildingButton = frame is 213 or 218 or 226 or 230 ? scene.FindComponents<Selectable>().Find(c => c.IsActiveAndEnabled && c.GetComponent<HoverBacking>() != null) : null;
            if (frame == 213 && buildingButton != null) buildingButton.OnPointerDown(new PointerEventData());
            if (frame == 218 && buildingButton != null)
            {
                Assert.Equal(SelectionState.Pressed, buildingButton.CurrentState);
                buildingButton.Interactable = false;
                barred++;
            }
            if (frame == 226 && buildingButton != null) buildingButton.Interactable = true;
            if (frame == 230 && buildingButton != null) buildingButton.OnPointerUp(new PointerEventData());
            if (frame == 3300) gm.zints = 0;
            // The balance climbs from nothing through the buildings' and research prices and
            // falls back now and then, by harvests, loot and purchases.
            if (frame is >= 3300 and < 3500)
            {
                if (frame % 4 == 1) gm.Earn(gm.zints * 0.3 + 20, ZintSource.Tap);
                if (frame % 20 == 13) gm.TrySpend(gm.zints * 0.3);
                if (frame % 30 == 17) gm.RecoverLoot(gm.zints * 0.1);
                if (frame % 50 == 29) gm.BuyResearch("Automatic Harvesting");
            }
            if (frame == 3500) gm.zints = 1e12;

            host.Frame(frame % 7 == 0 && !quiet ? steps[frame / 7 % steps.Length] : null);

            var drones = new StringBuilder();
            foreach (var d in gm.droneScripts)
            {
                var p = d.Transform.Position;
                drones.Append(Bits(p.X)).Append(':').Append(Bits(p.Y)).Append(':').Append(Bits(p.Z)).Append(d.nearestZint?.Transform.Parent?.GameObject.Name).Append(',');
                // A drone's turn, worked out when looked at, looked at now and then in one way or another.
                if (frame % 11 == 0)
                {
                    drones.Append((frame / 11 % 4) switch
                    {
                        0 => Bits(d.Transform.Rotation),
                        1 => Bits(d.Transform.LocalToWorldMatrix.M13) + Bits(d.Transform.LocalToWorldMatrix.M31),
                        2 => Bits(d.Transform.Forward),
                        _ => Bits(d.Transform.LocalEulerAngles),
                    }).Append(Bits(d.Transform.LocalRotation)).Append(',');
                }
            }
            var controls = new StringBuilder();
            foreach (var c in scene.FindComponents<Selectable>())
            {
                if (c.IsActiveAndEnabled) controls.Append(c.TargetGraphic?.Tint).Append(c.Interactable ? 'I' : 'i').Append(',');
            }
            // The scroll views, which pass by a clamp that could change nothing.
            foreach (var v in scene.FindComponents<ScrollView>())
            {
                if (v.Content != null) controls.Append(Bits(v.Content.AnchoredPosition.X)).Append(':').Append(Bits(v.Content.AnchoredPosition.Y)).Append(v.Velocity).Append(',');
            }
            // What the controls that compare a price with the balance show.
            var priced = new StringBuilder();
            foreach (var b in scene.FindComponents<Parvola.Game.Placement.PlacementButton>())
            {
                priced.Append(b.button?.TargetGraphic?.Color).Append(b.eventTrigger?.Enabled == true ? 'E' : 'e').Append(',');
            }
            foreach (var l in scene.FindComponents<Parvola.Game.Placement.PriceLabel>())
            {
                var text = l.GetComponent<TextLabel>()!;
                priced.Append(text.Text).Append(text.Color).Append(',');
            }
            foreach (var row in scene.FindComponents<Parvola.Game.Research.ResearchPurchaseButton>())
            {
                priced.Append(row.button?.Interactable == true ? 'I' : 'i').Append(row.buttonText?.Text).Append(row.researchTitle?.Text).Append(',');
            }
            // The settlers' walks, taken only when looked at: now and then, where each is, its body's
            // bob and its legs' swing, looked at first through a leg's place in the world, the
            // body's, the settler's own place, a leg's own turn or the body's own place.
            foreach (var a in scene.FindComponents<Astronaut>())
            {
                drones.Append(a.anim.Enabled ? 'A' : 'a').Append(a.choosingDir ? 'T' : 't');
                if (quiet ? frame % 331 == 0 : frame % 13 == 0)
                {
                    var body = a.Transform.Find("Body")!;
                    var leg = body.Find("LegR")!;
                    var first = (frame / 13 % 5) switch
                    {
                        0 => Bits(leg.LocalToWorldMatrix.Translation) + Bits(leg.LocalToWorldMatrix.M22),
                        1 => Bits(body.Position),
                        2 => Bits(a.Transform.Position),
                        3 => Bits(leg.LocalRotation),
                        _ => Bits(body.LocalPosition),
                    };
                    drones.Append(first).Append(Bits(a.Transform.Position)).Append(Bits(a.Transform.LocalRotation)).Append(Bits(body.LocalPosition)).Append(Bits(leg.Position));
                    foreach (var l in body.Children) drones.Append(Bits(l.LocalRotation)).Append(l.GameObject.GetComponent<MeshRenderer>()!.Enabled ? 'R' : 'r');
                }
                drones.Append(',');
            }
            var volumes = new StringBuilder();
            foreach (var v in scene.FindComponents<SFXVolumeControl>()) volumes.Append(Bits(v.audioSource.Volume)).Append(',');
            records.Add($"{frame} {Bits(gm.zints)} {Bits(gm.totalHarvestedZints)} {gm.numberOfPlacedBuildings} {events} {drones} {controls} {priced} {volumes}");
            events.Clear();
            if (frame % 60 == 0)
            {
                // Each research row's price, kept between frames, is the one worked out afresh.
                foreach (var row in scene.FindComponents<Parvola.Game.Research.ResearchPurchaseButton>())
                {
                    if (row.IsActiveAndEnabled) Assert.Equal(gm.ResearchCost(row.researchName), row.cost);
                }
            }
            if (frame % 60 == 0 || frame is > 214 and < 234 || frame is > 5300 and < Varied || frame > Steady - 40)
                records.Add(Everything(scene, gm, settlers: !quiet || frame % 331 == 0 || frame > Steady - 40));
        }
        napsToTheTurn = scene.GetSystem<SettlerNaps>()?.NapsToTheTurn ?? 0;
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.Equal(1, barred);
        Assert.True(gm.droneScripts.Count == 6 && gm.placedBuildings.Count > 40, $"{gm.droneScripts.Count} drones, {gm.placedBuildings.Count} buildings");
        return records;
    }

    // Frames of changing length come before this one; the rest are all of one length.
    private const int Varied = 5400;
    private const int Steady = 6900;

    /// <summary>Every so many frames, records where each settler stands, its clock and its walk's time as read in the middle of a frame.</summary>
    private sealed class SettlerWatch : Component
    {
        public List<string> Records = null!;
        public int Every;

        protected override void Update() => Look("U", 0);

        protected override void LateUpdate() => Look("L", 5);

        private void Look(string when, int offset)
        {
            if (Every == 0 || (Time.FrameCount + offset) % Every != 0) return;
            var s = new StringBuilder(Name).Append(when).Append(Time.FrameCount).Append(' ');
            foreach (var a in Scene.FindComponents<Astronaut>())
            {
                // The clock first, the place (which makes the walk's steps) after.
                s.Append(Bits(a.anim.NormalizedTime)).Append(':').Append(Bits(a.animCount)).Append(':');
                s.Append(Bits(a.Transform.Position)).Append(a.choosingDir ? 'T' : 't').Append(',');
            }
            Records.Add(s.ToString());
        }
    }

    private static void PlaceSomewhere(Scene scene, GameManager gm, PlacementGrid grid, Random random)
    {
        var tag = Types[random.Next(Types.Length)];
        var half = gm.gridLims[gm.centralBaseLevel] / 2 - 1;
        var square = new[] { 25 + random.Next(-half, half), 25 + random.Next(-half, half) };
        if (grid.gridOccupancy[square[0], square[1]] != null) return;
        var centre = grid.FindWorldPos(square) + new Vector3(0.5f, 0f, 0.5f);
        var o = scene.Instantiate(gm.buildingTemplateDict[tag], centre, MathEx.Euler(0f, 90f * random.Next(4), 0f));
        var actions = o.GetComponent<BuildingActions>()!;
        // A building that would not fit is thrown away in the frame it starts, as a refused drop is.
        actions.firstPlacementFrame = true;
    }

    private static void TakeBack(Scene scene, GameManager gm, PlacementGrid grid, BuildingActions building)
    {
        foreach (var square in building.occupiedSquares) grid.gridOccupancy[square[0], square[1]] = null;
        gm.UnregisterBuilding(building);
        scene.Destroy(building.GameObject);
    }

    private static void Buy(Scene scene, string research, int times)
    {
        var row = scene.Find(research)!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<Parvola.Game.Research.ResearchPurchaseButton>()!;
        for (var i = 0; i < times; i++) row.AddResearch();
    }

    /// <summary>Every building's store, rate and pickup, every drone, settler and turning part, in scene order.</summary>
    private static string Everything(Scene scene, GameManager gm, bool settlers)
    {
        var s = new StringBuilder();
        foreach (var o in gm.placedBuildings)
        {
            var b = o.GetComponent<BuildingActions>()!;
            s.Append(o.Name).Append(' ').Append(Bits(b.unharverstedZints)).Append(' ').Append(Bits(b.totalzps)).Append(b.losingZints ? 'L' : '-');
            var pickup = o.GetComponentInChildren<ZintBehaviour>(includeInactive: true);
            if (pickup != null)
            {
                var label = pickup.zintNumber.GetComponent<WorldLabel>()!;
                s.Append(' ').Append(Bits(pickup.Transform.LocalRotation)).Append(pickup.GetComponent<MeshRenderer>()!.Enabled ? 'R' : 'r')
                    .Append(pickup.GetComponent<BoxCollider>()!.Enabled ? 'C' : 'c').Append(pickup.zintNumber.ActiveSelf ? 'N' : 'n')
                    .Append('"').Append(label.Text).Append('"').Append(label.Color);
                // A child's world pose follows its turning parent.
                s.Append(' ').Append(pickup.zintNumber.Transform.Position);
            }
            s.Append('|');
        }
        foreach (var rotor in scene.FindComponents<RotateObject>()) s.Append(Bits(rotor.Transform.LocalRotation)).Append(',');
        foreach (var d in gm.droneScripts) s.Append(d.Transform.Position).Append(Bits(d.Transform.Rotation)).Append(Bits(d.currentZints)).Append(d.nearestZint?.Transform.Parent?.GameObject.Name).Append(',');
        if (settlers)
        {
            foreach (var a in scene.FindComponents<Astronaut>()) s.Append(a.Transform.Position).Append(a.Transform.LocalRotation).Append(Bits(a.animCount)).Append(Bits(a.anim.NormalizedTime)).Append(',');
        }
        foreach (var g in scene.FindComponents<Graphic>())
        {
            s.Append(g.Name).Append(g.IsActiveAndEnabled ? '+' : '-').Append(g.Tint).Append(g.Color);
            if (g is TextLabel t) s.Append('"').Append(t.Text).Append('"');
            s.Append(',');
        }
        return s.ToString();
    }

    /// <summary>The middle of a control on screen, chosen at random among those showing.</summary>
    private static Vector2 SomeControl(Scene scene, Random random)
    {
        var shown = scene.FindComponents<Selectable>().FindAll(c => c.IsActiveAndEnabled && c.GetComponent<RectTransform>() is { ScreenRect.Width: > 0 });
        if (shown.Count == 0) return new Vector2(226, 360);
        return shown[random.Next(shown.Count)].GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    private static string Bits(double v) => BitConverter.DoubleToInt64Bits(v).ToString("x", CultureInfo.InvariantCulture);

    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x", CultureInfo.InvariantCulture);

    private static string Bits(Quaternion q) => $"{Bits(q.X)}:{Bits(q.Y)}:{Bits(q.Z)}:{Bits(q.W)}";

    private static string Bits(Vector3 v) => $"{Bits(v.X)}:{Bits(v.Y)}:{Bits(v.Z)}";
}
