/*
 * Builds the payout panel, hidden, and wires it to a new EnterUpiId component, which Compose
 * returns. The component is made first because the buttons bind to its methods, and it sits on its
 * own group beside the panel, so hiding the panel does not switch it off. Compose hands it the
 * texts, the input field, the saved banner and the panel itself. Send and the Enter key lead to
 * SubmitUpiId, Close and Escape to DisableUpiIdPAnel.
 */
using System.Numerics;
using Tavrolo.Contracts;
using Tavrolo.Game.Menu;
using Tavrolo.Game.Scenes;
using Tavrolo.Platform;

namespace Tavrolo.Game.Screens.Menu;

/// <summary>The payout panel over the statistics: the rupee balance, the UPI id on record, a field for a new one.</summary>
public static class PayoutScreen
{
    public static EnterUpiId Compose(MenuSceneParts parts)
    {
        var payout = Ui.Group(parts.Root, "EnterUpiId").AddComponent<EnterUpiId>();

        var panel = MenuScreens.FullScreen(parts.Root, "UpiIdPanel", MenuArt.Dim);
        var card = Ui.Panel(panel, "Card", new Vector2(0, 20), new Vector2(640, 760), MenuArt.Card(640, 760));
        Ui.Label(card, "Title", "Rupee payout", new Vector2(0, 320), new Vector2(580, 70), 44, MenuArt.Ink, bold: true);
        payout.RupeeInText = MenuScreens.BalancePill(card, "RupeePill", "RupeeInText", SetupArt.Rupee, new Vector2(0, 235));
        Ui.Label(card, "Explain", "Rupees you win are paid to your UPI id.", new Vector2(0, 160), new Vector2(580, 50), 28, MenuArt.Ink);

        Ui.Label(card, "OnRecordCaption", "UPI id on record", new Vector2(0, 95), new Vector2(560, 44), 28, MenuArt.Muted, TextAnchor.MiddleLeft);
        payout.CurrentUpiIDText = Ui.Label(card, "CurrentUpiIDText", "none yet", new Vector2(0, 50), new Vector2(560, 54), 34, MenuArt.Ink,
            TextAnchor.MiddleLeft, bold: true);
        // A long id stays on one line; wrapped, it would outgrow the 54 units of height and run
        // towards the captions above and below.
        payout.CurrentUpiIDText.Wrap = false;

        Ui.Label(card, "NewCaption", "New UPI id", new Vector2(0, -20), new Vector2(560, 44), 28, MenuArt.Muted, TextAnchor.MiddleLeft);
        payout.UpiInPutField = Ui.Field(card, "UpiInPutField", "name@bank", new Vector2(0, -80), new Vector2(560, 80),
            MenuArt.Field with { Box = (w, h) => MenuArt.Card(w, h), Inset = new Vector2(40, 20), SingleLine = true }, InputContent.Standard,
            UpiIdForm.MaxLength);
        payout.FormMessage = Ui.Label(card, "FormMessage", "", new Vector2(0, -160), new Vector2(580, 70), 26, StandingArt.Refusal);

        var send = Ui.Button(card, "SubmitUpiIdBt", "Send", new Vector2(-140, -270), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Green),
            payout.SubmitUpiId);
        Ui.Button(card, "CloseUpiIdBt", "Close", new Vector2(140, -270), new Vector2(240, 96), MenuArt.Look(MenuButtonStyle.Small),
            payout.DisableUpiIdPAnel);

        // The banner takes the same spot and size as FormMessage, here and in the wide layout, so
        // the two would overlap if both were showing.
        var done = Ui.Panel(card, "updatedSuccessfuly", new Vector2(0, -160), new Vector2(580, 70), color: Color.Hex("#2a9d55"),
            catchesTouches: false);
        Ui.Label(done, "Text", "Your UPI id was saved", Vector2.Zero, new Vector2(560, 60), 30, Color.White, bold: true);
        done.SetActive(false);
        payout.updatedSuccessfuly = done;

        // In a wide window: the balance and the id on record on the left of a wide card, the new id and the
        // buttons on the right, at their upright size.
        WideScreen.For(panel, (wide, canvas) =>
        {
            var size = new Vector2(1160, 480);
            wide.Reshape(card, size, MenuArt.Card);
            // The card shrinks to leave 20 units on each side but never grows: a canvas of 620 by
            // 520 gives min(1, 580/1160, 480/480) = 0.5.
            wide.Put(card, Vector2.Zero, MathF.Min(1f, MathF.Min((canvas.X - 40) / size.X, (canvas.Y - 40) / size.Y)));
            (string Name, float X, float Y)[] places =
            [
                ("Title", -290, 175), ("RupeePill", -290, 90), ("Explain", -290, 10), ("OnRecordCaption", -270, -70),
                ("CurrentUpiIDText", -270, -115), ("NewCaption", 290, 175), ("UpiInPutField", 290, 115), ("FormMessage", 290, 35),
                ("updatedSuccessfuly", 290, 35), ("SubmitUpiIdBt", 150, -120), ("CloseUpiIdBt", 430, -120),
            ];
            // Find goes by the names given above, so renaming a part means renaming it in this
            // table too. The offsets count from the card's centre; 290 either way is the middle of
            // each half of its 1160 width.
            foreach (var (name, x, y) in places) wide.Put(card.Find(name)!, new Vector2(x, y));
        }, card);
        panel.EnterPresses(send);
        panel.AddComponent<EscapeCloses>().Close = payout.DisableUpiIdPAnel;
        panel.SetActive(false);
        payout.UpiIdPanel = panel;
        return payout;
    }
}
