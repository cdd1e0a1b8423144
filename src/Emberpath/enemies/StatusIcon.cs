using System.Numerics;
using Emberpath.Map;
using Emberpath.Platform;

namespace Emberpath.Enemies;

/// <summary>A status icon in a row of them; <see cref="status"/> says which status it stands for.</summary>
public sealed class StatusIcon : Component
{
    public enum Status { Target = 0, Poison = 1, Freeze = 2, Fear = 3, Shock = 4, SealAttack = 5, SealMagic = 6, Defence = 7, Confusion = 8, Curse = 9, Cloaking = 10, CureSelf = 11 }

    public Status status = Status.Target;

    /// <summary>A copy of the status icon template in a row, showing the picture of <paramref name="picture"/>.</summary>
    public static StatusIcon Make(Runtime runtime, GameObject row, Status picture)
    {
        var db = DataBase.instance;
        var o = db?.statusIconObject != null ? runtime.Instantiate(db.statusIconObject, row) : new GameObject("StatusIcon", row);
        var image = o.GetComponent<Image>();
        if (image != null && db != null && (int)picture < db.statusIcon.Length) image.icon = db.statusIcon[(int)picture];
        var icon = o.GetComponent<StatusIcon>() ?? o.AddComponent<StatusIcon>();
        Layout(row);
        return icon;
    }

    /// <summary>Lays a row's icons out left to right, centred on the row.</summary>
    public static void Layout(GameObject row)
    {
        int n = 0;
        foreach (var c in row.Children) if (!c.destroyQueued) n++;
        float step = 30f, x = -(n - 1) * step / 2f;
        foreach (var c in row.Children) { if (c.destroyQueued) continue; c.localPosition = new Vector2(x, 0); x += step; }
    }

    /// <summary>The template: a small disc with the status picture on it.</summary>
    public static Template Template() => new("StatusIcon", (rt, parent) =>
    {
        var o = new GameObject("StatusIcon", parent, rt) { size = new Vector2(28, 28) };
        o.AddComponent(new Image { shape = Shape.Icon, icon = "", color = Color.White, raycastTarget = false });
        o.AddComponent<StatusIcon>();
        return o;
    });
}
