using System.Numerics;
using Emberpath.Model;
using Emberpath.Map;
using Emberpath.Platform;
using Emberpath.Presentation;

namespace Emberpath.Enemies;

/// <summary>A status icon in a row of them; <see cref="status"/> says which status it stands for.</summary>
public sealed class StatusIcon : Component
{
    public Status status = Status.Target;

    /// <summary>A copy of the status icon template in a row, showing the picture of <paramref name="picture"/>.</summary>
    public static StatusIcon Make(Runtime runtime, GameObject row, Status picture)
    {
        var db = runtime.Single<DataBase>();
        var o = db?.statusIconObject != null ? runtime.Instantiate(db.statusIconObject, row) : new GameObject("StatusIcon", row);
        var image = (o.childCount > 0 ? o.GetChild(0) : o).GetComponent<Image>();
        if (image != null && db != null && (int)picture < db.statusIcon.Length) image.icon = db.statusIcon[(int)picture];
        var icon = o.GetComponent<StatusIcon>() ?? o.AddComponent<StatusIcon>();
        var tip = o.GetComponent<HoldTip>() ?? o.AddComponent<HoldTip>();
        tip.key = TipKeys[(int)picture];
        Layout(row);
        o.localScale = new Vector2(0.3f); // a new status pops into its row rather than appearing
        o.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
        return icon;
    }

    /// <summary>The tip of each status, by its value.</summary>
    static readonly string[] TipKeys = Enum.GetNames<Status>().Select(n => "status." + n).ToArray();

    /// <summary>Lays a row's icons out left to right, centred on the row.</summary>
    public static void Layout(GameObject row)
    {
        int n = 0;
        foreach (var c in row.Children) if (!c.destroyQueued) n++;
        float step = 36f, x = -(n - 1) * step / 2f;
        foreach (var c in row.Children) { if (c.destroyQueued) continue; c.localPosition = new Vector2(x, 0); x += step; }
    }

    /// <summary>The template: a small dark disc with the status picture on it.</summary>
    public static Template Template() => new("StatusIcon", (rt, parent) =>
    {
        var o = new GameObject("StatusIcon", parent, rt) { size = new Vector2(34, 34) };
        o.AddComponent(new Image { shape = Shape.Disc, color = Color.Hex("#1d1f2b").WithAlpha(0.9f), raycastTarget = false });
        var icon = new GameObject("Icon", o) { size = new Vector2(26, 26) };
        icon.AddComponent(new Image { shape = Shape.Icon, icon = "", color = Color.Hex("#efe3c8"), raycastTarget = false });
        o.AddComponent<StatusIcon>();
        o.AddComponent<HoldTip>(); // press and hold the icon to read the status
        return o;
    });
}
