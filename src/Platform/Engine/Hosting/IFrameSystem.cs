namespace Korvane.Engine;

/// <summary>A subsystem that the host drives each frame: its update after the component steps, its drawing after theirs.</summary>
public interface IFrameSystem
{
    void Update();

    /// <summary>Called in the drawing phase of a windowed host only.</summary>
    void Draw();
}
