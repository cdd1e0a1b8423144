using System.Globalization;
using System.Text;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>The study's tables: one row a run, one row a battle. Shards after the first leave the header out, so their files concatenate.</summary>
public static class Csv
{
    public const string RunsHeader = "seed,policy,stage,pass,stages_cleared,end,battles,turns,ap_earned,ap_spent,dia_earned,dia_spent,cards_bought,cards_played,artifacts,companions,tiles,events,card_rewards,rewards_taken,ads_watched,ap_from_ads,end_tile";
    public const string BattlesHeader = "seed,policy,battle,stage,pass,kind,enemies,result,actions,hp_before,hp_after,hp_full,ap_after,dia_after,cards_played";

    static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Runs(IEnumerable<RunRecord> runs, bool header)
    {
        var sb = new StringBuilder();
        if (header) sb.Append(RunsHeader).Append('\n');
        foreach (var r in runs)
            sb.Append(I((long)r.seed)).Append(',').Append(r.policy).Append(',').Append(I(r.stage)).Append(',').Append(I(r.pass)).Append(',')
              .Append(I(r.stagesCleared)).Append(',').Append(End(r.end)).Append(',').Append(I(r.battles.Count)).Append(',').Append(I(r.turns)).Append(',')
              .Append(I(r.apEarned)).Append(',').Append(I(r.apSpent)).Append(',').Append(I(r.diaEarned)).Append(',').Append(I(r.diaSpent)).Append(',')
              .Append(I(r.cardsBought)).Append(',').Append(I(r.cardsPlayed)).Append(',').Append(I(r.artifacts)).Append(',').Append(I(r.companions)).Append(',')
              .Append(I(r.tilesWalked)).Append(',').Append(I(r.events)).Append(',').Append(I(r.cardRewards)).Append(',').Append(I(r.rewardsTaken)).Append(',')
              .Append(I(r.adsWatched)).Append(',').Append(I(r.apFromAds)).Append(',').Append(I(r.endTile)).Append('\n');
        return sb.ToString();
    }

    public static string Battles(IEnumerable<RunRecord> runs, bool header)
    {
        var sb = new StringBuilder();
        if (header) sb.Append(BattlesHeader).Append('\n');
        foreach (var r in runs)
            foreach (var b in r.battles)
                sb.Append(I((long)r.seed)).Append(',').Append(r.policy).Append(',').Append(I(b.index)).Append(',').Append(I(b.stage)).Append(',')
                  .Append(I(b.pass)).Append(',').Append(b.kind.ToString().ToLowerInvariant()).Append(',').Append(Quoted(b.enemies)).Append(',')
                  .Append(Result(b)).Append(',').Append(I(b.actions)).Append(',').Append(I(b.hpBefore)).Append(',').Append(I(b.hpAfter)).Append(',')
                  .Append(I(b.hpFull)).Append(',').Append(I(b.apAfter)).Append(',').Append(I(b.diaAfter)).Append(',')
                  .Append(string.Join(' ', b.cardsPlayed.Select(c => I(c)))).Append('\n');
        return sb.ToString();
    }

    public static string Result(BattleRecord b) => b.won ? "won" : b.lost ? "lost" : b.escaped ? "escaped" : "unfinished";

    public static string End(RunEnd e) => e switch
    {
        RunEnd.GameOver => "gameover",
        RunEnd.StageLimit => "stagelimit",
        RunEnd.Stalled => "stalled",
        _ => "stopped",
    };

    static string Quoted(string s) => s.IndexOfAny([',', '"', '\n']) < 0 ? s : "\"" + s.Replace("\"", "\"\"") + "\"";
}
