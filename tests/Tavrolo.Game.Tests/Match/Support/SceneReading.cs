using Tavrolo.Game.Match;
using R = Tavrolo.Rules;

namespace Tavrolo.Game.Tests.Match.Support;

/// <summary>Where the scene shows each token, read from the objects that hold them and from nothing else, to hold
/// against where the rules have it.</summary>
public static class SceneReading
{
    /// <summary>"S" on its spawn slot, "T12" on a track square (a rest point's slots included), "H3" in its home
    /// column, "F" on its finish, "?" anywhere else.</summary>
    public static string Shown(LevelManager lm, Token t)
    {
        var holder = t.Holder;
        if (holder is null) return "?";
        if (holder == t.MyInsideSpawnPosition) return "S";
        var box = t.PlayerHandler.BoxNumber;
        if (holder.Parent?.GetComponent<RestPointTokenHandler>() is { } rest && rest.TokensOnMe.Contains(t))
            holder = rest.SceneObject;
        if (lm.TrackIndexOf(holder.Name) is var i and >= 0) return "T" + i;
        var h = lm.HomeIndexOf(box, holder.Name);
        if (h == R.Board.FinishIndex) return "F";
        return h >= 0 ? "H" + h : "?";
    }

    /// <summary>The same form for where the rules have the token; a token of a player who left is shown in spawn.</summary>
    public static string Ruled(R.TokenState s) => s.Place switch
    {
        R.Place.Spawn => "S",
        R.Place.Track => "T" + s.Index,
        R.Place.Home => "H" + s.Index,
        R.Place.Finished => s.LimitCrossed ? "F" : "S",
        _ => "?",
    };

    /// <summary>Every token of the boxes in play whose scene place differs from the rules' one, as "box2 token3
    /// shown T12, ruled T14"; empty when the scene follows the rules.</summary>
    public static List<string> Differences(LevelManager lm)
    {
        var found = new List<string>();
        foreach (var b in R.Board.BoxesInPlay(lm.PlayersLimit))
        {
            var box = lm.Boxes[b - 1];
            foreach (var t in box.tokens)
            {
                var shown = Shown(lm, t);
                var ruled = Ruled(lm.TokenStateOf(b, t.TokenNumber));
                if (shown != ruled) found.Add($"box{b} token{t.TokenNumber} shown {shown}, ruled {ruled}");
            }
        }
        return found;
    }
}
