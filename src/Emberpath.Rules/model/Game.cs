using Emberpath.Persistence;
using Emberpath.Platform;

namespace Emberpath.Model;

/// <summary>The run: the saved game state (it derives from its record), and the counters of the battle in play.</summary>
public sealed class GameState : GameManagerRecord
{
    public int giftCount;
    public bool farming;
    public int farmingCount;
    public int enemyLevel;
    public IBattleView? view;
    /// <summary>The action points the sponsor's ad gives when watched to its end.</summary>
    public const int AdApPoints = 6;

    /// <summary>The run's state in a copied game, unseen.</summary>
    internal GameState Copy()
    {
        var s = (GameState)MemberwiseClone();
        s.view = null;
        return s;
    }

    /// <summary>As a new game's state is made, before <see cref="NewGame"/>.</summary>
    internal void Reset()
    {
        Clear();
        giftCount = 0; farming = false; farmingCount = 0; enemyLevel = 0;
    }

    /// <summary>What the start of a new game holds (the content's new-game values).</summary>
    public void NewGame(int dia, int ap, bool firstBattle)
    {
        Dia = dia; apPoint = ap; isFirstBattle = firstBattle;
        endingX = 1; soundOn = true; isFirst = true; playTenMinutes = false; completeTutorial = false; travelMoney = true;
    }

    // ---------- action points and diamonds: each changes in one place, which also shows it ----------

    public void GetApPoint(int num, Foe? at = null)
    {
        apPoint += num;
        view?.Play(BattleCue.ApGained, num, at);
    }

    public void UseApPoint(int num)
    {
        apPoint -= num;
        view?.Play(BattleCue.ApSpent, num);
    }

    public void ChangeDia(int delta)
    {
        Dia += delta;
        view?.Play(BattleCue.DiaChanged, delta);
    }

    /// <summary>Pays diamonds when there are enough; false (and nothing paid) otherwise.</summary>
    public bool UseDia(int num)
    {
        if (Dia < num) return false;
        ChangeDia(-num);
        return true;
    }

    /// <summary>One more second of play; the tenth minute earns the play-time bonus, once a save.</summary>
    public void CountSecond()
    {
        playTime += 1;
        if (playTenMinutes || playTime / 60 != 10) return;
        playTenMinutes = true;
        view?.Play(BattleCue.PlayTimeBonus);
    }

    /// <summary>After a boss: the next stage, and after the fifth the next, harder pass from the first.</summary>
    public void NextStage()
    {
        stageLevel += 1;
        if (stageLevel == 6) { endingX += 1; stageLevel = 1; }
        lastLevel = stageLevel;
    }
}

/// <summary>
/// One game's rules and their state: the run, the party, the battle, the rules' random stream and clock.
/// Nothing here is shared between games, so games run side by side.
/// </summary>
public sealed class Game
{
    public IRandom rules;
    public readonly RulesClock clock;
    public readonly GameState state;
    public readonly Party party;
    public readonly Battle battle;
    public readonly StageMap map;
    public readonly Deck deck;
    public readonly Tour tour;
    public readonly Artifacts artifacts;
    public readonly Events events;
    public readonly CardReward cardReward;
    public readonly Rewards rewards;
    /// <summary>The chances of the rewards' items and card tiers.</summary>
    public RewardOdds odds = new();
    /// <summary>A stage's party and enemy tables: the shipped content's, or a what-if study's changed ones.</summary>
    public Func<int, Data.Content.StageContent> stageContent = Data.Content.Stage;
    /// <summary>Where the run is kept; none for a game that keeps nothing (the fast runner).</summary>
    public SaveFile? saves;
    /// <summary>The run's records as each save writes them: by whether the companions' and the tally's entries go too.</summary>
    readonly (string, ISaveRecord)[]?[] wholeRuns = new (string, ISaveRecord)[]?[4];
    /// <summary>The save holds the companions' entry (or will after the next save): each later save rewrites it.</summary>
    bool companionsKept;
    /// <summary>The battles won this run, for its summary; reset with a new run.</summary>
    public readonly RunTallyRecord tally = new();
    /// <summary>The save holds the tally's entry: each later save rewrites it (a run that never won keeps the file as it was).</summary>
    bool tallyKept;

    public Game(IRandom rules, IGameTime time, MemberStart[] starts, CardTemplate[]? catalogue = null)
    {
        this.rules = rules;
        state = new GameState();
        clock = new RulesClock(time);
        party = new Party(this, starts);
        battle = new Battle(this);
        map = new StageMap(this);
        deck = new Deck(this, catalogue ?? Array.Empty<CardTemplate>());
        tour = new Tour(this);
        artifacts = new Artifacts(this);
        events = new Events(this);
        cardReward = new CardReward(this);
        rewards = new Rewards(this);
    }

    /// <summary>The stage a save opens: the game state's own, else the level file's, else the first. The game
    /// state wins over "Level": a save cut off between the two files leaves "Level" one stage behind.</summary>
    public static int SavedStage(SaveFile saves)
    {
        if (saves.Load<GameManagerRecord>(SaveFile.GameManagerId) is { } kept && kept.stageLevel >= 1 && kept.stageLevel <= Data.Content.StageCount)
            return kept.stageLevel;
        if (!saves.Exists(SaveFile.LevelFile)) return 1;
        int? level = saves.LoadLevel();
        return level is >= 1 && level <= Data.Content.StageCount ? level.Value : 1;
    }

    /// <summary>A stage as its scene opens it: the new game's values, the companions the save keeps (they stand
    /// in the formation from the start, so they are read before the party is laid out), then the stage.</summary>
    public void Open(SaveFile? saves, int stage)
    {
        var start = Data.Content.NewGameValues;
        state.NewGame(start.Dia, start.apPoint, start.isFirstBattle);
        this.saves = saves;
        tally.Clear();
        tallyKept = false;
        LoadCompanions();
        OpenStage(stage);
    }

    /// <summary>
    /// A whole copy to try a line of play on and throw away: every rule's state, the rules stream and the
    /// clock's reading, and the kept run (in memory). Played on with the same choices it ends exactly as
    /// this game does; nothing it does reaches this one. It has no views. Only between steps: a rule
    /// waiting on the clock is a routine half run, and that cannot be copied.
    /// </summary>
    public Game Copy(IRandom? rules = null)
    {
        if (!clock.Idle) throw new InvalidOperationException("a game is copied only while no rule is waiting on its clock");
        return new Game(this, rules ?? this.rules.Copy());
    }

    Game(Game from, IRandom rules)
    {
        this.rules = rules;
        clock = new RulesClock(FixedStepTime.From(from.clock.clock));
        state = from.state.Copy();
        party = new Party(this, from.party);
        battle = from.battle.CopyFor(this);
        map = new StageMap(this, from.map);
        deck = new Deck(this, from.deck);
        tour = new Tour(this, from.tour);
        artifacts = new Artifacts(this, from.artifacts);
        events = new Events(this, from.events);
        cardReward = new CardReward(this, from.cardReward);
        rewards = from.rewards.CopyFor(this);
        saves = from.saves?.InMemoryCopy();
        companionsKept = from.companionsKept;
        tally.CopyFrom(from.tally);
        tallyKept = from.tallyKept;
        stageContent = from.stageContent;
        odds = from.odds;
        sceneStarted = from.sceneStarted;
    }

    /// <summary>
    /// This game made new again, as its constructor leaves it, on a fresh stream of <paramref name="seed"/>: a worker
    /// reuses one game for run after run instead of building one each time. Rules still waiting are stopped first.
    /// </summary>
    public void Reset(ulong seed)
    {
        clock.StopAll();
        if (clock.clock is FixedStepTime own) own.Reset();
        if (rules is SeededRandom seeded) seeded.Reseed(seed);
        else rules = new SeededRandom(seed);
        state.Reset();
        party.Reset();
        battle.Reset();
        map.Reset();
        deck.Reset();
        tour.Reset();
        artifacts.Reset();
        events.Reset();
        cardReward.Reset();
        rewards.Reset();
        companionsKept = false;
        tally.Clear();
        tallyKept = false;
        sceneStarted = false;
    }

    // A stage's content read once per game and source: a kept game opens its stages run after run.
    readonly Dictionary<int, Data.Content.StageContent> contentRead = new();
    Func<int, Data.Content.StageContent>? contentReadFrom;

    Data.Content.StageContent ContentOf(int stage)
    {
        if (contentReadFrom != stageContent) { contentRead.Clear(); contentReadFrom = stageContent; }
        if (!contentRead.TryGetValue(stage, out var content)) contentRead[stage] = content = stageContent(stage);
        return content;
    }

    /// <summary>A stage's party, enemy tables and tile layout; the members and the run's state are kept.</summary>
    public void OpenStage(int stage)
    {
        var content = ContentOf(stage);
        state.stageLevel = content.stage;
        party.OpenSlots(content.members);
        battle.UseTables(content.tables);
        battle.boss = false;
        map.currentPosition = content.startPosition;
        map.Lay(content.meetFriend);
    }

    /// <summary>
    /// A stage's start, told once by its scene (or run without screens): each member in the run
    /// comes onto the field (its attack rolled), then each starts (loaded from the save, its attack or
    /// guard rolled), then the map rolls its tiles and marks the first steps.
    /// </summary>
    public void StartScene()
    {
        foreach (var m in party.members) if (party.IsShown(m)) m.OnShown();
        LoadState();
        foreach (var m in party.members) LoadMember(m); // members not yet in the party keep their saved records too
        foreach (var m in party.members) if (party.IsShown(m)) m.StartUp();
        map.StartStage();
        sceneStarted = true;
    }

    /// <summary>The stage's start has run: a member shown after it (a companion joining) starts on its own.</summary>
    public bool sceneStarted { get; private set; }

    // ---------- between screens ----------

    /// <summary>The way back from a battle: the camera pulls back from the field, the field is left a moment
    /// later, then the map comes back into view.</summary>
    public const float PullBackSeconds = 0.6f, FieldLeftAfter = 0.25f, MapBackSeconds = 1.5f;
    /// <summary>After a boss the screen fades out for this long before the next stage opens.</summary>
    public const float StageFadeSeconds = 1f;

    /// <summary>Back to the map after a battle won or fled: statuses go at once; the field is left once the camera
    /// has pulled back; with the map in view again the tile is spent, the run is kept and an owed artifact offered.</summary>
    public IEnumerator<Delay> ReturnToMap() => clock.pools.returnToMap.Rent().For(this);

    internal sealed class ReturnToMapSteps : PooledSteps<ReturnToMapSteps>
    {
        Game g = null!;
        public ReturnToMapSteps For(Game g) { this.g = g; return this; }
        protected override void Clear() => g = null!;

        protected override bool Next(out Delay wait)
        {
            var battle = g.battle;
            switch (step++)
            {
                case 0:
                    foreach (var m in g.party.members) m.RemoveAllStatus();
                    battle.view?.Play(BattleCue.LeavingField);
                    wait = Delay.Seconds(PullBackSeconds + FieldLeftAfter);
                    return true;
                case 1:
                    battle.Leave();
                    battle.view?.Play(BattleCue.FieldLeft);
                    wait = Delay.Seconds(MapBackSeconds);
                    return true;
                default:
                    g.map.SetCantMoveCurrentPosition();
                    g.CallSave();
                    battle.view?.Play(BattleCue.BackOnMap);
                    if (g.state.giveArtifact) battle.view?.Play(BattleCue.ArtifactOwed); // the flag stays set until an artifact is taken
                    wait = default;
                    return false;
            }
        }
    }

    /// <summary>After a boss: the screen fades, then the next stage (or pass) is set, statuses go and the whole run
    /// is kept (the boss battle's damage, deaths and rewards too, as after every battle) before it opens.</summary>
    public IEnumerator<Delay> NextStage() => clock.pools.nextStage.Rent().For(this);

    internal sealed class NextStageSteps : PooledSteps<NextStageSteps>
    {
        Game g = null!;
        public NextStageSteps For(Game g) { this.g = g; return this; }
        protected override void Clear() => g = null!;

        protected override bool Next(out Delay wait)
        {
            var battle = g.battle;
            if (step++ == 0)
            {
                battle.view?.Play(BattleCue.StageFading);
                wait = Delay.Seconds(StageFadeSeconds);
                return true;
            }
            g.state.NextStage();
            foreach (var m in g.party.members) m.RemoveAllStatus();
            battle.Leave();
            g.CallSave();
            battle.view?.Play(BattleCue.StageCleared);
            wait = default;
            return false;
        }
    }

    // ---------- the map's bonuses ----------

    /// <summary>What the play-time bonus and the second stage's travel money hand out.</summary>
    public const int PlayTimeBonusDia = 10, TravelMoneyDia = 20;

    /// <summary>The play-time bonus is taken: its diamonds, kept at once.</summary>
    public void TakePlayTimeBonus()
    {
        state.ChangeDia(PlayTimeBonusDia);
        CallSave();
    }

    /// <summary>The travel money is taken: offered once a save, so the flag goes too (both kept by the next save).</summary>
    public void TakeTravelMoney()
    {
        state.ChangeDia(TravelMoneyDia);
        state.travelMoney = false;
    }

    // ---------- keeping the run ----------

    /// <summary>Leaving the game: the tile the party stands on, the game state and the stage to open are kept;
    /// the members stay as last saved.</summary>
    public void SaveForQuit()
    {
        state.lastLevel = map.currentPosition;
        SaveState();
    }

    /// <summary>Saves the whole run: the game state (and the stage to open), then every member in slot order.</summary>
    /// <remarks>One rewrite of "Data" holds them all, the same bytes as saving them one after another.</remarks>
    public void CallSave()
    {
        if (saves == null) return;
        // A run that never met a companion or won a battle keeps the file as it always was; once an entry is there, it stays and follows.
        bool companions = companionsKept || party.companions.joined.Count > 0, won = tallyKept || tally.battlesWon > 0;
        bool saved = saves.SaveWhole(WholeRun(companions, won));
        if (companions) companionsKept = saved || companionsKept;
        if (won) tallyKept = saved || tallyKept;
        saves.SaveInt(SaveFile.LevelFile, state.stageLevel);
    }

    /// <summary>Saves the game state and the stage to open, and nothing else (leaving keeps the members as last saved).</summary>
    public void SaveState()
    {
        if (saves == null) return;
        saves.Save(SaveFile.GameManagerId, state);
        saves.SaveInt(SaveFile.LevelFile, state.stageLevel);
    }

    /// <summary>The saved game state, when there is a save; a missing or unreadable one leaves the start values.</summary>
    public void LoadState()
    {
        if (saves == null || !saves.Exists(SaveFile.DataFile)) return;
        saves.LoadInto<GameManagerRecord>(SaveFile.GameManagerId, state);
        // A save from before the tally has no entry: its count starts at 0.
        if (saves.Load<RunTallyRecord>(SaveFile.RunTallyId) is { } won) { tally.CopyFrom(won); tallyKept = true; }
        if (saves.Load<SkillCardsRecord>(SaveFile.SkillCardId) is { } kept) LoadDeck(kept);
    }

    /// <summary>The companions who joined the run, read before the stage's party is laid out; none without a save.</summary>
    public void LoadCompanions()
    {
        party.companions.joined.Clear();
        if (saves?.Load<CompanionsRecord>(SaveFile.CompanionsId) is not { } kept) return;
        companionsKept = true;
        foreach (int slot in kept.joined)
            if (slot >= 0 && slot < party.members.Length && !party.companions.joined.Contains(slot)) party.companions.joined.Add(slot);
    }

    /// <summary>A meeting's battle is won: the member joins, is told so, and the save keeps them at once
    /// (quitting on the reward window does not lose a companion).</summary>
    public void JoinCompanion(int slot)
    {
        if (!party.Join(slot)) return;
        battle.view?.Play(BattleCue.CompanionJoined, slot, null, party.members[slot]);
        if (saves != null && saves.Save(SaveFile.CompanionsId, party.companions)) companionsKept = true;
    }

    /// <summary>A saved deck, keeping only kinds the catalogue has and one cost per kind.</summary>
    void LoadDeck(SkillCardsRecord kept)
    {
        deck.haveCardList.Clear();
        deck.needAps.Clear();
        for (int k = 0; k < kept.haveCardList.Count; k++)
        {
            int index = kept.haveCardList[k];
            if (index < 0 || index >= deck.totalCard.Length || deck.haveCardList.Contains(index)) continue;
            deck.haveCardList.Add(index);
            deck.needAps.Add(k < kept.needAps.Count && kept.needAps[k] >= 1 ? kept.needAps[k] : deck.totalCard[index].BaseCost);
        }
    }

    /// <summary>The run's records in the file's order: the game state, the deck, the members by slot, then the
    /// companions and the tally when they go too; made once per kind of save.</summary>
    (string, ISaveRecord)[] WholeRun(bool companions, bool won)
    {
        int kind = (companions ? 1 : 0) + (won ? 2 : 0);
        if (wholeRuns[kind] is { } made) return made;
        var list = new List<(string, ISaveRecord)> { (SaveFile.GameManagerId, state), (SaveFile.SkillCardId, deck) };
        for (int i = 0; i < party.members.Length; i++)
            list.Add((SaveFile.PlayerCardId((int)party.members[i].characterJob), party.members[i]));
        if (companions) list.Add((SaveFile.CompanionsId, party.companions));
        if (won) list.Add((SaveFile.RunTallyId, tally));
        return wholeRuns[kind] = list.ToArray();
    }

    /// <summary>A battle is won: the run's tally counts it (the next save keeps it).</summary>
    public void CountBattleWon() => tally.battlesWon++;

    /// <summary>A member's saved record; without a save file the member starts from its template.</summary>
    public void LoadMember(Member m)
    {
        if (saves == null) return;
        if (saves.Exists(SaveFile.DataFile)) { saves.LoadInto<PlayerCardRecord>(SaveFile.PlayerCardId((int)m.characterJob), m); return; }
        m.ResetToStart();
    }

    /// <summary>The run is lost: the stage, the AP and every member (shown or not yet) start again, and that is kept.</summary>
    public void GameOver()
    {
        state.apPoint = 0;
        state.stageLevel = 1;
        deck.Empty();
        foreach (var m in party.members) m.ResetToStart();
        party.companions.joined.Clear(); // companions belong to the run: a lost run starts again without them
        tally.Clear();
        CallSave();
    }
}
