namespace Korvane.Engine;

/// <summary>Marks a static method without parameters that the host runs once, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunBeforeFirstSceneAttribute : Attribute
{
}
