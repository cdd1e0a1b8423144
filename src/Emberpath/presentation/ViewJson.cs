using System.Text.Json.Serialization;
using Emberpath.Map;
using Emberpath.Party;
using Emberpath.Presentation;
using Emberpath.Rewards;

namespace Emberpath;

/// <summary>The readers of the views' data files, generated at build time (as the rules' data files read).</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(CuePools.CueData))]
[JsonSerializable(typeof(StoryData))]
[JsonSerializable(typeof(EventCards.File), TypeInfoPropertyName = "EventsFile")]
[JsonSerializable(typeof(EventCards.Entry), TypeInfoPropertyName = "EventsEntry")]
[JsonSerializable(typeof(EventCards.Entry[]), TypeInfoPropertyName = "EventsEntries")]
[JsonSerializable(typeof(StageData))]
[JsonSerializable(typeof(MemberCards.File), TypeInfoPropertyName = "MemberCardsFile")]
[JsonSerializable(typeof(MemberCards.Entry), TypeInfoPropertyName = "MemberCardsEntry")]
[JsonSerializable(typeof(MemberCards.Entry[]), TypeInfoPropertyName = "MemberCardsEntries")]
sealed partial class ViewJson : JsonSerializerContext;

/// <summary>A sound's recipe printed whole keys the cache of rendered sounds: the printer keeps the plain defaults
/// (properties only) the cached keys were made with.</summary>
[JsonSerializable(typeof(Voice[]))]
[JsonSerializable(typeof(Score))]
sealed partial class SoundJson : JsonSerializerContext;
