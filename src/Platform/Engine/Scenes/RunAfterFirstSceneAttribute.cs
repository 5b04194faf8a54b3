namespace Korvane.Engine;

/// <summary>Marks a static method without parameters that the host runs once, after the first scene has loaded.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class RunAfterFirstSceneAttribute : Attribute
{
}
