/*
 * Creates the set-up handler for games on one device and builds the page where the number of
 * players and their names are entered. The handler is made and linked to the menu first, because
 * the page's controls call it and its fields receive the boxes, inputs and pictures. The page
 * opens in its look for two players; a count button then tells the handler which number was
 * picked. For a wide window the same objects are found again by name and moved, so the names used
 * when building and when arranging must agree.
 */
using System.Numerics;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The local game's set-up: the number of players and their names. It also makes the set-up handler
/// that the computer game's screens share.</summary>
public static class LocalSetupScreen
{
    public const string SetupObjectName = "localOrComptuterHandler";

    public static localOrComptuterHandler Compose(MenuSceneParts parts)
    {
        // The handler's object stays outside the menu's root, which is hidden while a game runs: the board reads
        // the typed names from it for the whole game.
        var setup = new SceneObject(SetupObjectName).AddComponent<localOrComptuterHandler>();
        setup.menuScreenHandler = parts.Handler;
        setup.rewardedVideoAdScene = parts.Adverts;
        // The link goes both ways: the set-up knows the menu handler and the menu handler knows
        // the set-up.
        parts.Handler.localOrComptuterHandler = setup;

        BuildLocalPanel(parts.Root, setup);
        // The menu's own button opens this page, so it must already be among the controls under
        // this name when Compose runs.
        parts.Controls["LocalGameBt"].AddListener(setup.EnableLocalCanvasPanel);
        return setup;
    }

    private static void BuildLocalPanel(SceneObject root, localOrComptuterHandler setup)
    {
        var panel = MenuScreens.FullScreen(root, "LocalCanvasPanel", MenuArt.Background);
        MenuScreens.TitleBar(panel, "Local Game", "LocalBackBt", setup.DisableLocalCanvasPanel);
        setup.LocalCanvasPanel = panel;
        var card = Ui.Panel(panel, "Card", new Vector2(0, -60), new Vector2(660, 1100), MenuArt.Card(660, 1100));

        Ui.Label(card, "PlayersLabel", "Players", new Vector2(0, 415), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        (setup.Player2pBtImg, setup.Colored2P, setup.Polarized2p) = CountButton(card, "Player2pBt", 2, -200, setup);
        (setup.Player3pBtImg, setup.Colored3P, setup.Polarized3p) = CountButton(card, "Player3pBt", 3, 0, setup);
        (setup.Player4pBtImg, setup.Colored4P, setup.Polarized4p) = CountButton(card, "Player4pBt", 4, 200, setup);

        Ui.Label(card, "NamesLabel", "Names", new Vector2(0, 215), new Vector2(600, 50), 34, MenuArt.Ink).Bold = true;
        // Both possible tokens of the second seat are kept on the handler, since that seat's
        // colour depends on the number of players. The row itself starts with blue, the colour for
        // two.
        setup.Yellowtoken = SetupArt.Token(SetupArt.Yellow);
        setup.BlueToken = SetupArt.Token(SetupArt.Blue);
        // Seats follow the board: green first; a second player sits opposite (blue) in a game of two, next to the
        // first (yellow) in games of three and four; then blue and red.
        (setup.player1stBox, setup.Player1NameInputField, _) = NameRow(card, "player1stBox", 1, 125, SetupArt.Token(SetupArt.Green));
        (setup.player2ndBox, setup.Player2NameInputField, setup.PlayerTwoTokenImg) = NameRow(card, "player2ndBox", 2, 15, setup.BlueToken);
        (setup.player3rdBox, setup.Player3NameInputField, _) = NameRow(card, "player3rdBox", 3, -95, SetupArt.Token(SetupArt.Blue));
        (setup.player4thBox, setup.Player4NameInputField, _) = NameRow(card, "player4thBox", 4, -205, SetupArt.Token(SetupArt.Red));
        // Rows three and four start hidden to match the count buttons, where 2 starts as the
        // chosen one. A change to the opening number has to be made in both places.
        setup.player3rdBox.SetActive(false);
        setup.player4thBox.SetActive(false);

        VariantChooser.Add(card, "Local", new Vector2(0, -300), setup);
        var play = Ui.Button(card, "LocalPlayBt", "Play", new Vector2(0, -465), new Vector2(320, 110), MenuArt.Look(MenuButtonStyle.Green), fontSize: 46);
        play.AddListener(setup.LocalGameStart);
        // Enter presses the same button, so both ways of starting go through LocalGameStart.
        panel.EnterPresses(play);
        UsesTheWidth(panel, card);
        panel.SetActive(false);
    }

    /// <summary>In a wide window: the number of players and Play on the left of a wide card, the names on the right.</summary>
    private static void UsesTheWidth(SceneObject panel, SceneObject card)
    {
        // These names must be the ones given to CountButton and NameRow, or the layout gets a
        // null. Rows three and four are hidden by now but are collected too, so they are in place
        // when a larger game shows them.
        var counts = new[] { "Player2pBt", "Player3pBt", "Player4pBt" }.Select(n => card.Find(n)!).ToArray();
        var rows = new[] { "player1stBox", "player2ndBox", "player3rdBox", "player4thBox" }.Select(n => card.Find(n)!).ToArray();
        WideScreen.For(panel, (wide, canvas) =>
        {
            var size = new Vector2(1320, 600);
            var bar = WideScreen.BarHeight(canvas.Y);
            // The largest scale at which the card fits beside the margins and under the bar, at
            // most 1. On a canvas of 1280 by 720 with a bar of 80, the width gives 1220 / 1320 =
            // 0.92 and the height 590 / 600 = 0.98, so k is 0.92. The children are placed in the
            // card's own measure and need no k.
            var k = MathF.Min(1f, MathF.Min((canvas.X - 60) / size.X, (canvas.Y - bar - 50) / size.Y));
            wide.Reshape(card, size, MenuArt.Card);
            wide.Put(card, new Vector2(0, -bar / 2), k);
            wide.Put(card.Find("PlayersLabel")!, new Vector2(-330, 210));
            // Gives -530, -330 and -130, so the three buttons stay centred under their label at
            // -330.
            for (var i = 0; i < counts.Length; i++) wide.Put(counts[i], new Vector2(-530 + 200 * i, 105));
            wide.Put(card.Find("LocalPlayBt")!, new Vector2(-330, -185));
            // This row and the line below it are made by VariantChooser.Add, and their names begin
            // with the "Local" passed to it. Another prefix there would break both lookups.
            wide.Put(card.Find("LocalVariantRow")!, new Vector2(-330, -5));
            wide.Put(card.Find("LocalVariantLine")!, new Vector2(-330, -63));
            wide.Put(card.Find("NamesLabel")!, new Vector2(330, 240));
            // The rows move closer than in the tall card, 105 apart instead of 110: at 150, 45,
            // -60 and -165. Being 96 high, they keep 9 between them.
            for (var i = 0; i < rows.Length; i++) wide.Put(rows[i], new Vector2(330, 150 - 105 * i));
        }, card);
    }

    /// <summary>
    /// Returns the image together with both of its pictures, so the handler can switch a button
    /// between chosen and greyed without drawing a badge again.
    /// </summary>
    private static (Image Picture, Picture Coloured, Picture Greyed) CountButton(SceneObject card, string name, int count, float x,
        localOrComptuterHandler setup)
    {
        var coloured = SetupArt.CountBadge(count, chosen: true);
        var greyed = SetupArt.CountBadge(count, chosen: false);
        var obj = new SceneObject(name, card) { Size = new Vector2(170, 110), LocalPosition = new Vector3(x, 320, 0) };
        var image = obj.AddComponent<Image>();
        image.Picture = count == 2 ? coloured : greyed;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        // The count is this call's own parameter, so each button reports its own number.
        button.AddListener(() => setup.PlayersCountSelectionBtClicked(count));
        return (image, coloured, greyed);
    }

    /// <summary>
    /// Builds one seat's row and returns the row to show or hide, the field to read the name from
    /// and the token image, which the caller keeps for the second seat alone.
    /// </summary>
    private static (SceneObject Row, InputField Field, Image Token) NameRow(SceneObject card, string name, int seat, float y, Picture token)
    {
        var row = new SceneObject(name, card) { Size = new Vector2(600, 96), LocalPosition = new Vector3(0, y, 0) };
        var tokenObj = new SceneObject("Token", row) { Size = new Vector2(80, 80), LocalPosition = new Vector3(-240, 0, 0) };
        var tokenImage = tokenObj.AddComponent<Image>();
        tokenImage.Picture = token;
        tokenImage.PreserveAspect = true;
        tokenImage.RaycastTarget = false;
        // The field spans -170 to 270 in the row and the token ends at -200, which leaves 30
        // between them.
        var fieldObj = Ui.Panel(row, $"Player{seat}NameInputField", new Vector2(50, 0), new Vector2(440, 80), MenuArt.InputBox);
        var field = fieldObj.AddComponent<InputField>();
        field.CharacterLimit = 16;
        field.ContentType = InputContent.Name;
        field.TextDisplay = Ui.Label(fieldObj, "Text", "", Vector2.Zero, new Vector2(400, 60), 32, MenuArt.Ink, TextAnchor.MiddleLeft);
        // The seat number appears as a hint such as "Player 3" and is not typed text, so an
        // untouched field remains empty.
        field.Placeholder = Ui.Label(fieldObj, "Placeholder", $"Player {seat}", Vector2.Zero, new Vector2(400, 60), 32, Color.Hex("#8a8fa0"), TextAnchor.MiddleLeft);
        return (row, field, tokenImage);
    }
}
