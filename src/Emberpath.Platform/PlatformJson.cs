using System.Text.Json.Serialization;

namespace Emberpath.Platform;

/// <summary>The settings file's and the phrase table's readers, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(PlayerSettings))]
[JsonSerializable(typeof(Dictionary<string, Dictionary<string, int>>), TypeInfoPropertyName = "PhraseGroups")]
sealed partial class PlatformJson : JsonSerializerContext;
