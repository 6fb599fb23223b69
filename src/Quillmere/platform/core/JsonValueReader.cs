using System.Text.Json;

namespace Quillmere.Platform.Core;

/// <summary>Turns one JSON value into a value of a fixed type; false when the value has the wrong kind.</summary>
internal delegate bool JsonValueReader(JsonElement json, out object? value);
