using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Party;

/// <summary>The five member templates (data/members.json) and their cards in the formation's slots.</summary>
public static class MemberCards
{
    /// <summary>A member's look in data/members.json; its numbers are the rules' (<see cref="Content.Members"/>).</summary>
    public sealed class Entry { public string job = "", name = "", icon = "", color = "#ffffff"; }

    internal sealed class File { public Entry[] members = Array.Empty<Entry>(); }
    static readonly Lazy<File> loaded = new(() => GameData.Load("members.json", ViewJson.Default.MemberCardsFile));
    public static Entry[] All => loaded.Value.members;

    static readonly Color Ink = Color.Hex("#3b2f25");

    /// <summary>Builds the formation: a backdrop (its first child), five slots with their member cards, the guard picture and the bonus row.</summary>
    public static PlayerCardParent Formation(GameObject parent, BattleScreen screen)
    {
        var o = Ui.Element(parent, "PlayerCardParent", Vector2.Zero, Vector2.Zero);
        var formation = o.AddComponent<PlayerCardParent>();
        Ui.Image(o, "Backdrop", new Vector2(640, 125), new Vector2(1280, 250), Color.Black.WithAlpha(0.3f)).gameObject.SetActive(false);
        for (int slot = 0; slot < 5; slot++)
        {
            var s = Ui.Element(o, "Slot" + slot, FieldPosition(slot), new Vector2(170, 230));
            formation.playerCards[slot] = Member(s, All[slot], screen.game.party.members[slot], screen);
            // Over the portrait, clear of the job band even at its swell.
            var bonus = Ui.Icon(s, "GetBonus", UiIcons.Of("bonusIcon"), new Vector2(0, 10), 90, Color.Hex("#7ee08a"));
            bonus.gameObject.AddComponent(new DisableTimer { disableTime = 0.6f, scaleUp = true });
            bonus.gameObject.SetActive(false);
            s.SetActive(screen.game.party.availablePlayer[slot]);
            formation.cardPosition[slot] = s;
        }
        Ui.Icon(o, "FullDefense", UiIcons.Of("fullDefenseIcon"), new Vector2(400, 280), 120, Color.Hex("#9fd3ff").WithAlpha(0.8f)).gameObject.SetActive(false);
        Ui.Element(o, "Bonuses", Vector2.Zero, Vector2.Zero).SetActive(false);
        return formation;
    }

    /// <summary>The cards' scale facing the enemies, and in the party view's row on the map.</summary>
    public const float FieldScale = 0.9f, RowScale = 0.7f, SheetScale = 0.85f;

    /// <summary>On the battle field the party stands in two staggered rows on the left half, the Hero in front
    /// nearest the enemies, so a small party still faces them across the middle.</summary>
    public static Vector2 FieldPosition(int slot) => FieldPosition(slot, 5);

    /// <summary>The <paramref name="place"/>-th of <paramref name="count"/> shown members, the group centred on the party's plate
    /// (a lone member stands in its middle).</summary>
    public static Vector2 FieldPosition(int place, int count)
    {
        if (count <= 1) return new Vector2(PartyCentreX, 345);
        return new Vector2(PartyCentreX + (count - 1) * 46f - place * 92, place % 2 == 0 ? 460 : 230);
    }

    /// <summary>The middle of the party's plate on the canvas.</summary>
    const float PartyCentreX = 326f;

    /// <summary>In the party view the cards stand in one row.</summary>
    public static Vector2 RowPosition(int slot) => new(110 + slot * 140, 125);

    /// <summary>In the party view the shown members stand in one row centred on the drawer's left part, the member's
    /// sheet on its right.</summary>
    public static Vector2 RowPosition(int place, int count) => new(SheetCentreX - (count - 1) * SheetStep / 2 + place * SheetStep, 125);

    const float SheetCentreX = 410f, SheetStep = 152f;

    static PlayerCard Member(GameObject slot, Entry e, Model.Member member, BattleScreen screen)
    {
        var accent = Color.Hex(e.color);
        var card = Ui.Image(slot, e.name, Vector2.Zero, new Vector2(170, 230), TitleScreen.Cream, Shape.Card);
        card.shadow = true;
        card.rim = Color.Lerp(accent, Color.Hex("#c9a24a"), 0.35f); // the job's accent in the parchment's gold line
        var o = card.gameObject;
        // A band of the job's colour across the parchment's head, and a faint wash of it behind the numbers.
        Ui.Image(o, "Band", new Vector2(0, 100), new Vector2(150, 24), accent, Shape.Rounded);
        Ui.Image(o, "Wash", new Vector2(0, -78), new Vector2(150, 62), accent.WithAlpha(0.14f), Shape.Rounded);
        o.localScale = new Vector2(FieldScale);
        o.AddComponent<FadeGroup>();
        var frame = Ui.Image(o, "Frame", Vector2.Zero, new Vector2(170, 230), Color.Clear, Shape.Rect, raycast: true);
        frame.gameObject.tag = "Player";
        Ui.Image(frame.gameObject, "Outline", Vector2.Zero, new Vector2(178, 238), Color.Hex("#e0b44a").WithAlpha(0f), Shape.Rounded);
        var face = Ui.Image(o, "Face", new Vector2(0, 30), new Vector2(110, 110), accent, Shape.Disc);
        face.shadow = true;
        Ui.Icon(face.gameObject, "Icon", e.icon, Vector2.Zero, 76, TitleScreen.Cream);
        var hp = Ui.Image(o, "HP", new Vector2(-38, -62), new Vector2(80, 34), Color.Hex("#c0544a"), Shape.Rounded);
        Ui.Icon(hp.gameObject, "Heart", UiIcons.Of("heartIcon"), new Vector2(-24, 0), 22, TitleScreen.Cream);
        Ui.Label(o, "HPText", "", new Vector2(-28, -62), new Vector2(56, 30), 24, TitleScreen.Cream).bold = true;
        bool tanker = e.job == "Tanker";
        var value = Ui.Image(o, "Value", new Vector2(46, -62), new Vector2(48, 48), tanker ? Color.Hex("#6d8fb3") : Color.Hex("#2c2f40"), Shape.Disc);
        value.shadow = true;
        Ui.Label(o, tanker ? "DefenseText" : "AttackText", "", new Vector2(46, -62), new Vector2(48, 40), 28, TitleScreen.Cream).bold = true;
        Ui.Label(o, "MinPower", "", new Vector2(-30, -96), new Vector2(70, 56), 44, Ink).gameObject.localScale = new Vector2(0.5f);
        Ui.Label(o, "Range", "~", new Vector2(0, -96), new Vector2(20, 24), 20, Ink);
        Ui.Label(o, "MaxPower", "", new Vector2(30, -96), new Vector2(70, 56), 44, Ink).gameObject.localScale = new Vector2(0.5f);
        var hit = Ui.Icon(o, "PlayerDamage", UiIcons.Of("hitIcon"), Vector2.Zero, 90, Color.Hex("#ff6b5e"));
        hit.gameObject.AddComponent(new DisableTimer { disableTime = 0.35f, scaleUp = true });
        hit.gameObject.SetActive(false);
        Ui.Element(o, "Status", new Vector2(0, 128), new Vector2(170, 30));
        var power = Ui.Icon(o, "PowerUpEffect", UiIcons.Of("powerUpIcon"), new Vector2(62, 90), 40, Color.Hex("#e0b44a"));
        power.gameObject.SetActive(false);
        // The job's name on its band, one name per language (added last, so the card's children keep their places).
        Texts.Label(o, "Job", "job" + e.job, new Vector2(0, 100), new Vector2(146, 24), 20, TitleScreen.Cream).bold = true;
        return o.AddComponent(new PlayerCard { characterJob = member.characterJob, member = member, screen = screen });
    }
}
