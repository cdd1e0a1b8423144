using System.Numerics;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;
using ArtifactType = Emberpath.Model.Member.ArtifactType;

namespace Emberpath.Rewards;

/// <summary>
/// Builds the artifact choice window: a parchment panel (its first child) with the offer's slots, the
/// pressed artifact's description and a hint; the party stands beside it while it is open. A dim layer
/// under it keeps the map, the drawers and their tabs from taking presses.
/// </summary>
public static class ArtifactWindow
{
    static readonly Color Ink = Color.Hex("#3b2f25");
    public const int SortingOrder = 810;
    public const float SlotSpacing = 150f, ArtifactSize = 112f;

    public static ArtifactParent Build(Runtime rt, GameManager gm)
    {
        var data = ArtifactCatalog.Data;
        var window = Ui.Canvas(rt, "ArtifactCanvas", SortingOrder);
        var frame = WindowFrame.Build(window, "Panel", new Vector2(940, 410), new Vector2(540, 460), null);
        var p = frame.page;
        p.localScale = new Vector2(0f, 1f); // opens by growing across
        frame.title.gameObject.AddComponent(new SelectLanguage { lang = data.title });
        frame.BandIcon(data.windowIcon, TitleScreen.Gold);

        var parent = window.AddComponent(new ArtifactParent { gm = gm, panel = p });
        int slots = data.slots;
        parent.positions = new GameObject[slots];
        parent.names = new Text[slots];
        parent.effects = new Text[slots];
        for (int i = 0; i < slots; i++)
        {
            var at = new Vector2((i - (slots - 1) / 2f) * SlotSpacing, 40);
            var well = Ui.Image(p, "Well" + i, at, new Vector2(ArtifactSize + 18), Color.Hex("#e2d3b2"), Shape.Disc);
            _ = well;
            parent.positions[i] = Ui.Element(p, "Slot" + i, at, new Vector2(ArtifactSize));
            // Under each offer its name and what it does, in one short line.
            var name = Ui.Label(p, "Name" + i, "", at + new Vector2(0, -84), new Vector2(SlotSpacing - 6, 26), 18, Ink);
            name.bold = true;
            parent.names[i] = name;
            parent.effects[i] = Ui.Label(p, "Effect" + i, "", at + new Vector2(0, -110), new Vector2(SlotSpacing - 6, 24), 15, Ink);
        }
        parent.descText = Ui.Label(p, "DescText", "", new Vector2(0, -112), new Vector2(470, 56), 18, Ink);
        Localised(p, "Hint", data.hint, new Vector2(0, -178), new Vector2(470, 50), 16).color = Ink;
        parent.artifacts = new Template[Artifacts.Kinds];
        for (int k = 0; k < Artifacts.Kinds; k++) parent.artifacts[k] = ArtifactTemplate((ArtifactType)k);

        var dim = Ui.Canvas(rt, "ArtifactDim", SortingOrder - 5);
        dim.SetParent(window);
        WindowFrame.Dim(dim, new Vector2(640, 400), new Vector2(1280, 800));
        parent.dim = dim.AddComponent<FadeGroup>();
        window.SetActive(false);
        gm.artifactLink = window;
        return parent;
    }

    static Text Localised(GameObject parent, string name, Localized texts, Vector2 at, Vector2 size, float fontSize)
    {
        var t = Ui.Label(parent, name, "", at, size, fontSize, Ink);
        t.gameObject.AddComponent(new SelectLanguage { lang = texts });
        return t;
    }

    /// <summary>One offered artifact: a clear hit area, its outline ring, and its picture (a disc of its colour with its icon).</summary>
    static Template ArtifactTemplate(ArtifactType kind)
    {
        var entry = ArtifactCatalog.Of(kind);
        var description = ArtifactCatalog.Description(kind);
        var colour = Color.Hex(entry.color);
        return new Template(kind.ToString(), (rt, parent) =>
        {
            var root = Ui.Image(parent!, kind.ToString(), Vector2.Zero, new Vector2(ArtifactSize), Color.Clear, Shape.Disc, raycast: true).gameObject;
            var outline = Ui.Image(root, "Outline", Vector2.Zero, new Vector2(ArtifactSize + 16), TitleScreen.Gold, Shape.Ring);
            outline.gameObject.SetActive(false);
            var picture = Ui.Image(root, "Picture", Vector2.Zero, new Vector2(ArtifactSize), colour, Shape.Disc);
            picture.shadow = true;
            picture.rim = TitleScreen.Gold;
            Ui.Icon(picture.gameObject, "Icon", entry.icon, Vector2.Zero, ArtifactSize * 0.66f, TitleScreen.Cream);
            var fade = picture.gameObject.AddComponent<FadeGroup>();
            root.AddComponent(new Artifact { type = kind, description = description, picture = fade, outline = outline.gameObject });
            return root;
        });
    }
}

/// <summary>
/// The artifact choice window: showing it draws the offer and fills the slots; one artifact dropped on a
/// member is taken, the rest go, and the window folds away with the party back in its place.
/// </summary>
public sealed class ArtifactParent : Component
{
    public GameManager gm = null!;
    public GameObject panel = null!;
    public Text descText = null!;
    /// <summary>The dim under the window: it fades with the panel's opening and folding.</summary>
    public FadeGroup? dim;
    public GameObject[] positions = Array.Empty<GameObject>();
    /// <summary>Each slot's name and one-line effect, filled with the offer.</summary>
    public Text[] names = Array.Empty<Text>(), effects = Array.Empty<Text>();
    /// <summary>The pool the offers are drawn from, one template per kind.</summary>
    public Template[] artifacts = Array.Empty<Template>();
    /// <summary>The artifact in each slot, until it is taken or the window closes.</summary>
    public Artifact?[] offered = Array.Empty<Artifact?>();
    bool closing;

    Game game => gm.game;

    protected override void OnShown()
    {
        closing = false;
        descText.text = "";
        gm.screen.touchCatcher?.gameObject.SetActive(false);
        gm.audio?.PlayEffect(AudioManager.EffectClips.ShowEvent);
        HoldFormation();
        panel.KillTweens(complete: false);
        panel.localScale = new Vector2(0f, 1f);
        panel.ScaleXTo(1f, OpenSeconds);
        if (dim != null) { dim.gameObject.KillTweens(complete: false); dim.alpha = 0f; dim.FadeTo(1f, OpenSeconds); }
        Fill();
    }

    /// <summary>The party stands inside the window (its second child), on its battle places, at the window's rest size.</summary>
    void HoldFormation()
    {
        if (gm.screen.cardParent is not { } cards) return;
        var formation = cards.gameObject;
        formation.SetParent(gameObject);
        formation.SetSiblingIndex(1);
        formation.localScale = Vector2.One;
        formation.localPosition = Vector2.Zero;
        cards.Arrange(onField: true);
        foreach (var m in cards.playerCards) if (m != null) m.gameObject.SetActive(true);
        RestMembers();
    }

    void Fill()
    {
        Clear();
        game.artifacts.Offer(positions.Length);
        if (offered.Length != positions.Length) offered = new Artifact?[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var o = runtime.Instantiate(artifacts[(int)game.artifacts.offered[i]], positions[i]);
            o.localPosition = Vector2.Zero;
            var a = o.GetComponent<Artifact>()!;
            a.artifactParent = this;
            a.slot = i;
            offered[i] = a;
            if (i < names.Length)
            {
                var (name, effect) = ArtifactCatalog.Labels(a.type);
                Lang.Put(names[i], name, gm.language);
                Lang.Put(effects[i], effect, gm.language);
            }
        }
    }

    void Clear()
    {
        for (int i = 0; i < offered.Length; i++)
        {
            if (offered[i] is { } a) { a.gameObject.KillTweens(complete: false); runtime.Destroy(a.gameObject); }
            offered[i] = null;
        }
    }

    /// <summary>The description of the pressed artifact in the game's language; empty when none is pressed.</summary>
    public void ShowDescription(Artifact? a)
    {
        if (a == null) { descText.text = ""; return; }
        Lang.Put(descText, a.description, gm.language);
        if (gm.language == Language.Japan) descText.font = gm.japaneseRichFont; // after the plain face Put chose
    }

    /// <summary>Every member at the window's rest size, the one under the dragged artifact a little larger.</summary>
    public void RestMembers(Party.PlayerCard? hovered = null)
    {
        gm.screen.cardParent?.ShowHover(hovered, RestScale);
    }

    public const float RestScale = 0.7f, OpenSeconds = 0.25f;

    /// <summary>A pressed artifact leaves its slot for the window's top, so it draws over the party while dragged.</summary>
    public void Lift(Artifact a)
    {
        var o = a.gameObject;
        var at = o.position;
        o.SetParent(gameObject);
        o.SetAsLastSibling();
        o.position = at;
    }

    /// <summary>Back into its slot when let go.</summary>
    public void PutBack(Artifact a)
    {
        var o = a.gameObject;
        o.SetParent(positions[a.slot]);
        o.localPosition = Vector2.Zero;
    }

    /// <summary>A drop on a member: taken when the offer still stands (one per showing), then the window closes.</summary>
    public bool Take(Artifact a, Model.Member member)
    {
        if (closing || !game.artifacts.Take(a.slot, member)) return false;
        CloseArtifacts();
        return true;
    }

    public void CloseArtifacts()
    {
        closing = true;
        Clear();
        DelayedCall(0.75f, InvokedCloseArtifact);
    }

    public void InvokedCloseArtifact()
    {
        gm.screen.stageManager?.BringFormationBack();
        panel.KillTweens(complete: false);
        dim?.FadeTo(0f, OpenSeconds);
        panel.ScaleXTo(0f, OpenSeconds).OnComplete(() =>
        {
            gm.screen.touchCatcher?.gameObject.SetActive(true);
            gameObject.SetActive(false);
        });
    }

    public bool IsOpen => gameObject.activeInHierarchy && !closing;
}

/// <summary>One offered artifact: pressed it shows what it does; dragged onto a member it is taken.</summary>
public sealed class Artifact : Component, IPointerHandler, IKeyTarget
{
    public KeyUse keyUse => KeyUse.Drag;

    public bool drag;
    /// <summary>What it does, in the three languages.</summary>
    public Localized description = Localized.Empty;
    public string desc => description.In(Language.Korea);
    public string engDesc => description.In(Language.America);
    public string japDesc => description.In(Language.Japan);
    public ArtifactParent artifactParent = null!;
    public ArtifactType type;
    public int slot;
    public FadeGroup picture = null!;
    public GameObject outline = null!;
    readonly List<GameObject> hits = new();

    protected override void OnShown() => drag = false;

    public void OnPointerDown(in PointerEvent e)
    {
        if (!artifactParent.IsOpen) return;
        drag = true;
        gameObject.KillTweens(complete: false);
        artifactParent.Lift(this);
        gameObject.ScaleTo(1.3f, 0.15f);
        picture.alpha = 0.25f;
        outline.SetActive(true);
        artifactParent.ShowDescription(this);
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!drag) return;
        gameObject.position = e.position;
        artifactParent.RestMembers(MemberUnder(e.position));
    }

    public void OnPointerUp(in PointerEvent e)
    {
        if (!drag) return;
        Rest();
        if (MemberUnder(e.position) is { } card) artifactParent.Take(this, card.member);
    }

    // Backed out of mid-drag (Escape or a right click): the artifact goes home as if never pressed.
    public void OnPointerCancel()
    {
        if (drag) Rest();
    }

    /// <summary>Whole again, in its slot, with nothing highlighted.</summary>
    void Rest()
    {
        drag = false;
        gameObject.KillTweens(complete: false);
        artifactParent.PutBack(this);
        gameObject.localScale = Vector2.One;
        picture.alpha = 1f;
        outline.SetActive(false);
        artifactParent.ShowDescription(null);
        artifactParent.RestMembers();
    }

    /// <summary>The shown member whose card is under the point: the first "Player" element there marks it.</summary>
    Party.PlayerCard? MemberUnder(Vector2 at) => Party.PlayerCard.Under(runtime, at, hits);
}
