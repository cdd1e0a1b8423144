using Emberpath.Model;

namespace Emberpath.Data;

/// <summary>The reward items of data/rewards.json: what each gives, its picture and its line in the three languages.</summary>
public static class RewardItems
{
    public sealed class Entry
    {
        public string bonusType = "HP", icon = "", color = "#ffffff";
        public Localized desc = Localized.Empty;

        public BonusType Kind => Enum.Parse<BonusType>(bonusType);
    }

    internal sealed class File { public Entry[] items = Array.Empty<Entry>(); }
    static readonly Lazy<Entry[]> entries = new(() => GameData.Load("rewards.json", ContentJson.Default.RewardsFile).items);
    static readonly Lazy<BonusType[]> kinds = new(() => entries.Value.Select(e => e.Kind).ToArray());

    /// <summary>The templates in content order; the last is the rare one.</summary>
    public static Entry[] All => entries.Value;
    public static BonusType[] Kinds => kinds.Value;
}
