using Tavrolo.Game.Net;

namespace Tavrolo.Game.Tests.Net;

/// <summary>Whose win the game server reports until it referees: what the boards agree on, each board counted once.</summary>
public sealed class BoardVerdictTests
{
    [Theory]
    // players at the begin, the boards' words as "board:winner", the winner reported (0: none)
    [InlineData(2, "1:1 2:1", 1)]
    [InlineData(2, "1:1", 1)]          // the other left: one board of two suffices
    [InlineData(2, "1:1 2:2", 0)]      // they disagree: no prize
    [InlineData(3, "3:3", 0)]          // one board alone in a game of three
    [InlineData(4, "1:2 2:2 4:2", 2)]
    [InlineData(4, "1:2 2:2 4:4", 0)]
    [InlineData(4, "2:2 2:1 3:2", 2)]  // a board's second word does not count
    [InlineData(4, "", 0)]
    public void The_winner_is_the_one_all_boards_name_and_one_board_alone_names_none_past_two_players(int players, string words, int expected)
    {
        var verdicts = new BoardVerdicts();
        foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = word.Split(':');
            verdicts.Say(int.Parse(parts[0]), int.Parse(parts[1]));
        }

        Assert.Equal(expected, verdicts.Agreed(players) ?? 0);
    }
}
