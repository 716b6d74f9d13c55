/*
 * Runs a server engine and its client engines over loopback sockets and checks what each client's
 * recorded board and chat view were told: turn echoes, dice, moves, chat, emoji and forced turns.
 * All tests but the last start from MatchOfTwoAndAStranger, where client 0 has index 1, client 1
 * has index 2 and client 2 sits in another match. A test issues commands through Do and then needs
 * Step or RunFor before it asserts, since those move the clocks and wait for messages to arrive.
 * Time is counted in frames of 1/60 s, so a turn limit is tested by bracketing it between two
 * RunFor calls.
 */
using Tavrolo.Game.Net;
using Tavrolo.Game.Scenes;

namespace Tavrolo.Game.Tests.Net;

/// <summary>The in-game relays and the server's turn clock, over loopback on manual clocks.</summary>
public sealed class OnlineRelayTests
{
    /// <summary>Two players in one begun public match, and a third connected client in a match of its own.</summary>
    private static OnlineRig MatchOfTwoAndAStranger(GameServerSettings? settings = null)
    {
        // One step per command fixes the order, as commands of two clients in one step may arrive
        // either way round. The match must exist before client 1 searches, and client 1 must be
        // seated before the begin, which is refused to a host alone.
        var rig = new OnlineRig(3, settings);
        rig[0].Do(p => p.HostGame(true));
        rig.Step();
        rig[1].Do(p => p.SearchGame());
        rig.Step();
        rig[2].Do(p => p.HostGame(false));
        rig.Step();
        rig[0].Do(p => p.BeginGame());
        rig.Step();
        return rig;
    }

    [Fact]
    public void Turn_echo_goes_back_to_its_sender_only()
    {
        using var rig = MatchOfTwoAndAStranger();
        // Client 1 has index 2 but names turn 1, so the echo carries the number passed in and not
        // the sender's own index.
        rig[1].Do(p => p.CheckWhichPlayerTurnServer(1));
        rig.Step();
        Assert.Equal(["turn 1"], rig[1].Board.Calls);
        Assert.Empty(rig[0].Board.Calls);
    }

    [Fact]
    public void The_servers_dice_the_checked_moves_chat_and_emoji_reach_the_match_and_the_sender_in_order()
    {
        using var rig = MatchOfTwoAndAStranger();
        rig[0].Do(p =>
        {
            // The six named here is never used: the value is the server's.
            p.rollDiceOnline(6, 1);
            p.SendChat("chat_hello");
            p.SendEmojis("emoji_smile");
        });
        rig.Step();
        // Single also proves that the stranger's match, which has not begun, has no referee; with
        // two refereed matches it would throw.
        var referee = rig.Registry.matches.Single(m => m.referee is not null).referee!;
        var steps = referee.State.Steps;
        Assert.InRange(steps, 1, 6);
        var dice = Assert.Single(rig[0].Board.Calls);
        // The draws must end in the value that counts: for steps = 4, both "dice 4 1 0:4" and
        // "dice 4 1 0:264" match, while "dice 4 1 0:42" does not.
        Assert.Matches($"^dice {steps} 1 0:[1-6]*{steps}$", dice);
        string[] chat = ["chat chat_hello 1", "emoji emoji_smile 1"];
        foreach (var member in new[] { rig[0], rig[1] })
        {
            Assert.Equal([dice], member.Board.Calls);
            Assert.Equal(chat, member.Chat.Calls);
        }
        // Every further step of the game reaches both members alike.
        for (var i = 0; i < 6; i++)
        {
            // PlayOneStep moves the first movable token, or rolls when there is none. It returns
            // only the start of the relay, since a rolled value is not known beforehand, hence
            // StartsWith below.
            var (_, relay) = rig.PlayOneStep();
            rig.Step();
            Assert.StartsWith(relay, rig[0].Board.Calls[^1]);
            Assert.Equal(rig[0].Board.Calls, rig[1].Board.Calls);
        }
        Assert.Empty(rig[2].Board.Calls);
        Assert.Empty(rig[2].Chat.Calls);
        // Zero refusals shows that the six steps were accepted by the rules, not merely relayed.
        Assert.Equal(0, referee.Refusals);
    }

    [Theory]
    [InlineData("dice")]
    [InlineData("chat")]
    [InlineData("emoji")]
    public void A_command_naming_another_players_index_reaches_nobody(string kind)
    {
        using var rig = MatchOfTwoAndAStranger();
        // The sender has index 2 and names index 1. The server commands are called directly, so
        // that the false index reaches the server as written.
        rig[1].Do(p =>
        {
            switch (kind)
            {
                case "dice": p.CmdRollDiceOnsver(4, 1); break;
                case "chat": p.CmdSendChatToServer("chat_hello", 1); break;
                case "emoji": p.CmdSendEmojiToServer("emoji_smile", 1); break;
            }
        });
        rig.Step();
        Assert.All(rig.Clients, c => Assert.Empty(c.Board.Calls));
        Assert.All(rig.Clients, c => Assert.Empty(c.Chat.Calls));
        // The count tells a refused command from one that was lost on the way, which would leave
        // the boards just as empty.
        Assert.Equal(1, rig.NetServer.Counters.RefusedFor("another player's index"));
    }

    private static Tavrolo.Rules.GameState Rules(OnlineRig rig) => rig.Registry.matches.Single(m => m.referee is not null).referee!.State;

    [Fact]
    public void An_idle_player_is_told_once_after_the_turn_time_and_the_server_plays_his_turn_after_the_grace()
    {
        using var rig = MatchOfTwoAndAStranger();
        rig[0].Do(p =>
        {
            p.CheckWhichPlayerTurnServer(1);
            p.StartChanceTimerOnServer();
        });
        rig.Step();
        // The default turn time is bracketed: nothing is forced after 20.3 s, and exactly one
        // force has arrived by 20.7 s, still without dice.
        rig.RunFor(20.3f);
        Assert.DoesNotContain("force 1", rig[0].Board.Calls);
        rig.RunFor(0.4f);
        Assert.Single(rig[0].Board.Calls, "force 1");
        Assert.DoesNotContain(rig[0].Board.Calls, c => c.StartsWith("dice", StringComparison.Ordinal));
        // The grace for a roll already on its way is over: the server rolls for him, and both boards hear it.
        rig.RunFor(1f);
        // The third word of a dice line is the player's index: "dice 4 1 0:4" splits so that [2]
        // is "1".
        Assert.Contains(rig[0].Board.Calls, c => c.StartsWith("dice ", StringComparison.Ordinal) && c.Split(' ')[2] == "1");
        // The force line goes to the idle player and the turn echo to the one who asked, so both
        // are left out; what remains must be equal on both boards, in order.
        Assert.Equal(rig[0].Board.Calls.Where(c => !c.StartsWith("force", StringComparison.Ordinal) && !c.StartsWith("turn", StringComparison.Ordinal)),
            rig[1].Board.Calls.Where(c => !c.StartsWith("turn", StringComparison.Ordinal)));
        // Another 30 s is longer than a whole turn time, so a repeated notice would show up here.
        rig.RunFor(30f);
        Assert.Single(rig[0].Board.Calls, "force 1");
        Assert.DoesNotContain(rig[1].Board.Calls, c => c.StartsWith("force", StringComparison.Ordinal));
    }

    [Fact]
    public void A_turn_played_by_twenty_seconds_is_never_forced_but_a_boards_word_that_it_moved_does_not_stop_the_clock()
    {
        using var rig = MatchOfTwoAndAStranger();
        rig[0].Do(p => p.CheckWhichPlayerTurnServer(1));
        rig.Step();
        rig.RunFor(10f);
        // No token can move before the first roll, so this step is the roll of player 1.
        rig.PlayOneStep();
        rig.Step();
        rig.RunFor(10f);
        // A value that leaves nothing to move has passed the turn already; otherwise he moves now, at 20 s.
        if (Rules(rig).Turn == 1 && Rules(rig).Phase == Tavrolo.Rules.Phase.AwaitMove) rig.PlayOneStep();
        // Together with the 20 s before it, this runs far past the turn time. The recording boards
        // claim no turn themselves, so the claim above is the only one in this match.
        rig.RunFor(25f);
        Assert.DoesNotContain(rig[0].Board.Calls, c => c.StartsWith("force", StringComparison.Ordinal));
        Assert.Equal(0, rig.Registry.forcedTurns);

        using var idle = MatchOfTwoAndAStranger();
        idle[0].Do(p => p.CheckWhichPlayerTurnServer(1));
        idle.Step();
        idle.RunFor(20f);
        // The board's word comes at 20 s, just before the limit, with no roll or move behind it;
        // the force still follows within the next 2 s.
        idle[0].Do(p => p.CmdChanceTaken());
        idle.RunFor(2f);
        Assert.Single(idle[0].Board.Calls, "force 1");
        Assert.Equal(1, idle.Registry.forcedTurns);
    }

    [Fact]
    public void A_second_claim_of_the_same_turn_does_not_restart_its_time()
    {
        using var rig = MatchOfTwoAndAStranger();
        rig[0].Do(p => p.CheckWhichPlayerTurnServer(1));
        rig.Step();
        rig.RunFor(15f);
        rig[0].Do(p =>
        {
            p.CheckWhichPlayerTurnServer(1);
            p.StartChanceTimerOnServer();
        });
        // 15 s and 5.7 s make 20.7 s since the first claim but only 5.7 s since the second, so a
        // restarted clock would not have forced anything yet.
        rig.RunFor(5.7f);
        Assert.Single(rig[0].Board.Calls, "force 1");
    }

    [Fact]
    public void The_turn_time_is_a_setting()
    {
        using var rig = MatchOfTwoAndAStranger(new GameServerSettings { TimeGiven = 5f });
        rig[0].Do(p => p.CheckWhichPlayerTurnServer(1));
        rig.Step();
        // The same bracket around the 5 s given above: silent at 4.8 s, forced by 5.2 s.
        rig.RunFor(4.8f);
        Assert.DoesNotContain("force 1", rig[0].Board.Calls);
        rig.RunFor(0.4f);
        Assert.Single(rig[0].Board.Calls, "force 1");
    }

    [Fact]
    public void A_request_that_reaches_the_server_after_a_departure_ended_the_game_is_too_late_not_refused()
    {
        using var rig = MatchOfTwoAndAStranger();
        // On a server without a grace for coming back, the dropped connection is a departure at once.
        rig.Registry.rejoinGraceSeconds = 0;
        using (rig[1].Engine.Enter()) rig[1].Manager.StopClient();
        Assert.True(rig.RunUntil(() => Rules(rig).GameOver, 5), "the departure did not end the game");
        // The baseline is taken after the game has ended, so that only the two late requests below
        // can change the sum.
        var refused = rig.NetServer.Counters.Refusals.Values.Sum();
        rig[0].Do(p =>
        {
            p.rollDiceOnline(1, 1);
            p.CmdWhichToMoveforAllClients(1, "outOfSpawn");
        });
        rig.RunFor(0.5f);
        Assert.Equal(refused, rig.NetServer.Counters.Refusals.Values.Sum());
        Assert.DoesNotContain(rig[0].Board.Calls, c => c.StartsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_of_another_match_never_sees_the_objects_fields_or_broadcasts()
    {
        using var rig = MatchOfTwoAndAStranger();
        var stranger = rig[2];
        Assert.Empty(stranger.Others);
        Assert.Empty(stranger.Lobby.Entries);
        // Step waits for sent messages to arrive, so an unchanged count later means that nothing
        // was sent to this client, not that it is still on its way.
        var before = stranger.Manager.Client!.MessagesReceived;
        rig[0].Do(p => p.SyncronizeNameDP());
        rig.Step();
        rig.Step();
        rig[0].Do(p => p.SendChat("chat_hello"));
        rig.Step();
        Assert.Empty(stranger.Others);
        Assert.Empty(stranger.Chat.Calls);
        // Not a byte of the match's traffic reached it.
        Assert.Equal(before, stranger.Manager.Client.MessagesReceived);
        // Only its own object, which carries its own match.
        Assert.Single(stranger.Manager.Client!.Objects);
        // Indexes count within a match: the stranger hosts his own, so he is 1 there just as
        // client 0 is here.
        Assert.Equal(1, stranger.Local!.playerIndex);
        // The members see each other's published names.
        Assert.Equal("player2", rig[0].Others.Single().Nickname);
    }

    [Fact]
    public void A_player_that_left_carries_the_empty_ids_identifier_not_none()
    {
        using var rig = new OnlineRig(2);
        rig[0].Do(p => p.HostGame(false));
        rig.Step();
        // Looked up before the departure and kept, so that the same server object can be examined
        // afterwards.
        var server = rig.ServerPlayerOf(rig[0]);
        rig[0].Do(p => p.DisconnectGame());
        rig.Step();
        // The player who left has an identifier, while client 1, who never entered a match, still
        // has null. The two differ, so neither sees the other.
        Assert.Equal("".ToGuid(), server.VisibilityId);
        Assert.Null(rig.ServerPlayerOf(rig[1]).VisibilityId);
        Assert.Empty(rig[1].Others);
    }
}
