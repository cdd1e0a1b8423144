using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>
/// What the report keeps of a run once its rows are written: its counters, how many battles it fought and what its
/// last battle was. A value, not an object, so a study of a million runs keeps one array and the collector has no
/// runs or battles to trace; the run's record itself goes back to a worker for its next run.
/// </summary>
public readonly struct RunLine
{
    public readonly int stage, pass, stagesCleared, endTile, battleCount;
    public readonly RunEnd end;
    public readonly int turns, apEarned, apSpent, diaEarned, diaSpent, cardsBought, cardsPlayed, artifacts, companions, tilesWalked, events, cardRewards, rewardsTaken;
    public readonly int adsWatched, apFromAds;
    /// <summary>The last battle's kind and field (the normal kind and "" for a run that fought none).</summary>
    public readonly BattleKind lastKind;
    public readonly string lastEnemies;

    public RunLine(RunRecord r)
    {
        stage = r.stage; pass = r.pass; stagesCleared = r.stagesCleared; endTile = r.endTile; battleCount = r.battles.Count;
        end = r.end;
        turns = r.turns; apEarned = r.apEarned; apSpent = r.apSpent; diaEarned = r.diaEarned; diaSpent = r.diaSpent;
        cardsBought = r.cardsBought; cardsPlayed = r.cardsPlayed; artifacts = r.artifacts; companions = r.companions;
        tilesWalked = r.tilesWalked; events = r.events; cardRewards = r.cardRewards; rewardsTaken = r.rewardsTaken;
        adsWatched = r.adsWatched; apFromAds = r.apFromAds;
        lastKind = r.battles.Count > 0 ? r.battles[^1].kind : default;
        lastEnemies = r.battles.Count > 0 ? r.battles[^1].enemies : "";
    }

    public static RunLine[] Of(IReadOnlyList<RunRecord> runs)
    {
        var lines = new RunLine[runs.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = new RunLine(runs[i]);
        return lines;
    }
}
