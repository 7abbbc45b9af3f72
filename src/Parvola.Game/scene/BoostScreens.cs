/*
 * Creates the boost interface as a tree of scene objects and connects its buttons to the
 * components that do the work. Build is the entry point and needs the "Game Manager" and
 * "CounterCanvas" objects to exist already. It makes the display, inventory, offer, reward panels
 * and break in turn, then sets the links that cross between them, such as the offer's way to the
 * reward panel. The helpers at the end keep the pieces alike, and two prefabs hold the recipes for
 * the boost tiles. Much is found later by object name, so names are as binding here as fields.
 */
using System.Numerics;
using Parvola.Game.Boosts;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// Everything of the boosts on screen. On the counters' canvas: the active boosts below the balance
/// ("BoostDisplay" and its overflow symbol), the "Boosts" button under "Menu" that opens the
/// inventory, and the advert offer ("AdvertButton") that slides in at the right edge below
/// "Research". On canvases of their own: the inventory ("BoostInventoryCanvas"), the reward panels
/// of the daily reward and of a finished break ("RewardCanvas", over the time-away summary), and
/// the break itself ("AdvertCanvas", over everything).
/// </summary>
public static class BoostScreens
{
    public const string DailyTitle = "Daily reward";
    public const string DailySubtitle = "Welcome back! Your day streak:";
    public const string PostAdTitle = "Boost earned";
    public const string PostAdSubtitle = "Thanks for taking a break. Here is your boost:";
    /// <summary>
    /// The number is written out in the text, so it does not follow a change of the limit on
    /// running boosts.
    /// </summary>
    public const string LimitNote = "Three boosts are running already: store this one for later.";
    public const string NoBoostsText = "No stored boosts yet.\nWin them with the daily reward and with short breaks.";

    /// <summary>The display's centre below the top of the screen: its upper row of tiles sits just under the balance.</summary>
    public static readonly Vector2 DisplayPosition = new(15f, -176f);

    /// <summary>
    /// Ink and muted colours are for text on the light cards of the rewards and the break; white
    /// and the pale text colour are for the dark panels of the inventory and the offer.
    /// </summary>
    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color MutedColour = new(0.38f, 0.38f, 0.42f);
    private static readonly Color ActionColour = new(0.26f, 0.55f, 0.32f);
    private static readonly Color NeutralColour = new(0.3f, 0.34f, 0.44f);
    private static readonly Color StripColour = new(0.08f, 0.1f, 0.16f, 0.86f);
    private static readonly Color SlotColour = new(0.2f, 0.24f, 0.34f, 0.95f);
    private static readonly Color GoldColour = new(0.98f, 0.78f, 0.16f);
    private static readonly Color GoldInkColour = new(0.3f, 0.2f, 0.02f);
    private static readonly Color BoostButtonColour = new(0.52f, 0.36f, 0.74f);
    private static readonly Color PanelColour = new(0.08f, 0.1f, 0.16f, 0.98f);
    private static readonly Color PaleTextColour = new(0.78f, 0.84f, 0.9f);
    private static readonly Color WarningInkColour = new(0.62f, 0.2f, 0.2f);
    /// <summary>
    /// The ink colour at 12% opacity, so the empty part of the progress bar is a light tint of the
    /// card beneath it.
    /// </summary>
    private static readonly Color TrackColour = new(0.12f, 0.12f, 0.14f, 0.12f);

    /// <summary>
    /// Call it once per scene, after the game manager and the counters' canvas are made: a second
    /// call would create a second set of objects with the same names.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The "!" marks do not check anything: if the object or its component is missing, the
        // build stops here or at the first use with a NullReferenceException.
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var counters = scene.Find("CounterCanvas")!.Transform;

        // The display first: the inventory, starting after it, takes its icons from it.
        BuildDisplay(scene, counters);
        BuildInventory(scene, counters);
        var offer = BuildOffer(scene, counters);

        // Sort order 45 lies between the inventory (40) and the break (50), so a reward covers an
        // open inventory and a running break covers both.
        var rewards = NewCanvas(scene, "RewardCanvas", 45);
        var postAd = BuildPostAdPanel(scene, rewards.Transform);
        var daily = BuildDailyReward(scene, rewards.Transform);
        gameManager.dailyRewardScript = daily;
        // The day of the last save comes from the save on disk.
        daily.savedAt = () => SaveSystem.ReadSaveTime(scene.Context.DataFolder, scene.Context.Log);

        // BuildOffer has set acceptAdButton by now. The reward panel is linked here because it did
        // not exist yet when the offer was built.
        var accept = offer.acceptAdButton!;
        accept.postAdPanel = postAd.GameObject;
        accept.gameId = scene.Context.Settings.GetString(AcceptAdvert.GameIdSetting, AcceptAdvert.DefaultGameId);

        BuildBreak(scene);
    }

    /// <summary>The icon of every target a boost can name: "Any" and every building type.</summary>
    public static List<BuildingIcon> Icons()
    {
        // "Any" is a target but not a building, so it is put in by hand ahead of the placeable
        // tags. A newly placeable building gets its icon through its tag, with no change here.
        // Each call makes a new list.
        var icons = new List<BuildingIcon> { new("Any", BoostModels.Any) };
        foreach (var tag in BuildingPrefabs.PlaceableTags()) icons.Add(new BuildingIcon(tag, BuildingModels.For(tag)));
        return icons;
    }

    // ----- the active boosts -----

    private static BoostDisplay BuildDisplay(Scene scene, Transform counters)
    {
        // A common parent for the tiles and the overflow symbol, so the symbol is a sibling of
        // "BoostDisplay" and not one of its children. With its centre 176 below the top and a
        // height of 180, the area reaches from 86 to 266 below the top edge.
        var area = scene.CreateObject("Boosts", counters);
        area.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), DisplayPosition, new Vector2(380f, 180f));

        var displayObject = scene.CreateObject("BoostDisplay", area.Transform);
        displayObject.AddComponent<RectTransform>().Stretch();
        var display = displayObject.AddComponent<BoostDisplay>();
        display.boostDisplayTemplate = ActiveTile();
        display.buildingIconList = Icons();

        var overflow = scene.CreateObject("BoostOverflow", area.Transform);
        // Centred at 192 while the area ends at 190 from its middle, so the symbol straddles the
        // right edge. The radius of 17 is half its side and makes it a circle.
        overflow.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(192f, -25f), new Vector2(34f, 34f));
        var image = overflow.AddComponent<Image>();
        image.Color = GoldColour;
        image.CornerRadius = 17f;
        image.RaycastTarget = false;
        InterfaceParts.Label(scene, "Text", overflow.Transform, "+", 26f, TextAnchor.MiddleCenter, GoldInkColour, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch();
        // Starts hidden. The display holds the reference and needs no search for an inactive
        // object.
        overflow.SetActive(false);
        display.overflowSymbol = overflow;
        return display;
    }

    /// <summary>The tile of an active boost: the building's icon, the multiplier on a gold tag, the time left below.</summary>
    private static Prefab ActiveTile() => new("ActiveBoost", "Untagged", tile =>
    {
        // The scene comes from the tile itself, so the prefab holds on to no scene and its recipe
        // works in whichever scene the tile is made.
        var scene = tile.Scene;
        tile.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 80f));
        var back = tile.AddComponent<Image>();
        back.Color = StripColour;
        back.CornerRadius = 12f;

        // Shifted 6 to the left to leave room for the tag. The icon ends 54 below the tile's top
        // and the time line starts at 55 (80 - 3 - 22), so a taller icon would run into the time.
        Icon(scene, tile.Transform, new Vector2(0.5f, 1f), new Vector2(-6f, -2f), 52f);
        Pill(scene, tile.Transform, "Multiplier", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-3f, -4f), new Vector2(46f, 22f), 16f);
        var time = scene.CreateObject("Time", tile.Transform);
        // Built like the tag, as a named object with a "Text" child. The offer and the reward
        // panels use the same names "BuildingIcon", "Multiplier" and "Time"; no field passes these
        // parts on, so a rename has to be carried through to whatever looks them up.
        time.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 3f), new Vector2(80f, 22f));
        InterfaceParts.Label(scene, "Text", time.Transform, "", 18f, TextAnchor.MiddleCenter, Color.White, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch();
    });

    // ----- the inventory -----

    private static BoostInventoryPanel BuildInventory(Scene scene, Transform counters)
    {
        var canvasObject = NewCanvas(scene, "BoostInventoryCanvas", 40);
        var canvas = canvasObject.GetComponent<Canvas>()!;
        // Closed at the start by switching off the canvas alone: the objects beneath stay active
        // and are ready when it opens.
        canvas.Enabled = false;
        var panel = canvasObject.AddComponent<BoostInventoryPanel>();
        panel.panelCanvas = canvas;

        var backdrop = scene.CreateObject("InventoryBackdrop", canvasObject.Transform);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.35f);
        // The trigger sits on the backdrop and not on the canvas, the card's parent, so that
        // closing is tied to a click beside the card and not to one on its contents.
        backdrop.AddComponent<EventTrigger>().Add(EventTriggerType.PointerClick, panel.Close);

        var card = scene.CreateObject("InventoryCard", canvasObject.Transform);
        // Heights inside the 500 of the card, from the top: title 12 to 60, active count 60 to 86,
        // list 96 to 408, close button 432 to 482. Making one taller means moving those below it.
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(480f, 500f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = PanelColour;
        cardImage.CornerRadius = 18f;

        var title = InterfaceParts.Label(scene, "Title", card.Transform, "Stored boosts", 32f, TextAnchor.MiddleLeft, Color.White, wordWrap: false);
        InterfaceParts.TopStrip(title.GetComponent<RectTransform>()!, -12f, 24f, 48f);
        var active = InterfaceParts.Label(scene, "ActiveCount", card.Transform, "", 19f, TextAnchor.MiddleLeft, PaleTextColour, wordWrap: false);
        InterfaceParts.TopStrip(active.GetComponent<RectTransform>()!, -60f, 24f, 26f);
        panel.activeText = active;

        var scrollObject = scene.CreateObject("InventoryScroll", card.Transform);
        scrollObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(420f, 312f));
        scrollObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.18f);
        var scroll = scrollObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 75f;

        var content = scene.CreateObject("Content", scrollObject.Transform);
        // Anchored and pivoted at the top, so the content grows downwards from the upper edge of
        // the list. Its size starts at zero and has to be set once the tiles are laid out.
        content.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), Vector2.Zero);
        scroll.Content = content.GetComponent<RectTransform>();
        // The depth counts: content, scroll object, card. A further object between them would
        // change the inventory's grandparent, and "NoBoosts" would no longer be among its
        // children.
        var inventory = content.AddComponent<BoostInventory>();
        inventory.boostPanelTemplate = StoredTile();

        // Among the children of the inventory's grandparent, where the inventory finds it.
        var none = InterfaceParts.Label(scene, "NoBoosts", card.Transform, NoBoostsText, 20f, TextAnchor.MiddleCenter, PaleTextColour);
        // Covers 200 to 300 below the card's top, which is close to the middle of the list area
        // (252), so the message stands where the tiles would be.
        none.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(380f, 100f));

        var close = InterfaceParts.PushButton(scene, "CloseButton", card.Transform, "Close", NeutralColour, 22f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(200f, 50f));
        close.OnClick.AddListener(panel.Close);

        // The button that opens it, beside "Menu", with the number stored on a badge.
        var open = InterfaceParts.PushButton(scene, "BoostsButton", counters, "Boosts", BoostButtonColour, 22f);
        // The radius below is half the height of 58 and gives the button round ends.
        open.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(150f, -8f), new Vector2(130f, 58f));
        open.GetComponent<Image>()!.CornerRadius = 29f;
        open.OnClick.AddListener(panel.Toggle);
        var badge = scene.CreateObject("StoredCount", open.Transform);
        // Centred on a point near the button's upper right corner. The button starts 8 below the
        // canvas top, the badge centre is 6 lower and its radius is 14, so the badge just touches
        // the top edge (8 + 6 - 14 = 0); any higher and it would be cut off.
        badge.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-8f, -6f), new Vector2(28f, 28f));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = GoldColour;
        badgeImage.CornerRadius = 14f;
        // The badge overlaps the button, so it must let the pointer through or presses on it would
        // not reach the button.
        badgeImage.RaycastTarget = false;
        var count = InterfaceParts.Label(scene, "Text", badge.Transform, "", 16f, TextAnchor.MiddleCenter, GoldInkColour, wordWrap: false);
        count.GetComponent<RectTransform>()!.Stretch();
        // Hidden until there is a number to show; the panel gets both the badge, to switch it, and
        // its label, to write the count.
        badge.SetActive(false);
        panel.storedBadge = badge;
        panel.storedText = count;
        return panel;
    }

    /// <summary>The tile of a stored boost: icon, multiplier, target, length and its activate button.</summary>
    private static Prefab StoredTile() => new("StoredBoost", "Untagged", tile =>
    {
        var scene = tile.Scene;
        // The 142 units of height are fully used: icon 3 to 55, multiplier 56 to 77, target 77 to
        // 92, time 92 to 109, button 109 to 137. A larger row needs a taller tile or smaller
        // neighbours.
        tile.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(92f, 142f));
        var back = tile.AddComponent<Image>();
        back.Color = SlotColour;
        back.CornerRadius = 10f;
        var control = tile.AddComponent<InacitveBoost>();

        Icon(scene, tile.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -3f), 52f);
        TileText(scene, tile.Transform, "MultiplierText", -56f, 21f, 19f, GoldColour);
        TileText(scene, tile.Transform, "TargetText", -77f, 15f, 12f, PaleTextColour);
        TileText(scene, tile.Transform, "TimeText", -92f, 17f, 16f, Color.White);
        var button = InterfaceParts.PushButton(scene, "ActivateButton", tile.Transform, "Activate", ActionColour, 15f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 5f), new Vector2(84f, 28f));
        button.GetComponent<Image>()!.CornerRadius = 8f;
        // Bound to the control of this very tile, so the press activates the boost that this tile
        // shows.
        button.OnClick.AddListener(control.ActivateBoost);
    });

    /// <summary>
    /// One centred line of a stored tile. The top is negative, measured down from the tile's upper
    /// edge, and 2 units stay free on both sides: 88 of 92 are left for text that does not wrap. It
    /// starts empty and is filled when the tile gets its boost.
    /// </summary>
    private static void TileText(Scene scene, Transform tile, string name, float top, float height, float size, Color colour)
    {
        var label = InterfaceParts.Label(scene, name, tile, "", size, TextAnchor.MiddleCenter, colour, wordWrap: false);
        InterfaceParts.TopStrip(label.GetComponent<RectTransform>()!, top, 2f, height);
    }

    // ----- the advert offer -----

    private static AdvertButton BuildOffer(Scene scene, Transform counters)
    {
        var offerObject = scene.CreateObject("AdvertButton", counters);
        offerObject.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -76f), new Vector2(250f, 162f));
        var animator = offerObject.AddComponent<Animator>();
        // The states go in before the OfferSlide component is added further down, so they are
        // there when it first uses the animator.
        OfferSlide.AddStates(animator, 300f);
        var group = offerObject.AddComponent<CanvasGroup>();
        // Invisible and deaf to the pointer at the start, while the object itself stays active. An
        // inactive object would stop the offer's own components too, including the timer that
        // brings up the next offer.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var advertButton = offerObject.AddComponent<AdvertButton>();

        var card = scene.CreateObject("Card", offerObject.Transform);
        card.AddComponent<RectTransform>().Stretch();
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = PanelColour;
        cardImage.CornerRadius = 16f;

        var title = InterfaceParts.Label(scene, "Title", card.Transform, "Boost on offer", 20f, TextAnchor.MiddleLeft, GoldColour, wordWrap: false);
        InterfaceParts.TopStrip(title.GetComponent<RectTransform>()!, -6f, 14f, 26f);

        var visual = scene.CreateObject("BoostVisual", card.Transform);
        // The strip is 226 wide (250 less 12 on both sides). The icon takes 0 to 64, the
        // multiplier 72 to 144 and the time 150 to 226, right up to the edge; the target line uses
        // 72 to 226 below them.
        InterfaceParts.TopStrip(visual.AddComponent<RectTransform>(), -34f, 12f, 66f);
        Icon(scene, visual.Transform, new Vector2(0f, 0.5f), new Vector2(32f, 0f), 64f);
        Pill(scene, visual.Transform, "Multiplier", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(72f, 15f), new Vector2(72f, 28f), 20f);
        var time = scene.CreateObject("Time", visual.Transform);
        time.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(150f, 15f), new Vector2(76f, 28f));
        InterfaceParts.Label(scene, "Text", time.Transform, "", 20f, TextAnchor.MiddleLeft, Color.White, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch();
        var target = InterfaceParts.Label(scene, "Target", visual.Transform, "", 16f, TextAnchor.MiddleLeft, PaleTextColour, wordWrap: false);
        target.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(72f, -16f), new Vector2(154f, 24f));

        var acceptButton = InterfaceParts.PushButton(scene, "AcceptAdvert", card.Transform, "Watch a break", ActionColour, 20f);
        acceptButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(226f, 42f));
        var accept = acceptButton.GameObject.AddComponent<AcceptAdvert>();
        // The link goes both ways: the accept button knows the offer it stands for, and the offer
        // gives access to its accept button, which Build uses to attach the reward panel.
        accept.adButtonScript = advertButton;
        advertButton.acceptAdButton = accept;

        var dismiss = InterfaceParts.PushButton(scene, "DismissButton", card.Transform, "X", NeutralColour, 16f);
        dismiss.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -7f), new Vector2(28f, 28f));
        dismiss.GetComponent<Image>()!.CornerRadius = 14f;

        var slide = offerObject.AddComponent<OfferSlide>();
        // Taking the offer or turning it down slides it away; turning it down lets the timer run again.
        acceptButton.OnClick.AddListener(slide.Withdraw);
        // Two listeners share the press: the first ends the offer, the second moves it off the
        // screen. Withdraw alone would leave the offer itself standing.
        dismiss.OnClick.AddListener(advertButton.StopOffering);
        dismiss.OnClick.AddListener(slide.Withdraw);
        return advertButton;
    }

    // ----- the reward panels -----

    private static PostAdPanel BuildPostAdPanel(Scene scene, Transform canvas)
    {
        var panel = InterfaceParts.CardPanel(scene, canvas, "PostAdPanel", new Vector2(540f, 390f), out var card);
        // CardPanel supplies the animator, and the TransitionPanel fetched below. This adds the
        // way from hidden to shown, so that setting the enter trigger opens the panel.
        panel.GetComponent<Animator>()!.AddTransition(TransitionPanel.HiddenState, PostAdPanel.EnterTrigger, TransitionPanel.ShownState);
        Heading(scene, card, "Title", PostAdTitle, 34f, -22f, 44f, InkColour);
        Heading(scene, card, "Subtitle", PostAdSubtitle, 20f, -70f, 28f, MutedColour);
        RewardVisual(scene, card, -108f, withPulse: false);
        var note = Note(scene, card);

        var postAd = panel.AddComponent<PostAdPanel>();
        // Handed over as a reference because the note starts inactive.
        postAd.limitNote = note;
        var transition = panel.GetComponent<TransitionPanel>()!;
        var activate = CardButton(scene, card, "ActivateNow", "Activate now", ActionColour, -128f);
        // The panel closes once the reward has been accepted. When activation is refused, as with
        // the limit of running boosts reached, it stays open and the player can still store the
        // boost.
        activate.OnClick.AddListener(() =>
        {
            postAd.ActivateBoost();
            if (postAd.rewardAccepted) transition.Close();
        });
        var store = CardButton(scene, card, "StoreButton", "Store for later", NeutralColour, 128f);
        // The same test as for activating: the panel stays until the boost is really stored, so a
        // won boost is not lost by closing too early.
        store.OnClick.AddListener(() =>
        {
            postAd.StoreBoost();
            if (postAd.rewardAccepted) transition.Close();
        });
        return postAd;
    }

    private static DailyReward BuildDailyReward(Scene scene, Transform canvas)
    {
        var panel = InterfaceParts.CardPanel(scene, canvas, "DailyRewardPanel", new Vector2(560f, 440f), out var card);
        Heading(scene, card, "Title", DailyTitle, 34f, -20f, 44f, InkColour);
        Heading(scene, card, "Subtitle", DailySubtitle, 20f, -66f, 28f, MutedColour);
        // Left empty here because the streak is known only at run time. It stands between the
        // subtitle and the visual, which is why the visual starts at 140 here and at 108 on the
        // other reward panel.
        Heading(scene, card, "DayStreak", "", 30f, -96f, 38f, new Color(0.72f, 0.5f, 0.04f));
        RewardVisual(scene, card, -140f, withPulse: true);
        var note = Note(scene, card);

        var daily = panel.AddComponent<DailyReward>();
        daily.panelAnimator = panel.GetComponent<Animator>();
        daily.limitNote = note;

        var buttons = scene.CreateObject("Buttons", card);
        buttons.AddComponent<RectTransform>().Stretch();
        // Both buttons share one group, so they can be faded or blocked together. Their parent
        // fills the card, so CardButton's offsets from the bottom mean the same here as directly
        // on a card.
        daily.buttonGroup = buttons.AddComponent<CanvasGroup>();
        var activate = CardButton(scene, buttons.Transform, "ActivateButton", "Activate now", ActionColour, -128f);
        activate.GameObject.AddComponent<ActivateBoost>();
        var save = CardButton(scene, buttons.Transform, "SaveButton", "Save for later", NeutralColour, 128f);
        daily.activateButton = activate;
        daily.saveButton = save;
        // Once the reward is claimed, both buttons are put out of use, so the same reward cannot
        // be taken a second time by the other one. A refused activation returns early and leaves
        // them usable, so saving is still possible.
        activate.OnClick.AddListener(() =>
        {
            daily.ActivateBoostNow();
            if (!daily.rewardClaimed) return;
            daily.DeactivateButton(activate);
            daily.DeactivateButton(save);
        });
        // Mirrors the listener above: the two must switch off the same pair of buttons, or one way
        // of claiming would leave the other open.
        save.OnClick.AddListener(() =>
        {
            daily.SaveBoost();
            if (!daily.rewardClaimed) return;
            daily.DeactivateButton(activate);
            daily.DeactivateButton(save);
        });
        return daily;
    }

    /// <summary>A won boost in large: its icon, the multiplier on a gold tag, what it is for and for how long.</summary>
    private static void RewardVisual(Scene scene, Transform card, float top, bool withPulse)
    {
        var visual = scene.CreateObject("BoostVisual", card);
        // Within the 420 units of width the icon takes 14 to 138, the multiplier 152 to 262 and
        // the time 274 to 404, with the target line from 152 to 404 beneath. The caller's top is
        // negative, measured down from the card's upper edge.
        visual.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(420f, 140f));
        if (withPulse)
        {
            var animator = visual.AddComponent<Animator>();
            animator.AddState(new AnimatorState("Still", 0f));
            // The scale follows half a sine wave: 1 at t = 0, 1.16 at t = 0.5 and 1 again at t =
            // 1. It ends at the size it began with, so the change to "Still" makes no visible
            // jump.
            animator.AddState(new AnimatorState("Pulsing", 0.45f)
            {
                Scale = t => new Vector3(1f + 0.16f * MathF.Sin(MathF.PI * t)),
                Next = "Still",
            });
            // No source state is given, unlike the transition of the post-advert panel, so the
            // trigger is not tied to one state.
            animator.AddTransition(null, DailyReward.PulseTrigger, "Pulsing");
        }
        var back = scene.CreateObject("Backing", visual.Transform);
        back.AddComponent<RectTransform>().Stretch();
        var backImage = back.AddComponent<Image>();
        backImage.Color = new Color(0.12f, 0.12f, 0.14f, 0.07f);
        backImage.CornerRadius = 16f;
        backImage.RaycastTarget = false;

        Icon(scene, visual.Transform, new Vector2(0f, 0.5f), new Vector2(76f, 0f), 124f);
        Pill(scene, visual.Transform, "Multiplier", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(152f, 28f), new Vector2(110f, 44f), 32f);
        var time = scene.CreateObject("Time", visual.Transform);
        time.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(274f, 28f), new Vector2(130f, 44f));
        InterfaceParts.Label(scene, "Text", time.Transform, "", 30f, TextAnchor.MiddleLeft, InkColour, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch();
        var target = InterfaceParts.Label(scene, "Target", visual.Transform, "", 22f, TextAnchor.MiddleLeft, MutedColour, wordWrap: false);
        target.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(152f, -28f), new Vector2(252f, 32f));
    }

    /// <summary>The note that tells why a reward cannot be activated now; the panel shows it at the limit.</summary>
    private static GameObject Note(Scene scene, Transform card)
    {
        var note = InterfaceParts.Label(scene, "LimitNote", card, LimitNote, 18f, TextAnchor.MiddleCenter, WarningInkColour, wordWrap: false);
        // The buttons reach 82 above the card's bottom (26 + 56), so a note starting at 90 sits 8
        // above them on both reward cards.
        note.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(500f, 26f));
        note.GameObject.SetActive(false);
        return note.GameObject;
    }

    /// <summary>
    /// One of a pair of buttons at the foot of a card; x moves its centre from the card's middle.
    /// At -128 and 128 with a width of 230 the two leave a gap of 26 and reach 243 to either side,
    /// inside the narrower card's 270.
    /// </summary>
    private static Button CardButton(Scene scene, Transform parent, string name, string text, Color colour, float x)
    {
        var button = InterfaceParts.PushButton(scene, name, parent, text, colour, 22f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 26f), new Vector2(230f, 56f));
        return button;
    }

    // ----- the break -----

    private static AdvertBreakPanel BuildBreak(Scene scene)
    {
        var canvasObject = NewCanvas(scene, "AdvertCanvas", 50);
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.Enabled = false;
        var panel = canvasObject.AddComponent<AdvertBreakPanel>();
        panel.breakCanvas = canvas;

        // Over the whole screen: nothing beneath takes a press while the break runs.
        var backdrop = scene.CreateObject("BreakBackdrop", canvasObject.Transform);
        backdrop.AddComponent<RectTransform>().Stretch();
        // Unlike the inventory's backdrop it has no click trigger, so a press beside the card does
        // not end the break.
        backdrop.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.86f);

        var card = scene.CreateObject("BreakCard", canvasObject.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, 400f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = InterfaceParts.CardColour;
        cardImage.CornerRadius = 18f;

        // The title is kept because the panel may rewrite it; the subtitle below is fixed text, so
        // its label is not stored.
        panel.titleText = Heading(scene, card.Transform, "Title", AdvertBreakPanel.Title, 34f, -22f, 44f, InkColour);
        Heading(scene, card.Transform, "Subtitle", "Your boost is yours when the bar is full.", 20f, -68f, 28f, MutedColour);

        var tipBox = scene.CreateObject("TipBox", card.Transform);
        InterfaceParts.TopStrip(tipBox.AddComponent<RectTransform>(), -112f, 36f, 150f);
        var tipImage = tipBox.AddComponent<Image>();
        tipImage.Color = new Color(0.26f, 0.55f, 0.32f, 0.12f);
        tipImage.CornerRadius = 12f;
        tipImage.RaycastTarget = false;
        var tipHeading = InterfaceParts.Label(scene, "TipHeading", tipBox.Transform, "Did you know?", 20f, TextAnchor.MiddleLeft, ActionColour, wordWrap: false);
        InterfaceParts.TopStrip(tipHeading.GetComponent<RectTransform>()!, -10f, 18f, 26f);
        var tip = InterfaceParts.Label(scene, "Tip", tipBox.Transform, "", 21f, TextAnchor.UpperLeft, InkColour);
        // The top margin of 42 clears the heading, which ends at 36. That leaves 98 of the box's
        // 150 units for the tip, which may run over several lines.
        tip.GetComponent<RectTransform>()!.Stretch(left: 18f, bottom: 10f, right: 18f, top: 42f);
        panel.tipText = tip;

        var track = scene.CreateObject("ProgressTrack", card.Transform);
        // Moved 44 to the left to make room for the remaining time: the bar covers -304 to 216
        // from the card's middle and the time 222 to 302, so together they look centred.
        track.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-44f, 104f), new Vector2(520f, 22f));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = TrackColour;
        trackImage.CornerRadius = 11f;
        trackImage.RaycastTarget = false;
        var fill = scene.CreateObject("ProgressFill", track.Transform);
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = GoldColour;
        fillImage.CornerRadius = 11f;
        // Progress is shown by the fill amount and not by resizing: the rectangle keeps the full
        // 520 of the track, and a fill of 0.5 shows 260 of it. It starts at 0, an empty bar.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = 0;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        panel.progressFill = fillImage;
        var remaining = InterfaceParts.Label(scene, "Remaining", card.Transform, "", 22f, TextAnchor.MiddleRight, InkColour, wordWrap: false);
        remaining.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(262f, 104f), new Vector2(80f, 28f));
        panel.remainingText = remaining;

        var skip = InterfaceParts.PushButton(scene, "SkipButton", card.Transform, "Skip (no boost)", NeutralColour, 20f);
        skip.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(240f, 52f));
        skip.OnClick.AddListener(panel.Skip);
        return panel;
    }

    // ----- shared pieces -----

    private static GameObject NewCanvas(Scene scene, string name, int sortOrder)
    {
        // A root object with no parent, so each such canvas can be sorted and switched off by
        // itself. Matching the height alone means that a screen 1080 high scales everything by
        // 1.5, whatever its width; a narrow screen does not shrink the cards to fit.
        var canvasObject = scene.CreateObject(name);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = sortOrder;
        return canvasObject;
    }

    /// <summary>An image named "BuildingIcon" for a target's icon, centred <paramref name="offset"/> from its anchor.</summary>
    private static void Icon(Scene scene, Transform parent, Vector2 anchor, Vector2 offset, float side)
    {
        var icon = scene.CreateObject("BuildingIcon", parent);
        // At a top anchor the icon hangs from its upper edge, otherwise it is centred on the
        // offset. With a side of 52 and an offset of -3 from the top it covers 3 to 55; with a
        // side of 124 and an offset of 76 from the left it covers 14 to 138. The exact comparison
        // works because callers pass the literal 1.
        var pivot = anchor.Y == 1f ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0.5f);
        icon.AddComponent<RectTransform>().Place(anchor, pivot, offset, new Vector2(side, side));
        icon.AddComponent<Image>().RaycastTarget = false;
    }

    /// <summary>A gold tag with a dark text child "Text".</summary>
    private static GameObject Pill(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize)
    {
        var pill = scene.CreateObject(name, parent);
        pill.AddComponent<RectTransform>().Place(anchor, pivot, position, size);
        var image = pill.AddComponent<Image>();
        image.Color = GoldColour;
        // Half the height gives fully round ends at any size: 11 for a tag 22 high, 22 for one 44
        // high.
        image.CornerRadius = size.Y / 2f;
        image.RaycastTarget = false;
        InterfaceParts.Label(scene, "Text", pill.Transform, "", fontSize, TextAnchor.MiddleCenter, GoldInkColour, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch();
        return pill;
    }

    /// <summary>
    /// A centred line across a card with 30 units free on both sides. It does not wrap, so on the
    /// 540 card a text has 480 units. The label is returned for callers that change the text later;
    /// the others ignore it.
    /// </summary>
    private static TextLabel Heading(Scene scene, Transform card, string name, string text, float size, float top, float height, Color colour)
    {
        var label = InterfaceParts.Label(scene, name, card, text, size, TextAnchor.MiddleCenter, colour, wordWrap: false);
        InterfaceParts.TopStrip(label.GetComponent<RectTransform>()!, top, 30f, height);
        return label;
    }

}
