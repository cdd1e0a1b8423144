using Emberpath.Data;
using System.Globalization;
using System.Numerics;
using Emberpath.Persistence;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Flow;

/// <summary>
/// The title's question when "Data" is damaged or cannot be read: go on from the newest whole backup (its stage
/// and when it was made), or start fresh. The game never picks for the player; until a choice is made nothing
/// writes over the save.
/// </summary>
public sealed class RestoreOffer : Component
{
    static readonly Color Ink = Color.Hex("#3b2f25");

    GameObject window = null!;
    Text title = null!, body = null!, backupWhen = null!, noBackup = null!, freshNote = null!, freshText = null!;
    GameObject restoreButton = null!;
    SaveFile saves = null!;
    SaveBackup? backup;
    Action? done;

    public bool IsShown => window.activeSelf;

    public static RestoreOffer Build(GameObject canvas)
    {
        var offer = canvas.AddComponent<RestoreOffer>();
        var dim = WindowFrame.Dim(canvas, new Vector2(640, 400), new Vector2(1280, 800), name: "RestoreOffer").gameObject;
        var frame = WindowFrame.Build(dim, "Face", new Vector2(0, 20), new Vector2(780, 440), null, raycast: false);
        var face = frame.page.GetComponent<Image>()!;
        offer.title = frame.title;
        offer.body = Ui.Label(face.gameObject, "Body", "", new Vector2(0, 110), new Vector2(720, 40), 22, Ink);

        var restore = Ui.Button(face.gameObject, "RestoreButton", new Vector2(0, 10), new Vector2(580, 96), TitleScreen.Gold, () => offer.Choose(restore: true));
        Texts.Label(restore.gameObject, "Text", "restoreBackup", new Vector2(0, 16), new Vector2(560, 40), 28, Ink).bold = true;
        offer.backupWhen = Ui.Label(restore.gameObject, "When", "", new Vector2(0, -20), new Vector2(560, 30), 20, Ink);
        offer.restoreButton = restore.gameObject;
        offer.noBackup = Texts.Label(face.gameObject, "NoBackup", "restoreNoBackup", new Vector2(0, 10), new Vector2(580, 40), 22, Ink.WithAlpha(0.75f));

        var fresh = Ui.Button(face.gameObject, "FreshButton", new Vector2(0, -112), new Vector2(580, 96), TitleScreen.Panel, () => offer.Choose(restore: false));
        offer.freshText = Texts.Label(fresh.gameObject, "Text", "restoreFresh", new Vector2(0, 16), new Vector2(560, 40), 28, TitleScreen.Cream);
        offer.freshText.bold = true;
        offer.freshNote = Texts.Label(fresh.gameObject, "Note", "restoreFreshNote", new Vector2(0, -20), new Vector2(560, 30), 20, TitleScreen.Cream.WithAlpha(0.75f));
        dim.SetActive(false);
        offer.window = dim;
        return offer;
    }

    /// <summary>Shows the question for a save in trouble; <paramref name="then"/> runs once the player has chosen.</summary>
    public void Show(SaveFile saves, SaveHealth health, Action then)
    {
        this.saves = saves;
        done = then;
        backup = saves.NewestBackup();
        var lang = Lang.Of(runtime);
        bool unreadable = health == SaveHealth.Unreadable;
        Lang.Put(title, TextTable.Of(unreadable ? "restoreTitleUnreadable" : "restoreTitleDamaged"), lang);
        Lang.Put(body, TextTable.Of(unreadable ? "restoreBodyUnreadable" : "restoreBodyDamaged"), lang);
        window.SetActive(true);
        restoreButton.SetActive(backup != null);
        noBackup.gameObject.SetActive(backup == null);
        freshNote.gameObject.SetActive(!unreadable);
        freshText.gameObject.localPosition = new Vector2(0, unreadable ? 0 : 16); // alone on its button, the label sits in the middle
        if (backup is { } b)
        {
            string when = b.savedAt is { } t ? t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : "—";
            Lang.Put(backupWhen, string.Format(CultureInfo.InvariantCulture, TextTable.Of("restoreBackupWhen").In(lang), b.stage, when), lang);
        }
    }

    void Choose(bool restore)
    {
        if (done == null) return;
        saves.Answer(restore, backup);
        // A choice that could not be carried out (the folder refuses the move) leaves the file as it was:
        // the game goes on and the stage says that progress cannot be saved.
        window.SetActive(false);
        var then = done;
        done = null;
        then();
    }
}
