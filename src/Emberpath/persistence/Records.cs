namespace Emberpath.Persistence;

/// <summary>A record body of the save file: its type name (hashed into the entry) and its fields in order.</summary>
public interface ISaveRecord
{
    string TypeName { get; }
    void Write(SaveWriter w);
    /// <summary>Reads the body; the reader throws <see cref="SaveFormatException"/> on anything out of bounds.</summary>
    void Read(ref SaveReader r);
}

/// <summary>The game state's saved fields.</summary>
public sealed class GameManagerRecord : ISaveRecord
{
    public bool isFirstBattle;
    public int playTime;
    public int Dia;
    public int stageLevel;
    public int lastLevel;
    public bool soundOn;
    public bool isFirst;
    public bool playTenMinutes;
    public bool completeTutorial;
    public bool travelMoney;
    public bool giveArtifact;
    public int apPoint;
    public int endingX;

    public const int BodySize = 32;
    public string TypeName => "GameManager";

    public void Write(SaveWriter w)
    {
        w.Bool(isFirstBattle); w.Int(playTime); w.Int(Dia); w.Int(stageLevel); w.Int(lastLevel);
        w.Bool(soundOn); w.Bool(isFirst); w.Bool(playTenMinutes); w.Bool(completeTutorial);
        w.Bool(true); // an old flag: always written set, never read back
        w.Bool(travelMoney); w.Bool(giveArtifact); w.Int(apPoint); w.Int(endingX);
    }

    public void Read(ref SaveReader r)
    {
        isFirstBattle = r.Bool(); playTime = r.Int(); Dia = r.Int(); stageLevel = r.Int(); lastLevel = r.Int();
        soundOn = r.Bool(); isFirst = r.Bool(); playTenMinutes = r.Bool(); completeTutorial = r.Bool();
        r.Bool();
        travelMoney = r.Bool(); giveArtifact = r.Bool(); apPoint = r.Int(); endingX = r.Int();
    }
}

/// <summary>One party member's saved stats and artifact chances.</summary>
public sealed class PlayerCardRecord : ISaveRecord
{
    public int fullHP, currentHp, minPower, maxPower;
    public bool isAlive;
    public int criticalRate, accuracyRate, evasion, defence;
    public int artiConfusion, artiDefenseStatus, artiDrain, artiKill, artiMyTurn, artiPosionAttack, artiPowerful, artiSelfCure;

    public const int BodySize = 65;
    public string TypeName => "PlayerCard";

    public void Write(SaveWriter w)
    {
        w.Int(fullHP); w.Int(currentHp); w.Int(minPower); w.Int(maxPower); w.Bool(isAlive);
        w.Int(criticalRate); w.Int(accuracyRate); w.Int(evasion); w.Int(defence);
        w.Int(artiConfusion); w.Int(artiDefenseStatus); w.Int(artiDrain); w.Int(artiKill);
        w.Int(artiMyTurn); w.Int(artiPosionAttack); w.Int(artiPowerful); w.Int(artiSelfCure);
    }

    public void Read(ref SaveReader r)
    {
        fullHP = r.Int(); currentHp = r.Int(); minPower = r.Int(); maxPower = r.Int(); isAlive = r.Bool();
        criticalRate = r.Int(); accuracyRate = r.Int(); evasion = r.Int(); defence = r.Int();
        artiConfusion = r.Int(); artiDefenseStatus = r.Int(); artiDrain = r.Int(); artiKill = r.Int();
        artiMyTurn = r.Int(); artiPosionAttack = r.Int(); artiPowerful = r.Int(); artiSelfCure = r.Int();
    }
}

/// <summary>The deck: the owned card indices and each card's AP cost, in row order.</summary>
public sealed class SkillCardsRecord : ISaveRecord
{
    public List<int> haveCardList = new();
    public List<int> needAps = new();

    public string TypeName => "SkillCards";

    public void Write(SaveWriter w) { w.IntList(haveCardList); w.IntList(needAps); }

    public void Read(ref SaveReader r)
    {
        var have = r.IntList();
        var need = r.IntList();
        haveCardList = have;
        needAps = need;
    }
}

/// <summary>A bare int: the "Level" file.</summary>
public sealed class IntRecord : ISaveRecord
{
    public int value;
    public string TypeName => "System.Int32";
    public void Write(SaveWriter w) => w.Int(value);
    public void Read(ref SaveReader r) => value = r.Int();
}
