using Emberpath.Model;
using ArtifactType = Emberpath.Model.Member.ArtifactType;

namespace Emberpath.Data;

/// <summary>The artifact kinds as data/artifacts.json holds them: picture, colour and a description per language.</summary>
public static class ArtifactCatalog
{
    public sealed class Entry
    {
        public string type = "", icon = "", color = "#ffffff";
        public Dictionary<string, string> desc = new(), name = new(), effect = new();
    }

    public sealed class File
    {
        public int slots = 3;
        public string windowIcon = "";
        public Dictionary<string, string> title = new(), hint = new();
        public Entry[] artifacts = Array.Empty<Entry>();
    }

    static readonly string[] LanguageKeys = { "ko", "en", "ja" };
    static readonly Lazy<File> loaded = new(Load);
    public static File Data => loaded.Value;

    /// <summary>The entry of a kind; the file holds each of the eight kinds once, in kind order.</summary>
    public static Entry Of(ArtifactType kind) => Data.artifacts[(int)kind];

    public static string[] ByLanguage(Dictionary<string, string> texts) => LanguageKeys.Select(k => texts[k]).ToArray();

    /// <summary>A kind's description in the three languages, with the chance it adds written in.</summary>
    public static string[] Descriptions(ArtifactType kind)
    {
        string gain = Member.ArtifactGain(kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return LanguageKeys.Select(k => Of(kind).desc[k].Replace("{0}", gain)).ToArray();
    }

    /// <summary>A kind's name and its effect in one short line, in the three languages: what the offer shows under each.</summary>
    public static (string[] name, string[] effect) Labels(ArtifactType kind)
    {
        string gain = Member.ArtifactGain(kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (ByLanguage(Of(kind).name), LanguageKeys.Select(k => Of(kind).effect[k].Replace("{0}", gain)).ToArray());
    }

    static File Load()
    {
        var f = GameData.Load<File>("artifacts.json");
        if (f.artifacts.Length != Artifacts.Kinds)
            throw new InvalidDataException($"artifacts.json holds {f.artifacts.Length} artifacts; every one of the {Artifacts.Kinds} kinds needs one.");
        for (int i = 0; i < f.artifacts.Length; i++)
            if (!Enum.TryParse<ArtifactType>(f.artifacts[i].type, out var t) || (int)t != i)
                throw new InvalidDataException($"artifacts.json's entry {i} is \"{f.artifacts[i].type}\", not {(ArtifactType)i}.");
        if (f.slots < 1) throw new InvalidDataException("artifacts.json offers no slots.");
        return f;
    }
}
