using System.Numerics;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Rewards;

/// <summary>
/// The companion meeting: two speakers talk line by line, a tap for each line, Tio on the left and the
/// companion on the right; when the lines run out the meeting closes and its end actions run.
/// </summary>
public sealed class MeetDialog : Component
{
    /// <summary>What the stage's views share; handed in by the builder (a meeting shown alone has none).</summary>
    public BattleScreen? screen;
    public DialogCharacter dialog = new();
    /// <summary>The speech panels: first child the portrait, second the line (its first child the text), third the name (likewise).</summary>
    public GameObject left = null!, right = null!;
    public readonly List<Action> startEvent = new(), endEvent = new();
    int dialogCount;
    /// <summary>The party slot the meeting's battle brings in.</summary>
    public int companion = -1;

    public bool IsShown => gameObject.activeInHierarchy;

    protected override void OnShown()
    {
        dialogCount = 0;
        var group = gameObject.GetComponent<FadeGroup>();
        if (group != null) { group.alpha = 0f; group.FadeTo(1f, 0.25f).SetEase(Ease.OutQuad); }
        if (startEvent.Count == 0) ShowNextDialog();
        else foreach (var a in startEvent) a();
    }

    /// <summary>Shows the next line on its speaker's panel, or closes the meeting and runs its end actions.</summary>
    public void ShowNextDialog()
    {
        if (!gameObject.activeInHierarchy) return; // a tap landing after the close does nothing
        if (dialogCount >= dialog.conversations.Count)
        {
            gameObject.SetActive(false);
            foreach (var a in endEvent) a();
            return;
        }
        var line = dialog.conversations[dialogCount];
        int who = (int)line.character;
        var shown = who == 0 ? left : right;
        Say(shown, who, line.text);
        (who == 0 ? right : left).SetActive(false);
        shown.SetActive(true);
        shown.KillTweens(complete: false);
        shown.localScale = new Vector2(0.94f);
        shown.ScaleTo(1f, 0.18f).SetEase(Ease.OutBack);
        dialogCount++;
    }

    void Say(GameObject panel, int who, string text)
    {
        var lang = Lang.Of(runtime);
        var portrait = panel.FindChild("Portrait")!.GetComponent<Image>()!;
        portrait.color = Color.Hex(dialog.portraitColors[who]);
        var icon = portrait.gameObject.childCount > 0 ? portrait.gameObject.GetChild(0).GetComponent<Image>() : null;
        if (icon != null) icon.icon = dialog.portraits[who];
        Lang.Put(panel.FindChild("Line/Text")!.GetComponent<Text>()!, text, lang);
        Lang.Put(panel.FindChild("TitleBand/Title")!.GetComponent<Text>()!, dialog.names[who], lang);
    }

    /// <summary>The meeting's end: the strong battle whose victory brings the companion in.</summary>
    public void MeetAnn() => screen?.stageManager?.StrongBattle(companion);

    /// <summary>Opens the meeting of the companion in <paramref name="slot"/>: its lines, then its battle.</summary>
    public void Open(DialogCharacter? lines, int slot)
    {
        dialog = lines ?? new DialogCharacter();
        companion = slot;
        endEvent.Clear();
        endEvent.Add(MeetAnn);
        gameObject.SetActive(false);
        gameObject.SetActive(true);
    }

    // ---------- the screen ----------

    static readonly Color Ink = Color.Hex("#3b2f25");

    public static MeetDialog Build(Runtime rt, BattleScreen? screen = null)
    {
        var canvas = Ui.Canvas(rt, "MeetCanvas", 820);
        var root = Ui.Element(canvas, "MeetDialog", new Vector2(640, 400), new Vector2(1280, 800));
        root.AddComponent<FadeGroup>();
        // The whole screen takes the tap that moves the talk on; it reaches past the edges so its press squash shows none.
        var dim = WindowFrame.Dim(root, Vector2.Zero, new Vector2(1480, 1000), () => { }).gameObject.GetComponent<Button>()!;
        var meet = root.AddComponent(new MeetDialog { screen = screen });
        dim.onClick = meet.ShowNextDialog;
        meet.left = Panel(root, "Left", portraitLeft: true);
        meet.right = Panel(root, "Right", portraitLeft: false);
        Texts.Label(root, "Hint", "tapToContinue", new Vector2(0, -305), new Vector2(600, 36), 22, TitleScreen.Cream.WithAlpha(0.75f)); // above the map's legend
        root.SetActive(false);
        return meet;
    }

    /// <summary>A speech window: the speaker's name in its title band, the portrait disc at its outer side, the line beside it.</summary>
    static GameObject Panel(GameObject root, string name, bool portraitLeft)
    {
        float side = portraitLeft ? -1 : 1;
        var frame = WindowFrame.Build(root, name, new Vector2(side * 90, -150), new Vector2(980, 270), null, raycast: false);
        var o = frame.page;
        var portrait = Ui.Image(o, "Portrait", new Vector2(side * 380, -36), new Vector2(150, 150), Color.White, Shape.Disc);
        portrait.shadow = true;
        Ui.Icon(portrait.gameObject, "Icon", "", Vector2.Zero, 104, TitleScreen.Cream);
        var lineHolder = Ui.Element(o, "Line", new Vector2(-side * 90, -36), new Vector2(700, 150));
        Ui.Label(lineHolder, "Text", "", Vector2.Zero, new Vector2(700, 150), 30, Ink, portraitLeft ? TextAlign.Left : TextAlign.Right);
        o.SetActive(false);
        return o;
    }
}
