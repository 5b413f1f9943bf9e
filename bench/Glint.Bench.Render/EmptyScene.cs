using Glint.Engine.Backend.Raylib;

namespace Glint.Bench.Render;

/// <summary>Nothing drawn but the clear colour: the cost of a frame and its buffer swap alone.</summary>
public sealed class EmptyScene : ProbeScene
{
    public override string Name => "empty";
    public override string Description => "clear colour only (frame and swap overhead)";
    public override void Build(WindowHost host) { }
}
