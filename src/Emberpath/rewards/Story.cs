using Emberpath.Data;
using Emberpath.Model;

namespace Emberpath.Rewards;

/// <summary>The content of data/story.json: the companions' meetings and the closing stories, in the three languages.</summary>
public sealed class StoryData
{
    public Speaker tio = new();
    public Meeting[] meetings = Array.Empty<Meeting>();
    public Closing ending = new();

    public sealed class Speaker
    {
        public string portraitIcon = "", color = "#ffffff";
        public Localized name = Localized.Empty;
    }

    public sealed class Meeting
    {
        public string job = "", portraitIcon = "", color = "#ffffff";
        public Localized name = Localized.Empty;
        public Line[] lines = Array.Empty<Line>();
    }

    /// <summary>A line keeps its three texts beside who says it, as story.json writes them.</summary>
    public sealed class Line : System.Text.Json.Serialization.IJsonOnDeserialized
    {
        public string character = "", ko = "", en = "", ja = "";
        [System.Text.Json.Serialization.JsonIgnore] public Localized text = Localized.Empty;
        public void OnDeserialized() => text = new Localized(ko, en, ja);
    }

    public sealed class Closing : System.Text.Json.Serialization.IJsonOnDeserialized
    {
        public string[] pictureIcons = Array.Empty<string>();
        public string ko = "", en = "", ja = "";
        [System.Text.Json.Serialization.JsonIgnore] public Localized text = Localized.Empty;
        public void OnDeserialized() => text = new Localized(ko, en, ja);
    }

    static readonly Lazy<StoryData> loaded = new(() => GameData.Load("story.json", ViewJson.Default.StoryData));
    public static StoryData Load() => loaded.Value;

    /// <summary>The conversation of the companion who joins in a job's slot, in a language; none when the job has no meeting.</summary>
    public static DialogCharacter? MeetingOf(Job job, Language lang)
    {
        var data = Load();
        var m = Array.Find(data.meetings, x => x.job == job.ToString());
        if (m == null) return null;
        var d = new DialogCharacter
        {
            portraits = new[] { data.tio.portraitIcon, m.portraitIcon },
            portraitColors = new[] { data.tio.color, m.color },
            names = new[] { data.tio.name.In(lang), m.name.In(lang) },
        };
        foreach (var l in m.lines)
        {
            var who = l.character == "Tio" ? Conversation.Character.Tio : Conversation.Character.Ann;
            d.conversations.Add(new Conversation { character = who, text = l.text.In(lang) });
        }
        return d;
    }
}

/// <summary>One line of a meeting: who says it and what.</summary>
public sealed class Conversation
{
    public enum Character { Tio = 0, Ann = 1 }
    public Character character;
    public string text = "";
}

/// <summary>A meeting's two speakers (entry 0 Tio on the left, entry 1 the companion on the right) and its lines.</summary>
public sealed class DialogCharacter
{
    public string[] portraits = { "", "" };
    public string[] portraitColors = { "#ffffff", "#ffffff" };
    public string[] names = { "", "" };
    public List<Conversation> conversations = new();
}
