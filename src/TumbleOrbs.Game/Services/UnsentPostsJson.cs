using System.Text.Json.Serialization;

namespace TumbleOrbs.Game.Services;

/// <summary>The post queue's record: a list of [address, name, value, name, value ...] arrays, read without reflection.</summary>
[JsonSerializable(typeof(List<string[]>))]
internal sealed partial class UnsentPostsJson : JsonSerializerContext;
