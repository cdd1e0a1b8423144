using Emberpath.Model;
using ArtifactType = Emberpath.Model.Member.ArtifactType;

namespace Emberpath.Data;

/// <summary>The artifact kinds as data/artifacts.json holds them: picture, colour and a description per language.</summary>
public static class ArtifactCatalog
{
    public sealed class Entry
    {
        public string type = "", icon = "", color = "#ffffff";
        public Localized desc = Localized.Empty, name = Localized.Empty, effect = Localized.Empty;
    }

    public sealed class File
    {
        public int slots = 3;
        public string windowIcon = "";
        public Localized title = Localized.Empty, hint = Localized.Empty;
        public Entry[] artifacts = Array.Empty<Entry>();
    }

    static readonly Lazy<File> loaded = new(Load);
    public static File Data => loaded.Value;

    /// <summary>The entry of a kind; the file holds each of the eight kinds once, in kind order.</summary>
    public static Entry Of(ArtifactType kind) => Data.artifacts[(int)kind];

    /// <summary>A kind's description, with the chance it adds written in.</summary>
    public static Localized Description(ArtifactType kind)
    {
        string gain = Member.ArtifactGain(kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Of(kind).desc.Map(d => d.Replace("{0}", gain, StringComparison.Ordinal));
    }

    /// <summary>A kind's name and its effect in one short line, with the chance it adds written in: what the offer shows under each.</summary>
    public static (Localized name, Localized effect) Labels(ArtifactType kind)
    {
        string gain = Member.ArtifactGain(kind).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (Of(kind).name, Of(kind).effect.Map(e => e.Replace("{0}", gain, StringComparison.Ordinal)));
    }

    static File Load()
    {
        var f = GameData.Load("artifacts.json", ContentJson.Default.ArtifactsFile);
        if (f.artifacts.Length != Artifacts.Kinds)
            throw new InvalidDataException($"artifacts.json holds {f.artifacts.Length} artifacts; every one of the {Artifacts.Kinds} kinds needs one.");
        for (int i = 0; i < f.artifacts.Length; i++)
            if (!Enum.TryParse<ArtifactType>(f.artifacts[i].type, out var t) || (int)t != i)
                throw new InvalidDataException($"artifacts.json's entry {i} is \"{f.artifacts[i].type}\", not {(ArtifactType)i}.");
        if (f.slots < 1) throw new InvalidDataException("artifacts.json offers no slots.");
        return f;
    }
}
