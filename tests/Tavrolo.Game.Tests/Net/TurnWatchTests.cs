/*
 * Runs TurnWatch alone, with no network or engine, against scripted claims, rolls, moves and
 * answers. Run turns the script into timed events, feeds them to a fresh watch on a clock it
 * counts itself, and collects the verdicts as text. Each entry of Cases pairs a script with the
 * exact verdicts expected, and the theory compares the two lists.
 */
using Tavrolo.Game.Net;
using static Tavrolo.Game.Net.TurnWatch;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The server's watch over a begun match, as a rule: a wait of 30 s, answers for 5 s.</summary>
public sealed class TurnWatchTests
{
    /// <summary>
    /// The expected times in Cases follow from these two numbers, so changing either one means
    /// working the cases out again.
    /// </summary>
    private const double Wait = 30, Answer = 5;

    /// <summary>Plays a script of lines such as "0 claim 1 2" (at 0 s seat 1 claims turn 2), "3 roll 2", "5 move 2",
    /// "40 answer 1 2"; the watch is stepped every second, and every verdict is written as "at ask 2" / "at remove 2".</summary>
    private static List<string> Run(int[] members, double until, params string[] script)
    {
        var watch = new TurnWatch(0);
        // The first two words are the time and the kind, the rest seat and turn numbers. OrderBy
        // is stable, so events of the same second keep their order in the script.
        var events = script.Select(l => l.Split(' ')).Select(p => (At: double.Parse(p[0]), Kind: p[1], P: p.Skip(2).Select(int.Parse).ToArray()))
            .OrderBy(e => e.At).ToList();
        var verdicts = new List<string>();
        var present = members.ToList();
        var next = 0;
        // The end is included, and time moves in whole seconds, so verdict times are whole as
        // well.
        for (double now = 0; now <= until; now += 1)
        {
            // Events due now are applied before the watch is stepped, so an answer written for
            // second 35 would be in before the verdict of second 35. The index next is kept
            // between passes, so each event is applied once.
            for (; next < events.Count && events[next].At <= now; next++)
            {
                var (_, kind, p) = events[next];
                switch (kind)
                {
                    case "claim": watch.Claimed(p[0], p[1], now); break;
                    // A roll and a move both reach Acted and differ only in the flag.
                    case "roll": watch.Acted(p[0], roll: true, now); break;
                    case "move": watch.Acted(p[0], roll: false, now); break;
                    case "answer": watch.Answered(p[0], p[1]); break;
                }
            }
            // The same list is passed every second, so taking a seat out of it below is how the
            // watch learns that the member has gone.
            var (verdict, seat) = watch.Step(present, now, Wait, Answer);
            if (verdict != Verdict.None) verdicts.Add($"{now} {verdict.ToString().ToLowerInvariant()} {seat}");
            // The server drops a removed member's connection: he is no member from then on.
            if (verdict == Verdict.Remove) present.Remove(seat);
        }
        return verdicts;
    }

    /// <summary>
    /// Each entry holds the reason, the members, the script and the expected verdicts. In the
    /// first, seat 1 claims turn 2 at 0 s, so seat 2 is asked at 0 + 30 = 30; the answer at 31
    /// falls within the 5 s, so the removal comes at 35. Without a valid answer the wait runs anew
    /// from there, which gives the second question at 35 + 30 = 65. In the case of repeated rolls
    /// only the one at 10 s counts: asked at 40, removed at 45.
    /// </summary>
    public static TheoryData<string, int[], string[], string[]> Cases => new()
    {
        {
            "two players, the one whose turn it is sends nothing: asked at 30 s, removed on the other's answer",
            [1, 2], ["0 claim 1 2", "31 answer 1 2"], ["30 ask 2", "35 remove 2"]
        },
        {
            "two players, the one whose turn it is rolls at 20 s and moves at 45 s: never asked",
            [1, 2], ["0 claim 1 2", "0 claim 2 2", "20 roll 2", "45 move 2", "48 claim 1 1", "48 claim 2 1", "50 roll 1", "60 move 1"], []
        },
        {
            "two players, the one asked rolls in answer and then moves: not removed",
            [1, 2], ["0 claim 1 2", "31 answer 1 2", "31 roll 2", "40 move 2", "42 claim 1 1", "42 claim 2 1", "45 roll 1", "60 move 1"], ["30 ask 2"]
        },
        {
            "two players, a liar claims the other's turn in his own: the other's answer makes a tie and nobody is removed",
            [1, 2], ["0 claim 2 1", "1 claim 1 2", "31 answer 1 2", "31 answer 2 1"], ["30 ask 1", "36 ask 2", "65 ask 1"]
        },
        {
            "three players, a liar claims an honest player's turn in his own: the two boards that wait for the liar remove him",
            [1, 2, 3], ["0 claim 1 2", "0 claim 3 2", "1 claim 2 1", "31 answer 1 2", "31 answer 3 2", "31 answer 2 1"],
            ["30 ask 2", "35 remove 2"]
        },
        {
            "three players, the silent one answers that he waits for another: the two other answers remove him",
            [1, 2, 3], ["0 claim 1 2", "0 claim 3 2", "31 answer 1 2", "31 answer 3 2", "31 answer 2 3"], ["30 ask 2", "35 remove 2"]
        },
        {
            "three players, one frozen since turn 1's start: a question about player 1 removes nobody, and player 3 is removed only once his own turn has waited",
            [1, 2, 3], ["0 claim 3 1", "0 claim 1 1", "0 claim 2 1", "5 roll 1", "10 claim 1 2", "10 claim 2 2", "20 roll 2", "25 claim 1 3", "25 claim 2 3",
                "36 answer 1 3", "36 answer 2 3", "56 answer 1 3", "56 answer 2 3"],
            ["35 ask 1", "55 ask 3", "60 remove 3"]
        },
        {
            "a claim of the silent player's turn sent again and again does not put off his question",
            [1, 2, 3], ["0 claim 1 2", "0 claim 3 2", "10 claim 3 2", "20 claim 3 2", "31 answer 1 2", "31 answer 3 2"],
            ["30 ask 2", "35 remove 2"]
        },
        {
            "the silent player claims his own turn again and again without rolling: removed all the same",
            [1, 2], ["0 claim 1 2", "5 claim 2 2", "15 claim 2 2", "25 claim 2 2", "31 answer 1 2", "33 claim 2 2"], ["30 ask 2", "35 remove 2"]
        },
        {
            "an answer that comes before the question, or after its time, does not count",
            [1, 2], ["0 claim 1 2", "29 answer 1 2", "36 answer 1 2"], ["30 ask 2", "65 ask 2"]
        },
        {
            "rolls sent again and again count once: the silent player is asked about a wait after his first",
            [1, 2], ["0 claim 1 2", "10 roll 2", "25 roll 2", "39 roll 2", "41 answer 1 2", "42 roll 2"], ["40 ask 2", "45 remove 2"]
        },
        {
            "another chance: the other board gives him the turn again, and his next roll and move count anew",
            [1, 2], ["0 claim 1 2", "5 roll 2", "10 move 2", "15 claim 1 2", "40 roll 2", "45 move 2", "48 claim 1 1", "48 claim 2 1", "50 roll 1", "55 move 1"], []
        },
        {
            "a claim of a seat that is no member, or of nobody, awaits nobody",
            [1, 2], ["0 claim 1 4", "0 claim 2 0"], []
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_watch_asks_and_removes_as_the_answers_say(string because, int[] members, string[] script, string[] expected)
    {
        // The lists must match in order and length. 70 s is long enough to show a second question
        // at 65. Run is called again for the message, which is harmless because each call builds
        // its own watch.
        Assert.True(expected.SequenceEqual(Run(members, 70, script)), $"{because}: got [{string.Join(", ", Run(members, 70, script))}]");
    }
}
