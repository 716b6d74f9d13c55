using Tavrolo.Game.Menu;
using Tavrolo.Net;
using Tavrolo.Rules;

namespace Tavrolo.Game.Net;

/// <summary>The rule set and fee a player asks for before hosting or searching, and the rule set of the match he
/// is in, as the server tells him.</summary>
public readonly record struct MatchRules(Variant Variant, int Fee)
{
    /// <summary>What a player who chose nothing plays: the classic rules, no fee.</summary>
    public static readonly MatchRules Classic = new(Variant.Classic, 0);

    /// <summary>A rule set and fee a client may ask for: one of the rule sets, and no fee or a fee of the online
    /// ladder.</summary>
    public static bool IsValid(int variant, int fee) =>
        variant is (int)Variant.Classic or (int)Variant.Quick or (int)Variant.Master or (int)Variant.Teams
        && (fee == 0 || OnlineFees.Ladder.Any(r => r.Fee == fee));

    public override string ToString() => $"{Variants.Name(Variant)}, fee {Fee}";
}

// The rule set of a match: chosen by its host or by the search, checked by the server, and told to every member.
public sealed partial class Player
{
    private static NetCall<int, int> cmdChooseMatchRules = null!;
    private static NetCall<int> targetRpcMatchRules = null!;

    private static void DeclareRulesCalls(NetCallTable<Player> t)
    {
        cmdChooseMatchRules = t.Call<int, int>("CmdChooseMatchRules", CallKind.Command, static (p, a, b) => p.OnCmdChooseMatchRules(a, b));
        targetRpcMatchRules = t.Call<int>("TargetRpcMatchRules", CallKind.Target, static (p, a) => p.OnTargetRpcMatchRules(a));
    }

    /// <summary>Server side: what this player asked for last (the classic rules until he asks); null after a
    /// refused choice, until a sound one comes: a host or search meanwhile is refused.</summary>
    public MatchRules? chosenRules = MatchRules.Classic;

    /// <summary>Client side: the rule set of the match this client is in, as the server said at the host or join.</summary>
    public Variant matchVariant { get; private set; } = Variant.Classic;

    /// <summary>Client side: the rule set and fee to host or search with; sent before the request itself.</summary>
    public void ChooseMatchRules(Variant variant, int fee) => CmdChooseMatchRules((int)variant, fee);

    public void CmdChooseMatchRules(int variant, int fee) => Send(cmdChooseMatchRules, variant, fee);
    public void TargetRpcMatchRules(int variant) => Send(targetRpcMatchRules, variant);

    private void OnCmdChooseMatchRules(int variant, int fee)
    {
        if (!MatchRules.IsValid(variant, fee))
        {
            chosenRules = null;
            if (MatchMaker.instance is { } registry) registry.refusedRules++;
            Refuse("unknown rule set or fee");
            TargetRpcRefused("unknown rule set or fee");
            return;
        }
        chosenRules = new MatchRules((Variant)variant, fee);
    }

    /// <summary>Server side: a host or join succeeded: the member hears the rule set of his match.</summary>
    internal void TellMatchRules(Match match) => TargetRpcMatchRules((int)match.variant);

    private void OnTargetRpcMatchRules(int variant)
    {
        // Only a value the server can send is taken; anything else leaves the classic rules.
        matchVariant = MatchRules.IsValid(variant, 0) ? (Variant)variant : Variant.Classic;
        Lobby?.MatchRulesKnown(matchVariant);
    }
}
