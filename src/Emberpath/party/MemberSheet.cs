using System.Globalization;
using System.Numerics;
using System.Text;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Party;

/// <summary>
/// The member's sheet in the party view, beside the row of members: a window of its own with the job's name in
/// its band, the role under it, the member's picture and its numbers in a grid (labels in one column, values
/// right-aligned in the next), and the artifacts it holds. Hidden until a member is pressed.
/// </summary>
public sealed class MemberSheet : Component
{
    /// <summary>Where the sheet stands in the drawer: right of the row, whose five cards end near x 790.</summary>
    public static readonly Vector2 At = new(1030, 200), Size = new(452, 372);
    const float RowTop = 50f, RowStep = 32f, GridFont = 21f;

    static readonly string[] JobKeys = { "jobHero", "jobTanker", "jobMage", "jobArcher", "jobFist" };
    static readonly string[] StatKeys = { "", "infoCritical", "infoAccuracy", "infoEvasion", "infoDefence" };

    public BattleScreen screen = null!;
    Text title = null!, role = null!, artifacts = null!;
    Image picture = null!, icon = null!;
    readonly Text[] labels = new Text[5], values = new Text[5];

    public static MemberSheet Build(GameObject drawer, BattleScreen screen)
    {
        var frame = WindowFrame.Build(drawer, "MemberSheet", At, Size, null, raycast: false);
        var p = frame.page;
        var sheet = p.AddComponent(new MemberSheet { screen = screen, title = frame.title });
        sheet.role = Ui.Label(p, "Role", "", new Vector2(0, 88), new Vector2(Size.X - 40, 30), 18, WindowFrame.Ink);
        sheet.role.bestFit = true;
        sheet.picture = Ui.Image(p, "Picture", new Vector2(-140, -14), new Vector2(110, 110), Color.White, Shape.Disc);
        sheet.picture.shadow = true;
        sheet.icon = Ui.Icon(sheet.picture.gameObject, "Icon", "", Vector2.Zero, 76, TitleScreen.Cream);
        for (int i = 0; i < sheet.labels.Length; i++)
        {
            float y = RowTop - i * RowStep;
            // A faint wash on every other row keeps the eye on one line from label to value.
            if (i % 2 == 0) Ui.Image(p, "Row" + i, new Vector2(70, y), new Vector2(280, RowStep - 2), WindowFrame.Ink.WithAlpha(0.07f), Shape.Rounded);
            sheet.labels[i] = Ui.Label(p, "Label" + i, "", new Vector2(15, y), new Vector2(150, RowStep - 4), GridFont, WindowFrame.Ink, TextAlign.Left);
            sheet.labels[i].bestFit = true;
            sheet.values[i] = Ui.Label(p, "Value" + i, "", new Vector2(150, y), new Vector2(100, RowStep - 4), GridFont, WindowFrame.Ink, TextAlign.Right);
            sheet.values[i].bold = true;
        }
        Texts.Label(p, "ArtifactsTitle", "sheetArtifacts", new Vector2(0, -114), new Vector2(Size.X - 40, 26), 18, WindowFrame.Ink).bold = true;
        sheet.artifacts = Ui.Label(p, "Artifacts", "", new Vector2(0, -148), new Vector2(Size.X - 40, 44), 16, WindowFrame.Ink.WithAlpha(0.85f));
        sheet.artifacts.bestFit = true;
        p.SetActive(false);
        return sheet;
    }

    /// <summary>Fills the sheet with the member's numbers as they are now, and shows it.</summary>
    public void Show(Member m)
    {
        var lang = screen.language;
        string L(string key) => TextTable.Of(key).In(lang);
        int job = (int)m.characterJob;
        var look = MemberCards.All[job];
        Lang.Put(title, L(JobKeys[job]), lang);
        Lang.Put(role, L(JobKeys[job] + "Role"), lang);
        picture.color = Color.Hex(look.color);
        icon.icon = look.icon;
        Row(0, "HP", m.currentHp.ToString(CultureInfo.InvariantCulture) + " / " + m.fullHP.ToString(CultureInfo.InvariantCulture), lang);
        Row(1, L(StatKeys[1]), Percent(m.criticalRate), lang);
        Row(2, L(StatKeys[2]), Percent(m.accuracyRate), lang);
        Row(3, L(StatKeys[3]), Percent(m.evasion), lang);
        Row(4, L(StatKeys[4]), m.defence.ToString(CultureInfo.InvariantCulture), lang);
        var held = new StringBuilder();
        void Held(int chance, string key)
        {
            if (chance <= 0) return;
            if (held.Length > 0) held.Append("  ·  ");
            held.Append(L(key)).Append(' ').Append(chance.ToString(CultureInfo.InvariantCulture)).Append('%');
        }
        Held(m.artiConfusion, "artiConfusion"); Held(m.artiDefenseStatus, "artiDefenseStatus"); Held(m.artiDrain, "artiDrain");
        Held(m.artiKill, "artiKill"); Held(m.artiMyTurn, "artiMyTurn"); Held(m.artiPosionAttack, "artiPosionAttack");
        Held(m.artiPowerful, "artiPowerful"); Held(m.artiSelfCure, "artiSelfCure");
        Lang.Put(artifacts, held.Length > 0 ? held.ToString() : L("sheetNoArtifacts"), lang);
        gameObject.SetActive(true);
    }

    /// <summary>No member pressed: the sheet goes.</summary>
    public void Clear() => gameObject.SetActive(false);

    void Row(int i, string label, string value, Language lang)
    {
        Lang.Put(labels[i], label, lang);
        Lang.Put(values[i], value, lang);
    }

    static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";
}
