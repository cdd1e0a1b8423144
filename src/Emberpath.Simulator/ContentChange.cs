/*
 * Reads a JSON what-if file and builds from it the content a study runs on, with a log line for
 * each changed value. Read loads the file, and Parse hands each section to its own method, which
 * checks names and ranges, works on copies and puts the result into content. The first thing that
 * does not fit throws ChangeRefused out of Parse, so a half-applied change never reaches the
 * caller. Enemies and stages meet in the same tables: both store their edits in the foes and
 * stages dictionaries and then call Restage, so the two sections may come in either order.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Emberpath.Data;
using Emberpath.Model;

namespace Emberpath.Simulator;

/// <summary>A refused change: what does not exist or cannot be, in one sentence.</summary>
public sealed class ChangeRefused(string why) : Exception(why);

/// <summary>
/// A what-if study's content: the game as it ships with some values changed, each named as the data names it
/// (a card by its English name or index, an enemy by any of its names, a stage by its number, a member by its
/// job, and the field by its name in the data). The shipped content is never touched: changed templates are copies.
/// </summary>
/// <example>
/// { "cards": { "Healing Herb": { "tier": 2 } }, "enemies": { "Red Dragon": { "fullHp": 45 } },
///   "stages": { "1": { "normalLevel": 5, "members": [true, true, true, true, false] } },
///   "members": { "Hero": { "fullHP": 40 } }, "newGame": { "Dia": 60 }, "ad": { "apPoint": 10 } }
/// </example>
public sealed class ContentChange
{
    /// <summary>
    /// Set looks these names up by reflection, so each must be the exact name of a public field of
    /// CardTemplate.
    /// </summary>
    static readonly string[] CardFields = { "tier", "cardPower", "affectTurn" };
    static readonly string[] StageFields = { "normalLevel", "strongLevel", "members" };
    static readonly string[] NewGameFields = { "Dia", "apPoint" };
    static readonly string[] AdFields = { "apPoint" };
    /// <summary>
    /// Odds reads the old value by reflection, so each must name a public property of RewardOdds,
    /// and a new name also needs its own arm in the switch there.
    /// </summary>
    static readonly string[] OddsFields = { "RareOneIn", "RewardTier1", "RewardTier2", "PackTier1", "PackTier2" };
    static readonly string[] Sections = { "cards", "enemies", "stages", "members", "newGame", "ad", "odds" };

    /// <summary>Each change as a line: what, the field, the shipped value and the new one.</summary>
    public readonly List<string> lines = new();
    readonly RunContent content = new();

    public RunContent Content => content;

    /// <summary>
    /// A missing file and broken JSON become refusals; other read errors pass through as they are.
    /// Only the parser message's text up to its first full stop is quoted.
    /// </summary>
    public static ContentChange Read(string path)
    {
        if (!File.Exists(path)) throw new ChangeRefused($"the change file '{path}' does not exist");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (JsonException e) { throw new ChangeRefused($"the change file '{path}' is not JSON ({e.Message.Split('.')[0]})"); }
        // The elements are valid only until the document is disposed, so Parse must take every
        // value out before it returns.
        using (doc) return Parse(doc.RootElement);
    }

    /// <summary>
    /// Section names are matched by exact case, and an unknown one is refused so that a misspelt
    /// section cannot pass unnoticed. An empty object is accepted and changes nothing. A section
    /// given twice is applied twice, the second on top of the first.
    /// </summary>
    public static ContentChange Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ChangeRefused("a change file holds one object, with sections " + List(Sections));
        var c = new ContentChange();
        foreach (var section in root.EnumerateObject())
            switch (section.Name)
            {
                case "cards": c.Cards(Object(section)); break;
                case "enemies": c.Enemies(Object(section)); break;
                case "stages": c.Stages(Object(section)); break;
                case "members": c.Members(Object(section)); break;
                case "newGame": c.NewGame(Object(section)); break;
                case "ad": c.Ad(Object(section)); break;
                case "odds": c.Odds(Object(section)); break;
                default: throw new ChangeRefused($"a change file has no section '{section.Name}' (it has {List(Sections)})");
            }
        return c;
    }

    // ---------- the sections ----------

    void Cards(JsonElement section)
    {
        // The clone copies the array but not the cards in it, so each card is copied again below
        // before it is written to.
        var cards = (CardTemplate[])content.cards.Clone();
        foreach (var entry in section.EnumerateObject())
        {
            int index = CardIndex(entry.Name);
            var card = Copy(cards[index]);
            foreach (var f in Fields(entry, CardFields, "a card"))
                Set(card, f, entry.Name, f.Name == "tier" ? (1, 3) : (0, 999));
            // Stored at once, so a card named twice, say by name and by index, gathers both
            // changes.
            cards[index] = card;
        }
        content.cards = cards;
    }

    /// <summary>
    /// The index is tried first. NumberStyles.None takes digits alone, so a sign or a space makes
    /// the text a name, and i cannot be negative. A number past the end is also tried as a name
    /// before it is refused. Where cards share a name, the lowest index wins.
    /// </summary>
    static int CardIndex(string name)
    {
        var all = Emberpath.Data.Content.Cards;
        if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < all.Length) return i;
        for (int k = 0; k < all.Length; k++)
            if (string.Equals(Emberpath.Data.Content.CardFace(k).name.In(Emberpath.Data.Language.America), name, StringComparison.OrdinalIgnoreCase)) return k;
        throw new ChangeRefused($"no card is named '{name}' in the data (a card is named by its English name or its index 0-{all.Length - 1})");
    }

    /// <summary>
    /// From a shipped template to its changed copy. Keys are compared by reference, so two
    /// templates with equal values stay separate, and a later entry that reaches the same template
    /// goes on changing the same copy.
    /// </summary>
    readonly Dictionary<FoeTemplate, FoeTemplate> foes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The levels and party of the stages that were changed, by stage number; a stage not in here
    /// keeps its shipped values.
    /// </summary>
    readonly Dictionary<int, (int normal, int strong, bool[] members)> stages = new();

    void Enemies(JsonElement section)
    {
        // Whatever public int, float or bool field the template has can be changed, except isBoss.
        // Text fields are left out, so an enemy's names stay as shipped.
        var numbers = typeof(FoeTemplate).GetFields().Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(float) || f.FieldType == typeof(bool))
            .Where(f => f.Name != "isBoss").Select(f => f.Name).ToArray();
        foreach (var entry in section.EnumerateObject())
        {
            // One name can fit several templates, in different stages or tables, and the change
            // goes to all of them.
            var matches = AllFoes().Where(t => Named(t, entry.Name)).ToList();
            if (matches.Count == 0) throw new ChangeRefused($"no enemy is named '{entry.Name}' in the data (an enemy is named by its engName, enemyName or JapName)");
            // Made into a list because it is walked once for each match; this also checks the
            // field names before any template is changed.
            var fields = Fields(entry, numbers, "an enemy").ToList();
            foreach (var t in matches)
            {
                if (!foes.TryGetValue(t, out var copy)) foes[t] = copy = Copy(t);
                // Templates other than the first match are changed without a log line, so the
                // shipped value in the line is the first match's.
                foreach (var f in fields) Set(copy, f, entry.Name, f.Name is "maxAttackCount" or "levelPoint" ? (1, 999) : (0, 99999), log: t == matches[0]);
                // Checked after all of the entry's fields are set, so that both ends can move
                // together: going from 5–8 to 10–12 would fail if it were checked after minPower
                // alone.
                if (copy.minPower > copy.maxPower) throw new ChangeRefused($"{entry.Name}'s minPower ({copy.minPower}) would be above its maxPower ({copy.maxPower})");
            }
        }
        Restage();
    }

    /// <summary>
    /// Goes stage by stage: normal enemies, strong ones, then the boss if there is one. This order
    /// decides which template is the first match in Enemies. A template listed in two tables comes
    /// out twice.
    /// </summary>
    static IEnumerable<FoeTemplate> AllFoes()
    {
        for (int s = 1; s <= 5; s++)
        {
            var st = Emberpath.Data.Content.Stage(s).tables;
            foreach (var t in st.allEnemies) yield return t;
            foreach (var t in st.allstrongEnemies) yield return t;
            if (st.boss != null) yield return st.boss;
        }
    }

    /// <summary>
    /// Only engName ignores case; the other two names must match exactly.
    /// </summary>
    static bool Named(FoeTemplate t, string name) =>
        string.Equals(t.engName, name, StringComparison.OrdinalIgnoreCase) || t.enemyName == name || t.JapName == name;

    void Stages(JsonElement section)
    {
        foreach (var entry in section.EnumerateObject())
        {
            if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 5)
                throw new ChangeRefused($"no stage is named '{entry.Name}' in the data (stages are 1 to 5)");
            var shipped = Emberpath.Data.Content.Stage(n);
            // Goes on from an earlier entry for the same stage if there was one, otherwise from
            // the shipped values. The members array may be the shipped one, so it is replaced
            // below and never written into.
            var (normal, strong, members) = stages.TryGetValue(n, out var had) ? had : (shipped.tables.normalLevel, shipped.tables.strongLevel, shipped.members);
            foreach (var f in Fields(entry, StageFields, "a stage"))
            {
                if (f.Name == "members")
                {
                    // The count and the kinds are checked first because GetBoolean throws on
                    // anything but true or false.
                    if (f.Value.ValueKind != JsonValueKind.Array || f.Value.GetArrayLength() != 5 || f.Value.EnumerateArray().Any(v => v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)))
                        throw new ChangeRefused($"stage {n}'s members is five true or false values, one a job slot (Hero, Tanker, Mage, Archer, Fist)");
                    var now = f.Value.EnumerateArray().Select(v => v.GetBoolean()).ToArray();
                    if (!now[0]) throw new ChangeRefused($"stage {n}'s party cannot leave the Hero out");
                    lines.Add($"stage {n}: members {Slots(members)} → {Slots(now)}");
                    members = now;
                    continue;
                }
                int v = Whole(f, $"stage {n}", 1, 999);
                lines.Add($"stage {n}: {f.Name} {(f.Name == "normalLevel" ? normal : strong)} → {v}");
                if (f.Name == "normalLevel") normal = v; else strong = v;
            }
            stages[n] = (normal, strong, members);
        }
        Restage();
    }

    /// <summary>
    /// One mark a job slot, in slot order: true, true, true, true, false gives ✓✓✓✓·.
    /// </summary>
    static string Slots(bool[] m) => string.Join("", m.Select(b => b ? "✓" : "·"));

    /// <summary>The stages as the changes make them, built once: the changed enemies in their tables, the changed levels and party.</summary>
    void Restage()
    {
        // Starts each time from the shipped stages plus everything in the two dictionaries, not
        // from the last build, so calling it after each section loses nothing and applies nothing
        // twice.
        var built = new Emberpath.Data.Content.StageContent[5];
        for (int s = 1; s <= 5; s++)
        {
            var shipped = Emberpath.Data.Content.Stage(s);
            var (normal, strong, members) = stages.TryGetValue(s, out var had) ? had : (shipped.tables.normalLevel, shipped.tables.strongLevel, shipped.members);
            built[s - 1] = new Emberpath.Data.Content.StageContent(shipped.stage, members, new StageTables
            {
                allEnemies = shipped.tables.allEnemies.Select(Changed).ToArray(),
                allstrongEnemies = shipped.tables.allstrongEnemies.Select(Changed).ToArray(),
                boss = shipped.tables.boss is { } b ? Changed(b) : null,
                normalLevel = normal, strongLevel = strong,
            }, shipped.startPosition, shipped.meetFriend);
        }
        // The stages are looked up, not rebuilt, on each call. Numbers outside 1 to 5 go to the
        // nearest stage: 0 gives stage 1 and 7 gives stage 5.
        content.stage = n => built[Math.Clamp(n, 1, 5) - 1];
    }

    /// <summary>
    /// An unchanged enemy is the shipped object itself, shared with the shipped tables, so it must
    /// not be written to.
    /// </summary>
    FoeTemplate Changed(FoeTemplate t) => foes.TryGetValue(t, out var c) ? c : t;

    void Members(JsonElement section)
    {
        var starts = (MemberStart[])content.members.Clone();
        var numbers = typeof(MemberStart).GetFields().Where(f => f.FieldType == typeof(int)).Select(f => f.Name).ToArray();
        foreach (var entry in section.EnumerateObject())
        {
            // TryParse also takes numbers, even ones that no job has, so IsDefined is needed to
            // refuse those before the value is used as an index.
            if (!Enum.TryParse<Job>(entry.Name, ignoreCase: true, out var job) || !Enum.IsDefined(job))
                throw new ChangeRefused($"no member is named '{entry.Name}' in the data (members are named by job: {List(Enum.GetNames<Job>())})");
            // The array is indexed by the job's numeric value, so its order must follow the
            // enum's. The copy keeps the shipped start unchanged.
            var m = Copy(starts[(int)job]);
            foreach (var f in Fields(entry, numbers, "a member")) Set(m, f, job.ToString(), f.Name == "fullHP" ? (1, 9999) : (0, 999));
            // As with enemies, compared once all fields are set, so the order of minPower and
            // maxPower in the file does not matter.
            if (m.minPower > m.maxPower) throw new ChangeRefused($"{job}'s minPower ({m.minPower}) would be above its maxPower ({m.maxPower})");
            starts[(int)job] = m;
        }
        content.members = starts;
    }

    void NewGame(JsonElement section)
    {
        foreach (var f in Fields(section, NewGameFields, "the new game"))
        {
            int v = Whole(f, "the new game", 0, 99999);
            // The line is written before the assignment, while content still holds the old value.
            lines.Add($"the new game: {f.Name} {(f.Name == "Dia" ? content.dia : content.ap)} → {v}");
            if (f.Name == "Dia") content.dia = v; else content.ap = v;
        }
    }

    void Ad(JsonElement section)
    {
        foreach (var f in Fields(section, AdFields, "the ad"))
        {
            int v = Whole(f, "the ad", 0, 999);
            lines.Add($"the sponsor's ad: apPoint {content.adAp} → {v}");
            content.adAp = v;
        }
    }

    /// <summary>The rewards' chances: the rare item one offer in RareOneIn, the card tiers' shares in a hundred.</summary>
    void Odds(JsonElement section)
    {
        // Changes gather in a local value and reach content only after the shares have been
        // checked together.
        var o = content.odds;
        foreach (var f in Fields(section, OddsFields, "the odds"))
        {
            // RareOneIn starts at 1, since one offer in zero means nothing; the tier shares are
            // percentages and may be 0.
            int v = Whole(f, "the odds", f.Name == "RareOneIn" ? 1 : 0, f.Name == "RareOneIn" ? 10000 : 100);
            var was = typeof(RewardOdds).GetProperty(f.Name)!.GetValue(o);
            // The last arm can stand for PackTier2 because Fields has already refused any name
            // outside OddsFields.
            o = f.Name switch
            {
                "RareOneIn" => o with { RareOneIn = v },
                "RewardTier1" => o with { RewardTier1 = v },
                "RewardTier2" => o with { RewardTier2 = v },
                "PackTier1" => o with { PackTier1 = v },
                _ => o with { PackTier2 = v },
            };
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"the odds: {f.Name} {was} → {v}"));
        }
        // Tests the final values, changed or not, so raising one share alone can be refused
        // because of the other. Shares of 60 and 40 pass and leave the third tier nothing; 60 and
        // 50 are refused.
        if (o.RewardTier1 + o.RewardTier2 > 100 || o.PackTier1 + o.PackTier2 > 100)
            throw new ChangeRefused("the first two card tiers' shares cannot add up to more than 100 (the third takes the rest)");
        content.odds = o;
    }

    // ---------- values ----------

    static JsonElement Object(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Object ? p.Value : throw new ChangeRefused($"the section '{p.Name}' holds an object of names");

    static IEnumerable<JsonProperty> Fields(JsonProperty entry, string[] known, string what) => Fields(Object(entry), known, what, entry.Name);

    /// <summary>
    /// Runs lazily: each name is checked only when the caller's loop reaches it, so fields ahead of
    /// a bad one have already been applied when it throws. A field written twice is returned twice,
    /// and the later value stands.
    /// </summary>
    static IEnumerable<JsonProperty> Fields(JsonElement obj, string[] known, string what, string? name = null)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new ChangeRefused($"{name ?? what} holds an object of fields");
        foreach (var f in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, f.Name) < 0) throw new ChangeRefused($"{what} has no field '{f.Name}' to change (it has {List(known)})");
            yield return f;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2.5 and for values too large for an int, so those are refused like values out of
    /// range, and so is a number in quotes. Both ends of the range are allowed.
    /// </summary>
    static int Whole(JsonProperty f, string owner, int min, int max)
    {
        if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt32(out int v) || v < min || v > max)
            throw new ChangeRefused($"{owner}'s {f.Name} takes a whole number from {min} to {max}, not {f.Value.GetRawText()}");
        return v;
    }

    /// <summary>
    /// Writes one JSON value into the public field of the same name, read according to the field's
    /// type: bool, float, or else a whole number. The name must have passed Fields, since a missing
    /// field would give a null here, and the target must be a copy, since it is changed in place.
    /// The range has no effect on a bool. The attribute keeps the fields when the program is
    /// trimmed.
    /// </summary>
    void Set<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T>(T target, JsonProperty f, string owner, (int min, int max) range, bool log = true)
        where T : class
    {
        var field = typeof(T).GetField(f.Name)!;
        object was = field.GetValue(target)!;
        object now;
        if (field.FieldType == typeof(bool))
        {
            if (f.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ChangeRefused($"{owner}'s {f.Name} is true or false, not {f.Value.GetRawText()}");
            now = f.Value.GetBoolean();
        }
        else if (field.FieldType == typeof(float))
        {
            if (f.Value.ValueKind != JsonValueKind.Number || f.Value.GetDouble() is var d && (d < range.min || d > range.max))
                throw new ChangeRefused($"{owner}'s {f.Name} takes a number from {range.min} to {range.max}, not {f.Value.GetRawText()}");
            // The cast is needed because reflection will not store a double in a float field.
            now = (float)f.Value.GetDouble();
        }
        else now = Whole(f, owner, range.min, range.max);
        field.SetValue(target, now);
        if (log) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{owner}: {f.Name} {was} → {now}"));
    }

    /// <summary>A template's copy, field for field (templates are plain public fields).</summary>
    static T Copy<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(T from)
        where T : class, new()
    {
        // The copy is shallow: an object held in a field is shared with the source. Set does not
        // disturb that, as it replaces a field's value and never changes an object behind it.
        var copy = new T();
        foreach (var f in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public)) f.SetValue(copy, f.GetValue(from));
        return copy;
    }

    static string List(IEnumerable<string> names) => string.Join(", ", names);
}
