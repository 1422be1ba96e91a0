namespace Engine.Tests.Other;

/// <summary>A scene-file test component that shares its simple name with one of the outer namespace.</summary>
public sealed class SceneTarget : Component
{
    public int armour;
}
