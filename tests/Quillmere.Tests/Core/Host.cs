using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

/// <summary>Test component with no engine calls of its own: owns routines and delayed calls.</summary>
internal sealed class Host : Component
{
}
