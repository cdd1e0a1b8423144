using System.Numerics;
using Emberpath.Flow;
using Emberpath.Model;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Map;

/// <summary>
/// The map's legend along its bottom edge: each kind of tile with its picture on its disc's colour and its
/// name, so a new player reads the board. It hangs under the map and goes with it into a battle.
/// </summary>
public static class MapLegend
{
    const float Left = 250f, Step = 124f, Y = 42f, Disc = 34f;

    static readonly (StageType kind, int picture, string key)[] Kinds =
    {
        (StageType.Enemy, 0, "legendEnemy"), (StageType.StrongEnemy, 0, "legendStrong"), (StageType.Event, 1, "legendEvent"),
        (StageType.Random, 2, "legendRandom"), (StageType.Weapon, 3, "legendWeapon"), (StageType.Heal, 9, "legendHeal"),
        (StageType.MeetFriend, (int)StageType.MeetFriend, "legendFriend"), (StageType.Boss, -1, "legendBoss"),
    };

    public static void Build(Runtime rt, GameObject map, StageData data, StageData.Stage stage)
    {
        var canvas = Ui.Canvas(rt, "LegendCanvas", 15);
        canvas.SetParent(map);
        // From a margin before the first disc to one past the last name.
        float from = Left - 64, width = (Kinds.Length - 1) * Step + 138;
        var strip = Ui.Image(canvas, "Legend", new Vector2(from + width / 2, Y), new Vector2(width, 52), Surface.Panel, Shape.Rounded);
        strip.gameObject.anchor = Anchor.Bottom;
        for (int i = 0; i < Kinds.Length; i++)
        {
            var (kind, picture, key) = Kinds[i];
            var at = new Vector2(Left + i * Step - strip.gameObject.localPosition.X, 0);
            var disc = Ui.Image(strip.gameObject, "Kind" + i, at + new Vector2(-38, 0), new Vector2(Disc), TileLook.ColourOf(kind), Shape.Disc);
            string icon = picture < 0 ? stage.bossIcon : data.tileIcons[Math.Min(picture, data.tileIcons.Length - 1)];
            Ui.Icon(disc.gameObject, "Icon", icon, Vector2.Zero, Disc * 0.7f, picture < 0 ? Color.Hex(stage.tint) : TitleScreen.Cream);
            var name = Texts.Label(strip.gameObject, "Name" + i, key, at + new Vector2(22, 0), new Vector2(82, 30), 15, TitleScreen.Cream);
            name.align = TextAlign.Left;
        }
    }
}
