using System.Text.Json.Serialization;

namespace Emberpath.Data;

/// <summary>The readers of the rules' data files, generated at build time.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, IncludeFields = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Content.MemberFile))]
[JsonSerializable(typeof(Content.CardFile))]
[JsonSerializable(typeof(Content.StageFile))]
[JsonSerializable(typeof(Content.EnemyFile))]
[JsonSerializable(typeof(RewardItems.File), TypeInfoPropertyName = "RewardsFile")]
[JsonSerializable(typeof(RewardItems.Entry), TypeInfoPropertyName = "RewardsEntry")]
[JsonSerializable(typeof(RewardItems.Entry[]), TypeInfoPropertyName = "RewardsEntries")]
[JsonSerializable(typeof(ArtifactCatalog.File), TypeInfoPropertyName = "ArtifactsFile")]
[JsonSerializable(typeof(ArtifactCatalog.Entry), TypeInfoPropertyName = "ArtifactsEntry")]
[JsonSerializable(typeof(ArtifactCatalog.Entry[]), TypeInfoPropertyName = "ArtifactsEntries")]
sealed partial class ContentJson : JsonSerializerContext;
