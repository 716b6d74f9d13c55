using Tavrolo.Game.BoardView.Art;
using Tavrolo.Game.Match;
using Tavrolo.Platform;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.BoardView;

/// <summary>The lines the board tells its players when something happens, in the players' own names.</summary>
public static class BoardNewsText
{
    public const string CantMove = "Can't move";

    /// <summary>The name of the user's own panel in a game against the computer.</summary>
    public const string You = "You";

    public static string Capture(string mover, string victim) =>
        $"{mover} sent {(victim == You ? "your" : Possessive(victim))} token home";

    public static string Rest(string mover) => $"{Possessive(mover)} token is safe on a rest point";

    private static string Possessive(string name) => name == You ? "Your" : $"{name}'s";

    public static string Finish(string mover) => $"{mover} brought a token to the finish";

    public static string AllFinished(string mover) => $"{mover} brought all four tokens to the finish";

    public static string NothingToMove(string player) => $"{player}: {CantMove}";

    /// <summary>"<paramref name="name"/>'s turn", or "Your turn" for the panel of the user called "You".</summary>
    public static string Turn(string name) => $"{Possessive(name)} turn";

    /// <summary>What a move that ended its walk is worth telling, or null for a plain move. A token coming out of
    /// spawn onto its own start square is no news, nor is a rest inside the home column.</summary>
    public static string? OfMove(IReadOnlyList<R.RuleEvent> events, Func<int, string> nameOfBox, int mover)
    {
        var fromSpawn = false;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case R.RuleEventKind.Walked:
                    fromSpawn = e.PathLength > 0 && e.PathAt(0).Kind == R.SquareKind.Spawn;
                    break;
                case R.RuleEventKind.Captured:
                    return Capture(nameOfBox(mover), nameOfBox(e.Box));
                case R.RuleEventKind.Finished:
                    foreach (var p in events)
                        if (p.Kind == R.RuleEventKind.Placed) return AllFinished(nameOfBox(mover));
                    return Finish(nameOfBox(mover));
                case R.RuleEventKind.StoppedOnRestPoint:
                    if (fromSpawn) return null;
                    return Rest(nameOfBox(mover));
            }
        }
        return null;
    }
}

/// <summary>The players' names and colours as this board shows them.</summary>
public static class BoardPlayers
{
    /// <summary>The name on box <paramref name="box"/>'s panel ("Player n" without one).</summary>
    public static string NameOfBox(MultiplayerManager? desk, int box)
    {
        var shown = desk?.PanelOfBox(box)?.ShownName ?? "";
        return shown.Length > 0 ? shown : $"Player {box}";
    }

    /// <summary>The colour box <paramref name="box"/>'s tokens have on this board.</summary>
    public static Color ColourOfBox(MultiplayerManager? desk, int box)
    {
        var colour = desk?.themeAndColorController?.colorChanger?.ColourOfBox(box)
                     ?? ColorCycle.ColourOfBox(SelectedColor.Green, 1, box);
        return ThemeStyle.Default.Of(colour);
    }
}

/// <summary>
/// One short notice on the board at a time, in one place (the middle of the board). Notices queue behind the one
/// shown; one that waits shortens the one shown to <see cref="ShortestWhenOthersWait"/>, the same notice again
/// shows afresh, and at most <see cref="MaxWaiting"/> wait (the oldest gives way). While a dialog of the board is
/// open the notice is hidden and its time stands still.
/// </summary>
public sealed class BoardToast : Component
{
    public const float Seconds = 2.4f;
    public const float ShortestWhenOthersWait = 1.2f;
    public const float FadeSeconds = 0.25f;
    public const int MaxWaiting = 3;
    public const float PlateAlpha = 0.8f;

    /// <summary>The plate that is shown and hidden, its text and the stripe in the player's colour.</summary>
    public SceneObject? Plate;
    public Text? Label;
    public Image? Stripe;

    /// <summary>Dialogs of the board: while one is open no notice shows.</summary>
    public List<SceneObject> Covers = new();

    private readonly Queue<(string Text, Color Colour)> waiting = new();
    private (string Text, Color Colour)? showing;
    private float shownFor;

    /// <summary>The notice being shown (hidden under a dialog or not), or null.</summary>
    public string? Showing => showing?.Text;

    /// <summary>Notices waiting their turn, first first.</summary>
    public IEnumerable<string> Waiting => waiting.Select(w => w.Text);

    /// <summary>Whether the notice can be seen now.</summary>
    public bool Visible => Plate is { ActiveSelf: true };

    public void Show(string text, Color colour)
    {
        if (showing is { } now && now.Text == text)
        {
            shownFor = 0;
            return;
        }
        foreach (var w in waiting)
            if (w.Text == text) return;
        waiting.Enqueue((text, colour));
        while (waiting.Count > MaxWaiting) waiting.Dequeue();
        if (showing is null) Next();
    }

    /// <summary>Drops every notice (a new game, a board that ends).</summary>
    public void Clear()
    {
        waiting.Clear();
        showing = null;
        Plate?.SetActive(false);
    }

    private void Next()
    {
        shownFor = 0;
        if (!waiting.TryDequeue(out var next))
        {
            showing = null;
            Plate?.SetActive(false);
            return;
        }
        showing = next;
        if (Label is not null) Label.Content = next.Text;
        if (Stripe is not null) Stripe.Color = next.Colour;
    }

    private bool Covered
    {
        get
        {
            foreach (var c in Covers)
                if (c.ActiveInHierarchy) return true;
            return false;
        }
    }

    protected override void Update()
    {
        var covered = Covered;
        var shown = showing is not null && !covered;
        if (Plate is not null && Plate.ActiveSelf != shown) Plate.SetActive(shown);
        if (!shown) return;
        shownFor += Clock.DeltaTime;
        var until = waiting.Count > 0 ? ShortestWhenOthersWait : Seconds;
        if (shownFor >= until)
        {
            Next();
            shown = showing is not null;
            if (Plate is not null && Plate.ActiveSelf != shown) Plate.SetActive(shown);
            return;
        }
        var alpha = Math.Clamp((until - shownFor) / FadeSeconds, 0f, 1f);
        if (Plate?.GetComponent<Image>() is { } plate) plate.Color = plate.Color.WithAlpha(PlateAlpha * alpha);
        if (Label is not null) Label.Color = Label.Color.WithAlpha(alpha);
        if (Stripe is not null) Stripe.Color = Stripe.Color.WithAlpha(alpha);
    }
}

/// <summary>Tells the board's players what a move did and when a player cannot move, through the board's notice.</summary>
public sealed class BoardNews : Component
{
    public BoardToast? Toast;
    private LevelManager? board;

    /// <summary>Listens to <paramref name="levelManager"/> from now on.</summary>
    public void Attach(LevelManager levelManager)
    {
        Detach();
        board = levelManager;
        levelManager.MoveLanded += OnMoveLanded;
        levelManager.NothingToMove += OnNothingToMove;
        levelManager.SeatNotice += OnSeatNotice;
    }

    private void Detach()
    {
        if (board is null) return;
        board.MoveLanded -= OnMoveLanded;
        board.NothingToMove -= OnNothingToMove;
        board.SeatNotice -= OnSeatNotice;
        board = null;
    }

    protected override void OnDestroy() => Detach();

    private MultiplayerManager? Desk => board?.multiplayerManager;

    private void OnMoveLanded(int box, IReadOnlyList<R.RuleEvent> events)
    {
        if (BoardNewsText.OfMove(events, b => BoardPlayers.NameOfBox(Desk, b), box) is { } text)
            Toast?.Show(text, BoardPlayers.ColourOfBox(Desk, box));
    }

    private void OnSeatNotice(int box, string text) => Toast?.Show(text, BoardPlayers.ColourOfBox(Desk, box));

    private void OnNothingToMove(int box) =>
        Toast?.Show(BoardNewsText.NothingToMove(BoardPlayers.NameOfBox(Desk, box)), BoardPlayers.ColourOfBox(Desk, box));
}
