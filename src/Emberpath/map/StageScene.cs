using System.Numerics;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Flow;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>A stage scene: its world (camera rig, tiles, enemy) and its field canvas.</summary>
public static class StageScene
{
    public static void Build(Runtime rt, int stage, Language lang)
    {
        using var doc = GameData.Json("showcase.json");
        var data = doc.RootElement;

        var rig = new GameObject("zoomCamera", null, rt);
        rig.AddComponent<Camera>();

        // World: a row of tiles and a strong enemy, seen through the camera.
        var world = new GameObject("Stage", null, rt);
        int i = 0;
        foreach (var icon in data.GetProperty("tileIcons").EnumerateArray())
        {
            var tile = new GameObject("Tile" + i, world) { localPosition = new Vector2(-6f + i * 2f, 1.2f), localScale = new Vector2(0.25f) };
            tile.AddComponent(new Sprite { shape = Shape.Disc, size = new Vector2(4f), color = Color.Hex("#2f3347") });
            var pic = new GameObject("Picture", tile);
            pic.AddComponent(new Sprite { icon = icon.GetString(), size = new Vector2(2.6f), color = TitleScreen.Cream, sortingOrder = 1 });
            tile.AddComponent(new Collider2D { size = new Vector2(4f), circle = true });
            if (i % 2 == 1) tile.ScaleTo(0.29f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            i++;
        }
        var enemy = new GameObject("Enemy", world) { localPosition = new Vector2(3.5f, -1.6f), localScale = new Vector2(0.13f), tag = "Enemy" };
        enemy.AddComponent(new Sprite { icon = data.GetProperty("enemyIcon").GetString(), size = new Vector2(16f), color = Color.Hex("#c0544a"), glow = true, sortingOrder = 2 });
        enemy.AddComponent(new Collider2D { size = new Vector2(14f) });
        enemy.ShakePosition(0.5f, 1f, 10, 90, true).SetLoops(-1);

        // Canvas: texts in the three languages, the party's job discs, a card, a banner that bounces in.
        var canvas = Ui.Canvas(rt, "FieldCanvas", 0);
        int line = 0;
        foreach (var text in data.GetProperty("lines").EnumerateArray())
        {
            var t = Ui.Label(canvas, "Line" + line, text.GetString()!, new Vector2(640, 760 - line * 46), new Vector2(1200, 44), 30, TitleScreen.Cream, rich: true);
            if (line == 2) t.font = FontFace.Japanese;
            line++;
        }
        int slot = 0;
        foreach (var job in data.GetProperty("jobs").EnumerateArray())
        {
            var accent = Color.Hex(job.GetProperty("color").GetString()!);
            var card = Ui.Image(canvas, "Member" + slot, new Vector2(150 + slot * 150, 110), new Vector2(120, 160), TitleScreen.Cream, Shape.Card, raycast: true);
            card.shadow = true;
            card.gameObject.tag = "Player";
            var disc = Ui.Image(card.gameObject, "Disc", new Vector2(0, 20), new Vector2(90, 90), accent, Shape.Disc);
            Ui.Icon(disc.gameObject, "Icon", job.GetProperty("icon").GetString()!, Vector2.Zero, 64, TitleScreen.Cream);
            var hp = Ui.Image(card.gameObject, "HpBar", new Vector2(0, -55), new Vector2(96, 12), Color.Hex("#c0544a"), Shape.Rounded);
            hp.fillAmount = 1f - slot * 0.15f;
            slot++;
        }
        var banner = Ui.Image(canvas, "TurnBanner", new Vector2(640, 560), new Vector2(520, 90), Color.Hex("#2c2f40").WithAlpha(0.9f), Shape.Rounded);
        banner.shadow = true;
        Ui.Label(banner.gameObject, "Text", $"<color=#e0b44aff>STAGE {stage}</color>  PLAYER TURN", Vector2.Zero, new Vector2(500, 80), 40, TitleScreen.Cream, rich: true);
        banner.gameObject.localPosition = new Vector2(640, 900);
        banner.gameObject.LocalMoveYTo(560, 1.0f).SetEase(Ease.OutBounce);
        banner.FadeTo(0.95f, 1.0f).From(0f);
    }
}
