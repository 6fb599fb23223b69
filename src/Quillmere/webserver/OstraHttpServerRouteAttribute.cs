namespace Quillmere.WebServer;

/// <summary>A marker kept with the route declarations; the route search does not read it.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = true, AllowMultiple = false)]
public sealed class OstraHttpServerRouteAttribute : Attribute
{
}
